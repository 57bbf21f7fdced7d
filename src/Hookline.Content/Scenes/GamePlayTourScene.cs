using System.Collections;
using System.Numerics;
using Hookline.Content.Town;
using Hookline.Content.Town.Traffic;
using Hookline.Engine;
using Hookline.Game.Core;
using Hookline.Game.Jobs;
using Hookline.Game.Platform;

namespace Hookline.Content.Scenes;

/// <summary>
/// Demo scenes for screenshots and a quick look: the gameplay scene, played by itself up to one
/// stage of a job (driving out, placing cones, the repair, the tow, the garage, the first job done
/// after a knock on the way). The job flow is
/// the real one; only the travelling is done by putting vehicles down where they are needed.
/// </summary>
public static class GamePlayTourScene
{
    public const string Prefix = "GamePlayTour.";

    public enum Stage
    {
        Drive,
        Cones,
        Repair,
        Tow,
        Garage,
        Done,
    }

    public static string NameOf(Stage stage) => Prefix + stage;

    public static void Register()
    {
        foreach (var stage in Enum.GetValues<Stage>())
        {
            var s = stage;
            SceneManager.Register(NameOf(s), () =>
            {
                GamePlayScene.BuildScene();
                // Awake already reads Target to choose the level, so the assignment has to land
                // before Awake runs.
                new GameObject("Tour").AddComponent<GamePlayTour>().Target = s;
            });
        }
    }
}

/// <summary>Plays the gameplay scene's current job by itself until its <see cref="Target"/> stage, then holds still.</summary>
public sealed class GamePlayTour : Component
{
    public const string ReadyLine = "Tour stage reached: ";

    /// <summary>Real seconds the park popup stays up, read as a player would.</summary>
    public const float PopupReading = 3f;

    public GamePlayTourScene.Stage Target;

    /// <summary>m from the nearest traffic car to a spot the truck is put down on.</summary>
    private const float ClearOfTraffic = 9f;

    private static TR_GameController Director => TR_GameController.Instance!;

    private static Job Job => Director.CurrentJob!;

    protected override void Awake()
    {
        // A returning player: no tutorial; tow stages play the first tow-back job.
        if (SaveData.Instance is { } save)
        {
            save.Tutorial = false;
            // Writes to the live save object: the towing stages need level 2, the others use level
            // 1. Without a save object the level is left as it is.
            save.Level = Target is GamePlayTourScene.Stage.Tow or GamePlayTourScene.Stage.Garage ? 2 : 1;
        }
    }

    protected override void Start() => StartCoroutine(Play());

