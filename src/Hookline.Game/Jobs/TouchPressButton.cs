using Hookline.Engine;
using Hookline.Engine.UI;
using Hookline.Game.Platform;

namespace Hookline.Game.Jobs;

/// <summary>
/// Lets a touch (or the mouse in touch mode) hold a driving button: pressing the widget presses the
/// vehicle package's button on the same object, lifting or leaving it lets go.
/// </summary>
public class TouchPressButton : Component, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    public VehiclePressButton? Button;

    protected override void Awake() => Button ??= GetComponent<VehiclePressButton>();

    public void OnPointerDown(PointerEventData e)
    {
        if (Button.IsAlive())
        {
            Button.Press();
        }
    }

    public void OnPointerUp(PointerEventData e) => Release();

    public void OnPointerExit(PointerEventData e) => Release();

    protected override void OnDisable() => Release();

    private void Release()
    {
        if (Button.IsAlive() && Button.IsPressed)
        {
            Button.Release();
        }
    }
}
