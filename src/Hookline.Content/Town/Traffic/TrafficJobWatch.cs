using System.Numerics;
using Hookline.Engine;
using Hookline.Game.Jobs;

namespace Hookline.Content.Town.Traffic;

/// <summary>
/// Tells the traffic where the player's things are: the truck, the walker, the job's car and the
/// repaired car become blockers, and the stretches around a job site and the delivery spot close
/// while the job needs them, so through traffic goes round.
/// </summary>
public sealed class TrafficJobWatch : Component
{
    /// <summary>Lanes this close to the broken car or the delivery spot are closed to traffic.</summary>
    public const float SiteRadius = 16f;

    /// <summary>Seconds of the way ahead of the truck (and the car on its hook) traffic keeps clear while its beacons flash.</summary>
    public const float BeaconLead = 1.5f;

    private readonly TrafficBlocker _truck = new() { HalfLength = 3.6f, HalfWidth = 1.3f, Player = true, Passable = true };
    // The player on foot at a job stands in the lane for long (setting cones, walking round the
    // car): traffic held up by them goes round, as it does round a vehicle.
    private readonly TrafficBlocker _walker = new() { HalfLength = 0.35f, HalfWidth = 0.35f, Passable = true };
    private readonly TrafficBlocker _jobCar = new() { Player = true, Passable = true };
    private readonly TrafficBlocker _delivery = new() { Player = true, Passable = true };
    private readonly List<(Vector3 Point, float Radius)> _sites = [];
    private readonly List<(Vector3 Point, float Radius)> _lastSites = [];
    private float _next;

    public TownTraffic? Traffic;

    protected override void Start()
    {
        if (Traffic is { } t)
        {
            t.Blockers.Add(_truck);
            t.Blockers.Add(_walker);
            t.Blockers.Add(_jobCar);
            t.Blockers.Add(_delivery);
        }

        Refresh();
    }

    protected override void Update()
    {
        if (Time.GameTime < _next)
        {
            return;
        }

        _next = (float)Time.GameTime + 0.5f;
        Refresh();
    }

    private void Refresh()
    {
        var traffic = Traffic;
        var director = TR_GameController.Instance;
        if (traffic is null || !traffic.IsAlive() || director is null)
        {
            return;
        }

        _truck.Follow(director.PlayerVehicle.IsAlive() ? director.PlayerVehicle : null);
        _walker.Follow(director.Player.IsAlive() ? director.Player : null);
        var job = director.CurrentJob;
        var car = job?.Job_Data?.GetTrailer();
        _jobCar.Follow(car.IsAlive() ? car : null);
        _delivery.Follow(director.DeliveryCar);

        // With the beacons on (a job running) traffic gives way to where the truck is going.
        var beacons = director.JobRunning;
        var towed = car.IsAlive() && car.GetComponent<TruckTrailer>() is { attached: true };
        _truck.Lead = beacons ? BeaconLead : 0f;
        _jobCar.Lead = beacons && towed ? BeaconLead : 0f;

        _sites.Clear();
        if (director.JobRunning && job is not null)
        {
            if (car.IsAlive() && car.ActiveInHierarchy && !towed && TrafficNetwork.OnStreets(car.Transform.Position))
            {
                _sites.Add((car.Transform.Position with { Y = 0f }, SiteRadius));
            }

            if (job.finalDestination.IsAlive() && job.finalDestination.GameObject.ActiveInHierarchy)
            {
                _sites.Add((job.finalDestination.Transform.Position with { Y = 0f }, SiteRadius));
            }
        }

        if (!Same(_sites, _lastSites))
        {
            _lastSites.Clear();
            _lastSites.AddRange(_sites);
            traffic.SetKeepClear(_sites);
        }
    }

    private static bool Same(List<(Vector3 Point, float Radius)> a, List<(Vector3 Point, float Radius)> b)
    {
        if (a.Count != b.Count)
        {
            return false;
        }

        for (var k = 0; k < a.Count; k++)
        {
            if (Vector3.DistanceSquared(a[k].Point, b[k].Point) > 1f)
            {
                return false;
            }
        }

        return true;
    }
}
