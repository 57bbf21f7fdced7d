/*
 * Creates the traffic manager and fills it with cars, each with a physics body, merged body
 * meshes, four wheels and a driver component. Build makes a car first and then asks FreeSpot for a
 * place, which tries random lanes and lets IsClear measure the distance to cars and blockers
 * already there. A car that finds a place joins the manager's list, so later cars keep clear of
 * it. Paint, cruise speed and place are drawn from the manager's one random source, so adding or
 * reordering a draw changes the whole town for a given seed.
 */
using System.Numerics;
using Hookline.Content.Art;
using Hookline.Content.Vehicles;
using Hookline.Engine;
using Hookline.Game.Platform;

namespace Hookline.Content.Town.Traffic;

/// <summary>Builds the town's traffic: the manager and its cars, spread over the lanes by the seed.</summary>
public static class TownTrafficBuilder
{
    public const string CarTag = "Traffic";

    /// <summary>A new car is never put closer than this to the player or another car.</summary>
    private const float ClearOfPlayer = 60f;

    /// <summary>
    /// Measured between centres on the ground, and also used for blockers that are not the
    /// player's.
    /// </summary>
    private const float ClearOfCars = 14f;

    public static TownTraffic Build(Palette p, int cars, int seed)
    {
        // Held until Build returns, by which time the drivers and wheels are wired up.
        using var deferred = EngineCore.DeferAwake();
        var root = new GameObject("Traffic");
        var traffic = root.AddComponent<TownTraffic>();
        // Must come before the first draw, or paint and places would ignore the seed passed in.
        traffic.Random = new Random(seed);
        for (var n = 0; n < cars; n++)
        {
            var style = (CarModels.Style)(n % 3);
            var paint = traffic.Random.Next(p.CarPaints.Length);
            var car = BuildCar(p, root.Transform, "Traffic Car " + (n + 1), paint, style);
            var driver = car.AddComponent<TrafficCar>();
            driver.Traffic = traffic;
            // From 7 up to just under 9, so cars do not all drive at one pace.
            driver.Cruise = 7f + ((float)traffic.Random.NextDouble() * 2f);
            if (FreeSpot(traffic, null, out var i, out var j, out var d, out var t))
            {
                traffic.Cars.Add(driver);
                driver.Place(i, j, d, t);
            }
            else
            {
                // No place after all tries: the car is dropped, so the town can hold fewer cars
                // than asked for.
                EngineObject.Destroy(car);
            }
        }

        return traffic;
    }

