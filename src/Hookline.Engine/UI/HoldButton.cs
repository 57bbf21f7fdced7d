namespace Hookline.Engine.UI;

/// <summary>A press-and-hold button (pedals, steering): its value rises to 1 while held and falls back when let go.</summary>
public sealed class HoldButton : Selectable
{
    /// <summary>Rise per second while held.</summary>
    public float Sensitivity { get; set; } = 5f;

    /// <summary>Fall per second after release.</summary>
    public float Gravity { get; set; } = 5f;

    /// <summary>0 released … 1 fully pressed.</summary>
    public float Value { get; private set; }

    public bool IsPressed => IsPointerDown && IsInteractable();

    protected override void Update()
    {
        var dt = Time.UnscaledDeltaTime;
        Value = IsPressed
            ? MathUtil.MoveTowards(Value, 1f, Sensitivity * dt)
            : MathUtil.MoveTowards(Value, 0f, Gravity * dt);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Value = 0f;
    }
}
