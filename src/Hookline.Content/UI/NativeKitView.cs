/*
 * Shows the current alert and toast by polling, so the kit never has to call the view. Ensure
 * builds one canvas that outlives scene changes, with dialog and toast both hidden, and keeps it
 * in Instance. From then on LateUpdate runs Refresh, which compares NativeAlerts.Current with the
 * alert last shown and rebuilds the buttons only when it is a different object. A press goes to
 * the alert's Press; the dialog closes or changes only when a later Refresh finds another current
 * alert.
 */
using System.Numerics;
using Hookline.Engine;
using Hookline.Engine.UI;
using Hookline.Game.Platform;

namespace Hookline.Content.UI;

/// <summary>
/// Draws the native kit on the desktop: the shown alert as a modal dialog over everything (the
/// shade catches the pointer so nothing below can be pressed) and the current toast at the
/// bottom of the screen. One view for the process, above the fader.
/// </summary>
public sealed class NativeKitView : Component
{
    public const int SortingOrder = 1000;
    private const float DialogWidth = 900f;

    private GameObject? _dialog;
    private Text? _title;
    private Text? _message;
    private RectTransform? _buttonRow;
    private GameObject? _toast;
    private Text? _toastText;
    /// <summary>
    /// Compared by reference: a new alert with the same wording still rebuilds the dialog, while a
    /// change inside the shown one does not.
    /// </summary>
    private NativeAlert? _shown;

    public static NativeKitView? Instance { get; private set; }

    /// <summary>
    /// A static constructor runs before the first use of the class, so the reset is registered
    /// before Ensure can set Instance.
    /// </summary>
    static NativeKitView() => StaticState.Register(() => Instance = null);

    /// <summary>The dialog's buttons as built for the shown alert, in order.</summary>
    public IReadOnlyList<Button> Buttons => _buttons;

    private readonly List<Button> _buttons = [];

    /// <summary>Creates the view once per engine.</summary>
    public static NativeKitView Ensure()
    {
        // A destroyed view can still be a non-null reference, so being alive is what counts; a
        // dead one is replaced.
        if (Instance.IsAlive())
        {
            return Instance;
        }

        var canvas = MenuStyle.Screen("NativeKit", sortingOrder: SortingOrder);
        EngineObject.DontDestroyOnLoad(canvas.GameObject);
        var view = canvas.GameObject.AddComponent<NativeKitView>();
        view.Build(canvas.Transform);
        Instance = view;
        return view;
    }

    private void Build(Transform root)
    {
        var shade = MenuStyle.Backdrop(root, MenuStyle.Shade, "Dialog");
        _dialog = shade.GameObject;
        var box = MenuStyle.Box("Box", _dialog.Transform, MenuStyle.Center, new Vector2(DialogWidth, 480f), Vector2.Zero, MenuStyle.Panel);
        MenuStyle.Box("Stripe", box.Transform, MenuStyle.Top, new Vector2(DialogWidth, 10f), Vector2.Zero, MenuStyle.Accent).RaycastTarget = false;
        _title = MenuStyle.Label("Title", box.Transform, string.Empty, 48f, MenuStyle.Top, new Vector2(DialogWidth - 60f, 80f), new Vector2(0f, -40f), style: FontStyle.Bold);
        _message = MenuStyle.Label("Message", box.Transform, string.Empty, 34f, MenuStyle.Center, new Vector2(DialogWidth - 80f, 180f), new Vector2(0f, 30f), MenuStyle.TextDim);
        _buttonRow = MenuStyle.Rect("Buttons", box.Transform, MenuStyle.Bottom, new Vector2(DialogWidth - 60f, 100f), new Vector2(0f, 40f));
        // Needed because Refresh does not hide it at the start: with no alert, current and _shown
        // are both null, count as equal, and ShowAlert is not called. The shade would then block
        // the screen.
        _dialog.SetActive(false);

        var toast = MenuStyle.Box("Toast", root, MenuStyle.Bottom, new Vector2(900f, 90f), new Vector2(0f, 60f), new Color(0.05f, 0.05f, 0.07f, 0.9f));
        toast.RaycastTarget = false;
        _toast = toast.GameObject;
        _toastText = MenuStyle.Label("Text", toast.Transform, string.Empty, 30f);
        _toast.SetActive(false);
    }

    protected override void LateUpdate() => Refresh();

    /// <summary>Brings the view in line with the kit now (it also does so every frame).</summary>
    public void Refresh()
    {
        var current = NativeAlerts.Current;
        if (!ReferenceEquals(current, _shown))
        {
            _shown = current;
            ShowAlert(current);
        }

        var toast = NativeToasts.Current;
        _toast?.SetActive(toast is not null);
        if (toast is not null && _toastText.IsAlive())
        {
            _toastText.Content = toast.Text;
        }
    }

    private void ShowAlert(NativeAlert? alert)
    {
        // Each button is tied to one alert and one index, so none can be reused for the next
        // alert.
        foreach (var b in _buttons)
        {
            EngineObject.DestroyImmediate(b.GameObject);
        }

        _buttons.Clear();
        _dialog?.SetActive(alert is not null);
        if (alert is null || _buttonRow is null)
        {
            return;
        }

        _title!.Content = alert.Title;
        _message!.Content = alert.Message;
        var n = alert.Buttons.Count;
        const float gap = 20f;
        // Buttons are 300 wide until the row of 840 gets too tight: two stay at 300, three shrink
        // to (840 - 40) / 3, about 267. With no buttons the float division gives infinity, Min
        // picks 300 and the loop does not run.
        var width = MathF.Min(300f, (_buttonRow.SizeDelta.X - ((n - 1) * gap)) / n);
        var total = (n * width) + ((n - 1) * gap);
        for (var i = 0; i < n; i++)
        {
            // The lambda needs a copy of its own; capturing i would leave each button with the
            // loop's final value, n.
            var index = i;
            // Centres the group on the row: two buttons make a total of 620 and sit at -160 and
            // 160.
            var x = (-total / 2f) + (width / 2f) + (i * (width + gap));
            // The first button is green only when there is a choice; a lone button keeps the
            // primary colour.
            var colour = i == 0 && n > 1 ? MenuStyle.Success : MenuStyle.Primary;
            var button = MenuStyle.Button("Button " + alert.Buttons[i].Label, _buttonRow.Transform, alert.Buttons[i].Label, MenuStyle.Center, new Vector2(width, 90f), new Vector2(x, 0f), colour, () => alert.Press(index));
            _buttons.Add(button);
        }
    }
}
