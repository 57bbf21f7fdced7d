/*
 * Alternates the materials of two roof beacons while the game controller reports a running job.
 * Fit attaches the component and looks up both renderers by name once. Update then derives the lit
 * side from game time, and Set swaps a material only where it differs.
 */
using Hookline.Engine;
using Hookline.Game.Jobs;

namespace Hookline.Content.Driving;

/// <summary>The truck's roof beacons: flashing left and right in turn while a job runs, dark otherwise.</summary>
public sealed class BeaconLights : Component
{
    private bool? _shownLeft;
    private bool _running;

    public MeshRenderer? Left;
    public MeshRenderer? Right;
    public Material? On;
    public Material? Off;

    /// <summary>Flashes a second (each side).</summary>
    public float Rate = 2.5f;

    public bool Flashing => _running;

    /// <summary>The beacons of a built truck, found by their part names.</summary>
    public static BeaconLights Fit(GameObject truck, Material on, Material off)
    {
        var lights = truck.AddComponent<BeaconLights>();
        foreach (var r in truck.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            if (r.Name == "Beacon L")
            {
                lights.Left = r;
            }
            else if (r.Name == "Beacon R")
            {
                lights.Right = r;
            }
        }

        lights.On = on;
        lights.Off = off;
        return lights;
    }

    protected override void Update()
    {
        _running = TR_GameController.Instance is { JobRunning: true };
        // At the default rate of 2.5 a side holds for 0.2 s: time 0.5 gives 2.5, cut to 2, even,
        // so left; time 0.7 gives 3, so right.
        bool? left = _running ? ((int)(Time.GameTime * Rate * 2f) & 1) == 0 : null;
        // Null (no job) does not return early, so both sides are set dark even on the first frame,
        // when _shownLeft is still null too.
        if (left == _shownLeft && _shownLeft is not null)
        {
            return;
        }

        _shownLeft = left;
        Set(Left, left == true);
        Set(Right, left == false);
    }

    private void Set(MeshRenderer? r, bool lit)
    {
        var m = lit ? On : Off;
        if (r.IsAlive() && m is not null && !ReferenceEquals(r.Material, m))
        {
            r.Material = m;
        }
    }
}