    /// <summary>A car on wheels and suspension like the player's, with no way in: its inputs come from its <see cref="TrafficCar"/>.</summary>
    private static GameObject BuildCar(Palette p, Transform parent, string name, int paintIndex, CarModels.Style style)
    {
        var paint = p.CarPaints[paintIndex % p.CarPaints.Length];
        var root = new GameObject(name, parent) { Tag = CarTag };
        var t = root.Transform;
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = 1100f;
        rb.AngularDrag = 0.3f;
        rb.Interpolation = RigidbodyInterpolation.Interpolate;
        CarTemplates.AddBodyColliders(t, style);
        // The body is one mesh per material and each wheel a plain tyre: a town full of cars
        // draws a few meshes per car, not one per part.
        var model = new GameObject("Model", t).Transform;
        var body = new MeshBatch();
        foreach (var part in CarModels.Body(style).Concat(CarModels.TailLights(style)))
        {
            body.Add(CarModels.For(p, part.Role, paint), part.Shape, MeshBatch.Placement(part.Centre, part.Size, part.Euler));
        }

        // The hood panel is placed relative to its hinge, so both offsets are added; zero rotation
        // leaves it shut.
        body.Add(paint, PrimitiveType.Cube, MeshBatch.Placement(CarModels.HoodHinge + CarModels.HoodPanel.Centre, CarModels.HoodPanel.Size, Vector3.Zero));
        body.Build("Body Mesh", model);
        var com = new GameObject("COM", t);
        // Forward is −Z, so this point lies low and slightly behind the middle.
        com.Transform.LocalPosition = new Vector3(0f, 0.35f, 0.1f);
        var controller = root.AddComponent<VehicleController>();
        controller.Rigidbody = rb;
        controller.COM = com.Transform;
        controller.ExternalControl = true;
        controller.MaxSpeed = 40f;
        controller.MaxMotorTorque = 900f;
        controller.MaxBrakeTorque = 1800f;
        for (var i = 0; i < 4; i++)
        {
            var centre = CarModels.WheelCentres[i];
            var collider = CarTemplates.WheelCollider(t, CarTemplates.WheelNames[i], centre, CarModels.WheelRadius);
            var wheelModel = new GameObject(CarTemplates.WheelNames[i] + " Model", t).Transform;
            wheelModel.LocalPosition = centre;
            // The quarter turn about Z lays the cylinder's axis across the car, which is why the
            // width is the Y size.
            Primitives.Part(PrimitiveType.Cylinder, "Tyre", wheelModel, p.Tyre, Vector3.Zero, new Vector3(CarModels.WheelRadius * 2f, CarModels.WheelWidth, CarModels.WheelRadius * 2f), new Vector3(0f, 0f, 90f));
            // Wheels 0 and 1 steer; 2 and 3 drive and take the handbrake, so the order of the
            // wheel tables matters.
            controller.Wheels.Add(new VehicleWheel { Collider = collider, Model = wheelModel, Steer = i < 2, Power = i >= 2, Handbrake = i >= 2 });
        }

        return root;
    }

    /// <summary>A place on an open lane, well away from the player and clear of every other car; false when the town has none.</summary>
    public static bool FreeSpot(TownTraffic traffic, TrafficCar? self, out int i, out int j, out int dir, out float t)
    {
        var n = TrafficNetwork.Size;
        for (var attempt = 0; attempt < 200; attempt++)
        {
            i = traffic.Random.Next(n);
            j = traffic.Random.Next(n);
            dir = traffic.Random.Next(4);
            // Between 15% and 65% of the lane, away from the junctions at both ends.
            t = 0.15f + ((float)traffic.Random.NextDouble() * 0.5f);
            // Next also supplies the junction where the lane ends; a lane leading nowhere or
            // closed uses up one try.
            if (!TrafficNetwork.Next(i, j, dir, out var ni, out var nj) || traffic.IsClosed(i, j, dir))
            {
                continue;
            }

            var p = Vector3.Lerp(TrafficNetwork.LaneStart(i, j, dir), TrafficNetwork.LaneEnd(ni, nj, dir), t);
            // From try 101 on, the player's distance halves to 30 m; the 14 m to other cars stays.
            if (IsClear(traffic, self, p, attempt > 100 ? ClearOfPlayer * 0.5f : ClearOfPlayer))
            {
                return true;
            }
        }

        // Only fills the out parameters; callers must check the result, as these zeros are no
        // valid place.
        i = j = dir = 0;
        t = 0f;
        return false;
    }

    private static bool IsClear(TownTraffic traffic, TrafficCar? self, Vector3 p, float clearOfPlayer)
    {
        foreach (var car in traffic.Cars)
        {
            // Skipping self lets a car already in the list be moved without its old position
            // blocking it.
            if (!ReferenceEquals(car, self) && Vector3.DistanceSquared(car.Transform.Position with { Y = 0f }, p) < ClearOfCars * ClearOfCars)
            {
                return false;
            }
        }

        foreach (var b in traffic.Blockers)
        {
            if (b.Transform is { } bt && bt.GameObject.IsAlive())
            {
                var r = b.Player ? clearOfPlayer : ClearOfCars;
                if (Vector3.DistanceSquared(bt.Position with { Y = 0f }, p) < r * r)
                {
                    return false;
                }
            }
        }

        return true;
    }
}