    private IEnumerator Play()
    {
        yield return new WaitUntil(() => Director.Hand is { } h && h.GameObject.ActiveInHierarchy);
        yield return new WaitForSecondsRealtime(1.2f);
        Director.AcceptJob();
        yield return new WaitUntil(() => Director.JobRunning);
        yield return new WaitForSeconds(1.5f);
        var car = Job.Job_Data!.GetTrailer()!;
        var truck = Director.PlayerVehicle!;
        var truckBody = truck.GetComponent<Rigidbody>()!;
        var companion = EnterExitManager.Instance!;

        if (Target == GamePlayTourScene.Stage.Drive)
        {
            // Out of the yard and up the street towards the breakdown.
            GetIn(truck);
            yield return PutDown(truckBody, new Vector3(27.7f, 0.1f, -14f), Quaternion.Identity);
            yield return Ready();
            yield break;
        }

        if (Target == GamePlayTourScene.Stage.Done)
        {
            yield return KnockALampPost(truck, truckBody);
        }

        // Driven up and parked in front of the car, as a player arrives; the popup read, closed, and out.
        GetIn(truck);
        yield return new WaitForSeconds(0.8f);
        truckBody.Teleport(car.Transform.Position + (car.Transform.Forward * 9f) + new Vector3(0f, 0.1f, 0f), car.Transform.Rotation);
        yield return new WaitUntil(() => Director.Instruction!.Panel!.Interactable);
        yield return new WaitForSecondsRealtime(PopupReading);
        Director.Instruction!.OkButton!.OnClick.Invoke();
        yield return new WaitForSecondsRealtime(1.2f);
        companion.GetOut();
        yield return new WaitForSeconds(0.8f);

        for (var k = 0; k < 3; k++)
        {
            var marker = FindObjectsOfType<Indicator>().Find(i => i.GameObject.ActiveInHierarchy);
            if (marker is null)
            {
                break;
            }

            var at = marker.Transform.Position;
            // Behind the marker, looking along it towards the car and the cones already out.
            LookFrom(at - (car.Transform.Forward * 2.3f) - (car.Transform.Right * 0.6f), at + new Vector3(0f, 0.45f, 0f));
            if (Target == GamePlayTourScene.Stage.Cones && k == 1)
            {
                yield return Ready();
                yield break;
            }

            yield return null;
            marker.Action();
            yield return new WaitForSeconds(0.3f);
        }

        if (Target is GamePlayTourScene.Stage.Repair or GamePlayTourScene.Stage.Done)
        {
            yield return OpenHood(car);
            var engine = Part(car, CarInteract.PartType.Engine);
            LookAt(car, engine.Col!, front: true);
            if (Target == GamePlayTourScene.Stage.Done)
            {
                yield return null;
                engine.Action();
                var rewards = GameManager.Instance.GameController!.Interface.RewardsPanel!;
                yield return new WaitUntil(() => rewards.ActiveInHierarchy);
                yield return new WaitForSecondsRealtime(1.5f);
            }

            yield return Ready();
            yield break;
        }

        // Hook the car and head for the garage.
        GetIn(truck);
        yield return new WaitForSeconds(0.8f);
        var nose = car.Transform.Position + (car.Transform.Forward * 2.16f);
        truckBody.Teleport(nose + (car.Transform.Forward * 3.8f) + new Vector3(0f, 0.1f, 0f), car.Transform.Rotation);
        var hook = truck.GetComponent<TrailerDetector>()!;
        var trailer = car.GetComponent<TruckTrailer>()!;
        yield return new WaitUntil(() => hook.AttachedTrailer == trailer);
        hook.AttachDetachTrailer();
        yield return new WaitUntil(() => trailer.attached && !trailer.IsLifting);
        yield return new WaitForSeconds(1.5f);
        if (Target == GamePlayTourScene.Stage.Tow)
        {
            if (PlatformInput.Vehicle is ManualVehicleInput drive)
            {
                drive.Throttle = 0.5f;
                yield return new WaitForSeconds(2.5f);
                drive.Throttle = 0f;
            }

            yield return Ready();
            yield break;
        }

        var facing = MathUtil.FromEuler(0f, TownLayout.Yaw(Heading.East), 0f);
        MoveTow(truckBody, car.GetComponent<Rigidbody>()!, new Vector3(GarageBuilder.DoorX - 9f, 0.1f, 0f), facing);
        yield return new WaitForSeconds(1.5f);
        MoveTow(truckBody, car.GetComponent<Rigidbody>()!, GarageBuilder.DropOffCentre with { Y = 0.1f }, facing);
        yield return new WaitUntil(() => !companion.IsPlayerInVehicle && Director.ObjectiveText!.Content == TR_GameController.GarageFixObjective);
        yield return new WaitForSeconds(1.5f);
        yield return OpenHood(car);

        // A step back, so the garage shows round the open hood.
        var (min, max) = Part(car, CarInteract.PartType.Hood).Col!.Bounds;
        var hoodCentre = (min + max) * 0.5f;
        LookFrom((hoodCentre + (car.Transform.Forward * 2.6f) - (car.Transform.Right * 1.4f)) with { Y = car.Transform.Position.Y }, hoodCentre);
        yield return Ready();
    }

