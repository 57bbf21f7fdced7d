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

    /// <summary>The site closed round a broken car: from this far before its centre to this far behind (its cones), metres.</summary>
    public const float SiteAhead = 2.4f;

    public const float SiteBehind = 15f;

    /// <summary>Half the site's width, its middle this far out from the car towards the middle of the road (the cones stand out there).</summary>
    public const float SiteHalfWidth = 1.7f;

    public const float SiteOut = 1f;

    /// <summary>Seconds of the way ahead of the truck (and the car on its hook) traffic keeps clear while its beacons flash.</summary>
    public const float BeaconLead = 1.5f;

    private readonly TrafficBlocker _truck = new() { HalfLength = 3.6f, HalfWidth = 1.3f, Player = true, Passable = true };
    private readonly TrafficBlocker _walker = new() { HalfLength = 0.35f, HalfWidth = 0.35f };
    private readonly TrafficBlocker _jobCar = new() { Player = true, Passable = true };
    private readonly TrafficBlocker _delivery = new() { Player = true, Passable = true };

    // Once the cones are out, the broken car and the cones behind it close the lane as one site:
    // traffic stops short of all of it and goes round it (or turns back), instead of driving up
    // among the cones to stand where the player sets them.
    private readonly TrafficBlocker _site = new() { Passable = true, HalfLength = (SiteAhead + SiteBehind) * 0.5f, HalfWidth = SiteHalfWidth };
    private Transform? _siteZone;
    private readonly List<(Vector3 Point, float Radius)> _sites = [];
    private readonly List<(Vector3 Point, float Radius)> _lastSites = [];
    private float _next;

    public TownTraffic? Traffic;

    protected override void Start()
    {
        _siteZone = new GameObject("Job Site", Transform).Transform;
        _siteZone.GameObject.SetActive(false);
        _site.Follow(_siteZone.GameObject);
        if (Traffic is { } t)
        {
            t.Blockers.Add(_site);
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
        var atSite = false;
        if (director.JobRunning && job is not null)
        {
            if (car.IsAlive() && car.ActiveInHierarchy && !towed && TrafficNetwork.OnStreets(car.Transform.Position))
            {
                _sites.Add((car.Transform.Position with { Y = 0f }, SiteRadius));
                if (ConesOut(job))
                {
                    PlaceSite(car.Transform);
                    atSite = true;
                }
            }

            if (job.finalDestination.IsAlive() && job.finalDestination.GameObject.ActiveInHierarchy)
            {
                _sites.Add((job.finalDestination.Transform.Position with { Y = 0f }, SiteRadius));
            }
        }

        if (_siteZone.IsAlive() && _siteZone.GameObject.ActiveSelf != atSite)
        {
            _siteZone.GameObject.SetActive(atSite);
        }

        if (!Same(_sites, _lastSites))
        {
            _lastSites.Clear();
            _lastSites.AddRange(_sites);
            traffic.SetKeepClear(_sites);
        }
    }

    /// <summary>The cone stage has begun: a marker is shown or a cone is set (until then the site is only a car at the kerb).</summary>
    private static bool ConesOut(Job job)
    {
        foreach (var cone in job.Cones)
        {
            if (cone.IsAlive() && cone.ActiveInHierarchy)
            {
                return true;
            }
        }

        foreach (var marker in job.GetComponentsInChildren<Indicator>())
        {
            if (marker.GameObject.ActiveInHierarchy)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The site's zone over the car and the lane behind it, out towards the middle of the road.</summary>
    private void PlaceSite(Transform car)
    {
        if (!_siteZone.IsAlive())
        {
            return;
        }

        var f = car.Forward with { Y = 0f };
        f = f.LengthSquared() > 1e-4f ? Vector3.Normalize(f) : -Vector3.UnitZ;
        var outwards = new Vector3(f.Z, 0f, -f.X);
        var centre = (car.Position with { Y = 0f }) + (f * ((SiteAhead - SiteBehind) * 0.5f)) + (outwards * SiteOut);
        _siteZone.SetPositionAndRotation(centre, MathUtil.LookRotation(f, Vector3.UnitY));
    }

    private static bool Same(List<(Vector3 Point, float Radius)> a, List<(Vector3 Point, float Radius)> b)
    {
        if (a.Count != b.Count)
        {
            return false;
        }

        for (var k = 0; k < a.Count; k++)
        {
            // Squared distance, so a point may shift up to 1 m and still count as the same. Points
            // are matched by index, and radii are not compared.
            if (Vector3.DistanceSquared(a[k].Point, b[k].Point) > 1f)
            {
                return false;
            }
        }

        return true;
    }
}
