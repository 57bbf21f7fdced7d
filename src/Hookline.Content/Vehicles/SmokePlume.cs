/*
 * Builds and animates a looping column of smoke. Build parents five spheres under a car, and
 * Update derives each puff's position and size from game time alone, so no state is carried
 * between frames.
 */
using System.Numerics;
using Hookline.Content.Art;
using Hookline.Engine;

namespace Hookline.Content.Vehicles;

/// <summary>Engine smoke: a few grey puffs that rise, swell and start again, drifting with the wind.</summary>
public sealed class SmokePlume : Component
{
    public Transform[] Puffs = [];
    public float Rise = 2.4f;
    public float Period = 2.6f;
    public float StartSize = 0.35f;
    public float EndSize = 1.3f;
    public Vector3 Drift = new(0.5f, 0f, 0.3f);

    public static GameObject Build(Transform car, Palette p, Vector3 at)
    {
        var smoke = new GameObject("Smoke", car);
        smoke.Transform.LocalPosition = at;
        var plume = smoke.AddComponent<SmokePlume>();
        plume.Puffs = new Transform[5];
        for (var i = 0; i < plume.Puffs.Length; i++)
        {
            plume.Puffs[i] = Primitives.Part(PrimitiveType.Sphere, "Puff", smoke.Transform, p.Smoke, Vector3.Zero, new Vector3(0.4f)).Transform;
        }

        return smoke;
    }

    protected override void Update()
    {
        var n = Puffs.Length;
        for (var i = 0; i < n; i++)
        {
            // Offsets space the puffs evenly: with five, puff 2 runs 0.4 of a cycle ahead. The
            // remainder wraps phase below 1, where a puff drops back to the start. At phase 0.5 it
            // has risen 1.2 and drifted by Drift times 0.6.
            var phase = (float)(((Time.GameTime / Period) + (i / (float)n)) % 1.0);
            var puff = Puffs[i];
            puff.LocalPosition = (Vector3.UnitY * (phase * Rise)) + (Drift * (phase * phase * Rise));
            puff.LocalScale = new Vector3(MathUtil.Lerp(StartSize, EndSize, phase));
        }
    }
}
