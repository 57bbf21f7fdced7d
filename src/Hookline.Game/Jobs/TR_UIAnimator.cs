using Hookline.Engine;
using Hookline.Engine.UI;
using Hookline.Game.Core;

namespace Hookline.Game.Jobs;

/// <summary>
/// Slides panels across their anchor. A panel is authored at its shown anchored position with the
/// mirrored position (x to -x, or y to -y) off screen, so hiding and showing are the same move:
/// to the mirror of wherever the panel is when the call is made. Nothing records which side a
/// panel is on; every mirror call flips it.
/// </summary>
/// <remarks>
/// The operations are static so every screen can slide its panels without looking the animator
/// up; the one live animator (kept across scenes) only carries <see cref="MoveDuration"/>, and
/// without one the default of 0.5 s applies. Moves run on the tween clock's default time
/// (real time once an instruction popup has switched the default).
/// </remarks>
public sealed class TR_UIAnimator : Component
{
    public const float DefaultMoveDuration = 0.5f;

    /// <summary>Length of the in and out moves of <see cref="MoveeX"/>.</summary>
    public const float QuickMoveDuration = 0.25f;

    /// <summary>Where <see cref="MoveeX"/> sends a panel out (and, mirrored, parks it).</summary>
    public const float OffScreenX = 3000f;

    private static TR_UIAnimator? _instance;

    static TR_UIAnimator() => StaticState.Register(() => _instance = null);

    public float MoveDuration = DefaultMoveDuration;

    public static TR_UIAnimator? Instance => Singleton.Live(_instance);

    private static float Duration => Instance?.MoveDuration ?? DefaultMoveDuration;

    protected override void Awake()
    {
        if (Singleton.Claim(ref _instance, this))
        {
            EngineObject.DontDestroyOnLoad(GameObject);
        }
    }

    // Immediate ----------------------------------------------------------------------------------

    public static void SetX(RectTransform? Panel)
    {
        if (Usable(Panel, nameof(SetX)))
        {
            Panel.AnchoredX = -Panel.AnchoredX;
        }
    }

    public static void SetY(RectTransform? Panel)
    {
        if (Usable(Panel, nameof(SetY)))
        {
            Panel.AnchoredY = -Panel.AnchoredY;
        }
    }

    public static void SetX(RectTransform? Panel, float Position)
    {
        if (Usable(Panel, nameof(SetX)))
        {
            Panel.AnchoredX = Position;
        }
    }

    public static void SetY(RectTransform? Panel, float Position)
    {
        if (Usable(Panel, nameof(SetY)))
        {
            Panel.AnchoredY = Position;
        }
    }

    // Tweened to the mirror ------------------------------------------------------------------------

    public static Tween? MoveX(RectTransform? Panel) => MirrorX(Panel, Duration, null, nameof(MoveX));

    public static Tween? MoveY(RectTransform? Panel) => MirrorY(Panel, Duration, null, nameof(MoveY));

    public static Tween? MoveY(RectTransform? Panel, bool TurnOff) =>
        MirrorY(Panel, Duration, TurnOff && Panel.IsAlive() ? () => Panel.GameObject.SetActive(false) : null, nameof(MoveY));

    public static Tween? MoveX(RectTransform? Panel, float Duration) => MirrorX(Panel, Duration, null, nameof(MoveX));

    public static Tween? MoveY(RectTransform? Panel, float Duration) => MirrorY(Panel, Duration, null, nameof(MoveY));

    public static Tween? MoveX(RectTransform? Panel, Action? Action) => MirrorX(Panel, Duration, Action, nameof(MoveX));

    public static Tween? MoveY(RectTransform? Panel, Action? Action) => MirrorY(Panel, Duration, Action, nameof(MoveY));

    // Tweened to a position ------------------------------------------------------------------------

    public static Tween? MoveX(RectTransform? Panel, float Position, float Duration, Action? Action) =>
        Usable(Panel, nameof(MoveX)) ? TweenX(Panel, Position, Duration, Action) : null;

    public static Tween? MoveY(RectTransform? Panel, float Position, float Duration, Action? Action) =>
        Usable(Panel, nameof(MoveY)) ? TweenY(Panel, Position, Duration, Action) : null;

    /// <summary>
    /// A pass across the screen: in to <paramref name="Position"/>, then <paramref name="Action"/>,
    /// a hold of <paramref name="Delay"/>, out to the right and parked off the left edge, ready for
    /// the next pass.
    /// </summary>
    public static Sequence? MoveeX(RectTransform? Panel, float Position, float Delay, Action? Action)
    {
        if (!Usable(Panel, nameof(MoveeX)))
        {
            return null;
        }

        var sequence = Tweens.Sequence();
        sequence.SetTarget(Panel.GameObject);
        sequence.Append(XTween(Panel, Position, QuickMoveDuration));
        sequence.AppendCallback(() => Action?.Invoke());
        sequence.AppendInterval(Math.Max(0f, Delay));
        sequence.Append(XTween(Panel, OffScreenX, QuickMoveDuration));
        sequence.AppendCallback(() => Panel.AnchoredX = -OffScreenX);
        return sequence;
    }

    /// <summary>Slides the objective panel out, changes its text while it is away, slides it back and sounds the objective cue.</summary>
    public static Tween? SetObjective(RectTransform? Panel, Text? ObjectiveText, string Message)
    {
        if (!Usable(Panel, nameof(SetObjective)))
        {
            return null;
        }

        var shown = Panel.AnchoredX;
        return TweenX(Panel, -shown, Duration, () =>
        {
            if (ObjectiveText.IsAlive())
            {
                ObjectiveText.Content = Message ?? string.Empty;
            }

            // Back to the mirror of where it now is, which is where it came from.
            MirrorX(Panel, Duration, null, nameof(SetObjective));
            TR_SFXController.Instance?.PlayObjectiveSound(1f);
        });
    }

    // Steps --------------------------------------------------------------------------------------

    private static Tween? MirrorX(RectTransform? panel, float duration, Action? done, string operation) =>
        Usable(panel, operation) ? TweenX(panel, -panel.AnchoredX, duration, done) : null;

    private static Tween? MirrorY(RectTransform? panel, float duration, Action? done, string operation) =>
        Usable(panel, operation) ? TweenY(panel, -panel.AnchoredY, duration, done) : null;

    private static Tween TweenX(RectTransform panel, float to, float duration, Action? done)
    {
        var tween = XTween(panel, to, duration);
        if (done is not null)
        {
            tween.OnComplete(done);
        }

        return tween;
    }

    private static Tween TweenY(RectTransform panel, float to, float duration, Action? done)
    {
        var tween = Tweens.To(() => panel.AnchoredY, v => panel.AnchoredY = v, to, Math.Max(0f, duration)).SetTarget(panel.GameObject);
        if (done is not null)
        {
            tween.OnComplete(done);
        }

        return tween;
    }

    private static Tween XTween(RectTransform panel, float to, float duration) =>
        Tweens.To(() => panel.AnchoredX, v => panel.AnchoredX = v, to, Math.Max(0f, duration)).SetTarget(panel.GameObject);

    private static bool Usable([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] RectTransform? panel, string operation)
    {
        if (panel.IsAlive())
        {
            return true;
        }

        Log.Warning($"TR_UIAnimator.{operation}: the panel is missing or destroyed; nothing moves.");
        return false;
    }
}