    /// <summary>The truck run over the kerb into a street light at town speed, so the job has damage to show.</summary>
    private static IEnumerator KnockALampPost(GameObject truck, Rigidbody body)
    {
        GetIn(truck);
        yield return new WaitForSeconds(0.8f);
        yield return PutDown(body, new Vector3(-24.7f, 0.1f, -62.7f), MathUtil.FromEuler(0f, TownLayout.Yaw(Heading.East), 0f));
        body.Velocity = Vector3.UnitX * (20f / 3.6f);
        yield return new WaitForSeconds(1.5f);
    }

    /// <summary>Puts the truck down on a street once no traffic car is on the spot: dropped onto one, it would crash into it.</summary>
    private static IEnumerator PutDown(Rigidbody body, Vector3 at, Quaternion rotation)
    {
        yield return new WaitUntil(() => TownTraffic.Instance is not { } traffic
            || traffic.Cars.TrueForAll(c => !c.IsAlive() || Vector3.Distance(c.Transform.Position, at) > ClearOfTraffic));
        body.Teleport(at, rotation);
    }

    private IEnumerator Ready()
    {
        yield return new WaitForSecondsRealtime(0.8f);
        Log.Message(ReadyLine + Target);
    }

    /// <summary>
    /// Does nothing when the player is already in a vehicle or there is no manager.
    /// </summary>
    private static void GetIn(GameObject truck)
    {
        if (EnterExitManager.Instance is { IsPlayerInVehicle: false } companion)
        {
            companion.GetIn(truck.GetComponent<EnterExitVehicle>()!);
        }
    }

    private IEnumerator OpenHood(GameObject car)
    {
        var hood = Part(car, CarInteract.PartType.Hood);
        LookAt(car, hood.Col!, front: true);
        yield return null;
        hood.Action();
        yield return new WaitForSeconds(1f);
    }

    /// <summary>
    /// Searches inactive children too. A car without the part yields null, which fails at the
    /// caller.
    /// </summary>
    private static CarInteract Part(GameObject car, CarInteract.PartType type) =>
        car.GetComponentsInChildren<CarInteract>(includeInactive: true).Find(p => p.GetPartType() == type)!;

    private static void LookAt(GameObject car, Collider part, bool front)
    {
        var (min, max) = part.Bounds;
        var centre = (min + max) * 0.5f;
        var stand = front ? centre + (car.Transform.Forward * 1.7f) + (car.Transform.Right * 0.6f) : centre + (car.Transform.Right * 1.9f);
        LookFrom(stand with { Y = car.Transform.Position.Y }, centre);
    }

    private static void LookFrom(Vector3 from, Vector3 target)
    {
        var walker = Director.Player!.GetComponent<CharacterMotor>()!;
        // Aims from eye height, 1.62 above the feet. The target must not be straight above or
        // below, or the flat direction has no length to normalise.
        var to = target - (from + new Vector3(0f, 1.62f, 0f));
        var flat = to with { Y = 0f };
        walker.Teleport(from, MathUtil.LookRotation(Vector3.Normalize(flat), Vector3.UnitY));
        // Look adds to the current pitch, so that is subtracted first: a target 1 below the eyes
        // and 1 away needs -45 degrees, and from pitch -10 the change is -35.
        walker.Look(new Vector2(0f, (MathF.Atan2(to.Y, flat.Length()) * MathUtil.Rad2Deg) - walker.Pitch));
    }

    private static void MoveTow(Rigidbody truck, Rigidbody car, Vector3 position, Quaternion rotation)
    {
        var t = truck.Transform;
        // The car's pose relative to the truck is measured before the truck moves, then rebuilt at
        // the new place: a car 6 behind stays 6 behind in the new direction. Moving the truck
        // alone would tear the tow apart.
        var offset = t.InverseTransformPoint(car.Transform.Position);
        var relative = Quaternion.Inverse(t.Rotation) * car.Transform.Rotation;
        truck.Teleport(position, rotation);
        car.Teleport(position + Vector3.Transform(offset, rotation), rotation * relative);
        truck.Velocity = car.Velocity = Vector3.Zero;
    }
}
