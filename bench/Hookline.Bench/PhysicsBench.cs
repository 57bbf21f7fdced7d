/*
 * Builds a scene through SandboxScene, runs it untimed until it has settled, then times 10,000
 * engine ticks one at a time. Run does the set-up, the measuring and the report; BuildTown
 * supplies the static boxes and their count, and KeepCircling corrects the truck's inputs before
 * each warm-up and timed step. The engine, the log switches and the platform inputs are static
 * state, so Run resets the engine before it builds anything and again when it ends. The result is
 * 0 only when both the time and the allocation limits hold.
 */
using System.Diagnostics;
using System.Numerics;
using Hookline.Content.Scenes;
using Hookline.Engine;
using Hookline.Game.Platform;

namespace Hookline.Bench;

/// <summary>
/// One fixed step of a town-sized world: about 300 static colliders, the truck towing a car (four
/// wheels each) round a loop, and the walker pacing about, stepped frame by frame at the fixed step.
/// </summary>
internal sealed class PhysicsBench : IBench
{
    private const int Warmup = 1_500;
    private const int Steps = 10_000;

    public string Name => "physics";

    public string Description => "town world, truck + towed car + walker, one fixed step per frame (target < 1 ms/step, 0 B/step)";

    public int Run(string[] args)
    {
        EngineCore.Reset();
        Log.WriteToConsole = false;
        Log.WriteToFile = false;
        var statics = BuildTown();
        var truck = SandboxScene.BuildTruck(new Vector3(0f, 0f, 0f), 0f);
        var car = SandboxScene.BuildTowCar(new Vector3(0f, 0f, 5.3f), 0f);
        var walker = SandboxScene.BuildWalker(new Vector3(-4f, 0f, 40f), 0f);
        VehicleController.ActivePlayerVehicle = truck;
        var host = new HeadlessHost(Time.FixedDeltaTime);
        // The bodies get 60 steps before the car is hooked, so the joint connects things that have
        // had time to come to rest.
        host.Step(60);
        SandboxScene.Hook(car.GetComponent<ConfigurableJoint>()!, truck.Rigidbody!);
        // Both casts need PlatformInput to hold the manual input types by now; another input type
        // would throw InvalidCastException here.
        var drive = (ManualVehicleInput)PlatformInput.Vehicle;
        var walk = (ManualWalkerInput)PlatformInput.Walker;
        drive.Throttle = 0.6f;
        drive.Steer = 0.6f;
        walk.Move = new Vector2(0.3f, 1f);
        walk.Look = new Vector2(2f, 0f);
        // The outer loop goes up by 100 because each pass runs 100 steps: 15 passes make the
        // 1,500, and --trace prints one line a pass.
        for (var i = 0; i < Warmup; i += 100)
        {
            for (var k = 0; k < 100; k++)
            {
                KeepCircling(truck, drive);
                host.Step();
            }

            if (args.Contains("--trace"))
            {
                Console.WriteLine($"warmup {i}: truck {truck.Transform.Position} {truck.Speed:F1} km/h, car {car.Transform.Position}");
            }
        }

        var module = EngineCore.GetModule<PhysicsModule>()!;
        // Allocated before the byte counter is read, so this 80,000-byte array is not charged to
        // the steps.
        var samples = new double[Steps];
        var gcBefore = GC.CollectionCount(0);
        // Counts this thread's allocations only; it is read again straight after the loop, before
        // sorting and printing can add to it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var total = Stopwatch.StartNew();
        for (var i = 0; i < Steps; i++)
        {
            KeepCircling(truck, drive);
            var t0 = Stopwatch.GetTimestamp();
            // Only the tick lies between the two timestamps. The mean comes from the outer
            // stopwatch instead, so it also carries the steering and the timing calls.
            EngineCore.Tick(Time.FixedDeltaTime);
            samples[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        }

        total.Stop();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // The percentiles index into the sorted array: p50 is element 5,000, p99 element 9,900 and
        // the maximum element 9,999.
        Array.Sort(samples);
        var mean = total.Elapsed.TotalMicroseconds / Steps;
        var perStep = allocated / (double)Steps;
        Console.WriteLine("| static colliders | bodies | steps | mean us/step | p50 us | p99 us | max us | bytes/step | gen0 GCs |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|");
        Console.WriteLine($"| {statics} | {module.BodyCount} | {Steps} | {mean:F1} | {samples[Steps / 2]:F1} | {samples[(int)(Steps * 0.99)]:F1} | {samples[^1]:F1} | {perStep:F2} | {GC.CollectionCount(0) - gcBefore} |");
        Console.WriteLine($"truck {truck.Speed:F1} km/h, walker grounded {walker.IsGrounded}, car hooked {car.GetComponent<ConfigurableJoint>()!.IsConnected}");
        // The limits are 1,000 us for the mean step and one byte a step on average, so a total
        // under 10,000 bytes still passes.
        var ok = mean < 1000 && perStep < 1;
        Console.WriteLine(ok ? "PASS: under 1 ms per step and no garbage per step" : "MISS: over the per-step budget");
        EngineCore.Reset();
        return ok ? 0 : 1;
    }

    /// <summary>Holds the truck on a loop of about 12 m round (12, 0, 0) at a steady town speed.</summary>
    private static void KeepCircling(VehicleController truck, ManualVehicleInput drive)
    {
        var p = truck.Transform.Position;
        // Height is ignored. At the start position (0, 0, 0) the distance is 12, inside the 10 to
        // 14 band, so the steering stays at 0.6; outside the band it goes to full lock, inside it
        // straightens.
        var distance = new Vector2(p.X - 12f, p.Z).Length();
        drive.Steer = distance > 14f ? 1f : distance < 10f ? 0f : 0.6f;
        drive.Throttle = truck.Speed > 25f ? 0f : 0.6f;
    }

    /// <summary>The walled block plus a grid of buildings, kerbs and posts round a central loop.</summary>
    private static int BuildTown()
    {
        SandboxScene.BuildBlock(Vector3.Zero);
        // Kept by hand, not read from the physics module: it starts at 7 once the block is built,
        // so any box added below must be counted too.
        var count = 7;
        var town = new GameObject("Town");
        var n = 0;
        for (var gx = -5; gx <= 5; gx++)
        {
            for (var gz = -5; gz <= 5; gz++)
            {
                var centre = new Vector3(gx * 10f, 0f, gz * 10f);
                // Keeps the middle free for driving. Cell (4, 2) is 44.7 m out and is skipped, (5,
                // 0) at 50 m is built; 52 of the 121 cells remain, giving 260 boxes.
                if (centre.Length() < 45f)
                {
                    continue;
                }

                SandboxScene.Box(town.Transform, "House" + n, centre + new Vector3(0f, 2f, 0f), new Vector3(6f, 4f, 6f));
                SandboxScene.Box(town.Transform, "Kerb" + n, centre + new Vector3(0f, 0.075f, 4f), new Vector3(8f, 0.15f, 0.6f));
                SandboxScene.Box(town.Transform, "PostA" + n, centre + new Vector3(4f, 1f, 4f), new Vector3(0.2f, 2f, 0.2f));
                SandboxScene.Box(town.Transform, "PostB" + n, centre + new Vector3(-4f, 1f, 4f), new Vector3(0.2f, 2f, 0.2f));
                SandboxScene.Box(town.Transform, "Lamp" + n, centre + new Vector3(0f, 1.5f, -4f), new Vector3(0.25f, 3f, 0.25f));
                n++;
                count += 5;
            }
        }

        for (var i = 0; i < 36; i++)
        {
            // One bollard every 10 degrees on a 44 m circle: i = 9 stands at about (0, 0.5, 44).
            // With these 36 the total is 303.
            var a = i * MathF.PI * 2f / 36f;
            SandboxScene.Box(town.Transform, "Bollard" + i, new Vector3(MathF.Cos(a) * 44f, 0.5f, MathF.Sin(a) * 44f), new Vector3(0.3f, 1f, 0.3f));
            count++;
        }

        return count;
    }
}
