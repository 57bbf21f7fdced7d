using System.Numerics;
using Hookline.Engine;

namespace Hookline.Game.Jobs;

/// <summary>
/// The animations of a car part, driven by two bool parameters as an animator would be:
/// "Open" swings <see cref="Pivot"/> between its closed and open angles (a hood), "Inflate" grows
/// <see cref="Squash"/> from its flat scale back to round (a tyre). Colliders that ride on a
/// moving pivot are refreshed when a swing ends, so the physics sees them where they are drawn.
/// </summary>
public class CarPartAnimator : Component
{
    public const string OpenParameter = "Open";
    public const string InflateParameter = "Inflate";

    public Transform? Pivot;
    public Vector3 ClosedEuler;
    public Vector3 OpenEuler = new(-60f, 0f, 0f);
    public float SwingDuration = 0.6f;

    public Transform? Squash;
    public Vector3 FlatScale = new(1f, 0.75f, 0.75f);
    public float InflateDuration = 2.2f;

    /// <summary>Colliders on the swinging pivot, rebuilt at its new pose when a swing ends.</summary>
    public List<Collider> RefreshColliders = [];

    private bool _open;
    private bool _inflate;

    public bool GetBool(string name) => name switch
    {
        OpenParameter => _open,
        InflateParameter => _inflate,
        _ => false,
    };

    public void SetBool(string name, bool value)
    {
        switch (name)
        {
            case OpenParameter when value != _open:
                _open = value;
                Swing(value);
                break;
            case InflateParameter when value != _inflate:
                _inflate = value;
                Grow(value);
                break;
            case OpenParameter or InflateParameter:
                break;
            default:
                Log.Warning($"CarPartAnimator on {Name} has no parameter '{name}'.");
                break;
        }
    }

    protected override void Awake()
    {
        if (Pivot is not null)
        {
            Pivot.LocalEulerAngles = ClosedEuler;
        }

        if (Squash is not null)
        {
            Squash.LocalScale = FlatScale;
        }
    }

    private void Swing(bool open)
    {
        if (Pivot is null || !Pivot.GameObject.IsAlive())
        {
            return;
        }

        Tweens.Kill(Pivot.GameObject);
        Pivot.TweenLocalRotation(MathUtil.FromEuler(open ? OpenEuler : ClosedEuler), SwingDuration)
            .SetTarget(Pivot.GameObject)
            .OnComplete(RebuildColliders);
    }

    private void Grow(bool inflate)
    {
        if (Squash is null || !Squash.GameObject.IsAlive())
        {
            return;
        }

        var squash = Squash;
        Tweens.To(() => squash.LocalScale, v => squash.LocalScale = v, inflate ? Vector3.One : FlatScale, InflateDuration).SetTarget(squash.GameObject);
    }

    private void RebuildColliders()
    {
        foreach (var c in RefreshColliders)
        {
            if (c.IsAlive() && c.Enabled)
            {
                c.Enabled = false;
                c.Enabled = true;
            }
        }
    }
}
