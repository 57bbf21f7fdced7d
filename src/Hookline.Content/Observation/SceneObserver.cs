/*
 * Takes a snapshot of the running game by polling the scene and copying what it finds into a
 * DriverObservation. Observe reads the screen first (buttons, controls, focus, driving HUD, saved
 * progress), and returns there when no TR_GameController exists; otherwise it goes on to the
 * player, the job and the traffic. That order carries data: the job's phase uses the hook state
 * stored by ReadPlayer, and the traffic filter uses the player position stored there. ReadButtons
 * and TopAt share the static Drawn list, so two snapshots must not be taken at the same time.
 */
using System.Numerics;
using Hookline.Content.Driving;
using Hookline.Engine;
using Hookline.Engine.UI;
using Hookline.Game.Core;
using Hookline.Game.Jobs;
using Hookline.Game.Platform;
using Hookline.Game.Startup;

namespace Hookline.Content.Observation;

/// <summary>Reads a <see cref="DriverObservation"/> from the live scene, in the game process.</summary>
public static class SceneObserver
{
    /// <summary>The state of the active scene now; fields that do not apply keep their defaults.</summary>
    public static DriverObservation Observe()
    {
        var o = new DriverObservation
        {
            Scene = SceneManager.ActiveScene.Name,
            Frame = Time.FrameCount,
            GameTime = (float)Time.GameTime,
            RealTime = (float)Time.RealTime,
            TimeScale = Time.TimeScale,
            ScreenWidth = Screen.Width,
            ScreenHeight = Screen.Height,
            Settled = IsSettled(),
            CursorLocked = Cursor.LockState == CursorLockMode.Locked,
        };
        ReadButtons(o.Buttons);
        ReadControls(o.Controls);
        // The pattern asks for an event system, a visible focus and a selected widget together; if
        // one is missing, Focused stays empty.
        if (EventSystem.Current is { FocusVisible: true, Selected: { } focused })
        {
            o.Focused = focused.Name;
        }

        ReadDriving(o);

        var save = SaveData.Instance;
        if (save is not null)
        {
            o.SavedLevel = save.Level;
            o.Cash = save.Cash;
        }

        var director = TR_GameController.Instance;
        // Without a director there is no player or job to read. Phase then stays None and
        // JobNumber 0, but Mode stays at its zero value, Walking, so Mode alone does not prove
        // that a player exists.
        if (director is null)
        {
            return o;
        }

        ReadPlayer(o, director);
        ReadJob(o, director);
        TownObserver.ReadTraffic(o);
        return o;
    }

    /// <summary>Every scene change and dialog passes the fader or a tween; with neither running, the screen holds still.</summary>
    private static bool IsSettled() =>
        Tweens.ActiveCount == 0 && (FadeSystem.Instance?.Animator is not { } fader || fader.State == FaderAnimator.FaderState.Clear);

    private static void ReadDriving(DriverObservation o)
    {
        // Comes before the director check, so HUD widgets are reported in scenes without a
        // director too.
        HudWidget.AddVisible(o.HudWidgets);
        if (TR_GameController.Instance is null)
        {
            return;
        }

        o.CameraMode = DrivingCamera.CurrentName;
        // The field of view needs both a driven vehicle and a driving camera; otherwise it keeps
        // the 0 that stands for being on foot.
        if (VehicleController.ActivePlayerVehicle is not null && DrivingCamera.Instance?.GetComponent<Camera>() is { } view)
        {
            o.CameraFieldOfView = view.FieldOfView;
        }
        if (VehicleController.ActivePlayerVehicle?.GetComponent<EngineModel>() is { } engine)
        {
            o.EngineRpm = engine.Rpm;
        }
    }

    /// <summary>
    /// Goes through the Selectables and keeps drop-downs and sliders. Unlike ReadButtons, it tests
    /// neither the place on the screen nor what is drawn above.
    /// </summary>
    private static void ReadControls(List<UiButtonInfo> into)
    {
        foreach (var c in EngineObject.FindObjectsOfType<Selectable>())
        {
            // Null marks a widget of another kind, which is skipped below, while a drop-down
            // without a caption gives an empty string and is still listed. The invariant culture
            // keeps the decimal point a dot on every machine: 0.75 reads "0.75" and 1 reads "1".
            var value = c switch
            {
                Dropdown d => d.CaptionText?.Content ?? string.Empty,
                Slider s => s.Value.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture),
                _ => null,
            };
            if (value is null || !c.GameObject.ActiveInHierarchy || c.GetComponent<RectTransform>() is not { } rt)
            {
                continue;
            }

            CanvasGroup.Resolve(c.GameObject, out var alpha, out var groupInteractable, out var blocks);
            if (alpha > 0.01f)
            {
                var r = rt.GetScreenRect();
                into.Add(new UiButtonInfo(c.Name, value, r.X, r.Y, r.Width, r.Height, c.IsInteractable() && groupInteractable && blocks));
            }
        }
    }

    /// <summary>This frame's widgets in drawing order, while the buttons are read; emptied after.</summary>
    private static readonly List<UIDrawItem> Drawn = [];

    /// <summary>
    /// The buttons a player can see: on the screen and not hidden under anything drawn over them
    /// (the fader, a dialog, a full-screen ad); pressable when a click at their middle reaches them.
    /// </summary>
    private static void ReadButtons(List<UiButtonInfo> into)
    {
        // Built once per pass, because TopAt searches this same list up to twice for each button.
        UIDrawList.Build(Drawn);
        try
        {
            foreach (var b in EngineObject.FindObjectsOfType<Button>())
            {
                if (!b.GameObject.ActiveInHierarchy || b.GetComponent<RectTransform>() is not { } rt)
                {
                    continue;
                }

                CanvasGroup.Resolve(b.GameObject, out var alpha, out var groupInteractable, out var blocks);
                if (alpha <= 0.01f)
                {
                    continue;
                }

                var r = rt.GetScreenRect();
                var middle = r.Center;
                // The middle alone decides: a button at X 1200, 200 wide, on a 1280-pixel screen
                // has its middle at 1300 and is left out, though part of it shows. The graphic
                // seen at the middle must belong to the button's own hierarchy, or something
                // covers it.
                if (middle.X < 0f || middle.Y < 0f || middle.X >= Screen.Width || middle.Y >= Screen.Height
                    || TopAt(middle, visible: true) is not { } seen || !seen.Transform.IsChildOf(b.Transform))
                {
                    continue;
                }

                // Asks again by click rules: a see-through graphic that takes clicks leaves the
                // button listed, but not interactable.
                var reached = TopAt(middle, visible: false) is { } hit && hit.Transform.IsChildOf(b.Transform);
                var label = b.GetComponentInChildren<Text>()?.Content ?? string.Empty;
                into.Add(new UiButtonInfo(b.Name, label, r.X, r.Y, r.Width, r.Height, b.IsInteractable() && groupInteractable && blocks && reached));
            }
        }
        finally
        {
            // In a finally block so that the static list does not hold on to this frame's graphics
            // when a read throws.
            Drawn.Clear();
        }
    }

    /// <summary>The topmost graphic at a point: the one seen there (labels aside), or the one a click there reaches.</summary>
    private static Graphic? TopAt(Vector2 point, bool visible)
    {
        // The list is in drawing order, so the first match from the end is the topmost graphic.
        for (var i = Drawn.Count - 1; i >= 0; i--)
        {
            // For example, an item alpha of 0.6 with a colour alpha of 0.8 gives 0.48, which
            // counts as see-through, and the search goes on to what lies beneath.
            var item = Drawn[i];
            var g = item.Graphic;
            // What is at least half opaque hides what is under it; a label's box is mostly clear.
            var counts = visible
                ? item.Visible && item.Alpha * g.DrawColor.A >= 0.5f && g is not Text
                : g.RaycastTarget && item.BlocksRaycasts;
            // A clipped item counts just where its clip rectangle also holds the point, so the
            // cut-off part of a widget neither hides nor catches anything.
            if (counts && !g.IsDestroyed && item.ScreenRect.Contains(point) && (!item.Clipped || item.Clip.Contains(point)))
            {
                return g;
            }
        }

        return null;
    }

    /// <summary>
    /// Reads the truck first, because the walking branch copies the truck's place into the vehicle
    /// fields.
    /// </summary>
    private static void ReadPlayer(DriverObservation o, TR_GameController director)
    {
        var companion = EnterExitManager.Instance;
        var current = companion?.CurrentVehicle;
        var motor = director.Player.IsAlive() ? director.Player.GetComponent<CharacterMotor>() : null;
        var truck = director.PlayerVehicle;
        if (truck.IsAlive())
        {
            o.TruckActive = truck.ActiveInHierarchy;
            o.TruckPosition = DriverVec3.From(truck.Transform.Position);
            o.TruckYaw = YawOf(truck.Transform.Forward);
        }

        o.VehicleInSight = companion?.VehicleInSight is not null;
        // A missing EnterExitManager also ends up here and counts as walking.
        if (current is null)
        {
            o.Mode = PlayerMode.Walking;
            if (motor is not null)
            {
                o.PlayerPosition = DriverVec3.From(motor.Position);
                // The motor's yaw turns the opposite way to the snapshot's, hence the minus sign:
                // a motor yaw of 270 becomes -270 and wraps to 90.
                o.PlayerYaw = Wrap180(-motor.Yaw);
                o.PlayerPitch = motor.Pitch;
            }

            o.VehiclePosition = o.TruckPosition;
            o.VehicleYaw = o.TruckYaw;
        }
        else
        {
            var vehicle = current.Vehicle;
            o.Mode = ReferenceEquals(current.GameObject, truck) ? PlayerMode.Truck
                : ReferenceEquals(current.GameObject, director.DeliveryCar) ? PlayerMode.DeliveryCar
                : PlayerMode.Other;
            // In a vehicle the player takes the vehicle's position and yaw, so traffic is measured
            // from the vehicle; PlayerPitch stays 0.
            var t = current.Transform;
            o.VehiclePosition = DriverVec3.From(t.Position);
            o.VehicleYaw = YawOf(t.Forward);
            o.PlayerPosition = o.VehiclePosition;
            o.PlayerYaw = o.VehicleYaw;
            if (vehicle is not null)
            {
                o.VehicleSpeed = vehicle.Speed;
                o.VehicleForwardSpeed = vehicle.ForwardSpeed;
                o.VehicleMaxSpeed = vehicle.MaxSpeed;
            }
        }

        if (director.PlayerCamera.IsAlive())
        {
            o.EyePosition = DriverVec3.From(director.PlayerCamera.Transform.Position);
            if (director.PlayerCamera.GetComponent<CameraRaycast>() is { } ray)
            {
                var eye = director.PlayerCamera.Transform;
                // Casts with the reach and layers of CameraRaycast, so the point fits what the
                // crosshair can detect. It is skipped in a vehicle, where LookPoint stays null.
                if (current is null && Engine.Physics.Raycast(eye.Position, eye.Forward, out var hit, CameraRaycast.Reach, ray.LayerToDetect))
                {
                    o.LookPoint = DriverVec3.From(hit.Point);
                }

                o.LookTarget = ray.DetectedObject.IsAlive() ? ray.DetectedObject.Name : string.Empty;
                // A hint slid away keeps its last text; only one on screen is read.
                o.HintText = ray.HintVisible ? ray.HintText?.Content ?? string.Empty : string.Empty;
            }
        }

        if (truck.IsAlive() && truck.GetComponent<TrailerDetector>() is { } hook)
        {
            // AttachedTrailer can be set before the hook holds it: with Attached false it is the
            // car within reach. The two flags therefore never hold together.
            o.Hooked = hook.Attached && hook.AttachedTrailer.IsAlive() && hook.AttachedTrailer.attached;
            o.HookInReach = !hook.Attached && hook.AttachedTrailer.IsAlive();
            if (hook.RayOrigin is not null)
            {
                o.HookPoint = DriverVec3.From(hook.RayOrigin.Position);
            }
        }
    }

    private static void ReadJob(DriverObservation o, TR_GameController director)
    {
        o.Objective = director.ObjectiveText.IsAlive() ? director.ObjectiveText.Content : string.Empty;
        o.Transitioning = director.IsTransitioning;
        o.PopupOpen = director.Instruction.IsAlive() && director.Instruction.Panel.IsAlive() && director.Instruction.Panel.Interactable && director.Instruction.Panel.Alpha > 0.01f;
        if (director.Timer.IsAlive())
        {
            // Two minutes and five seconds give 125.
            o.TimeLeft = (director.Timer.minutes * 60) + director.Timer.seconds;
        }

        var ui = GameManager.Instance.GameController?.Interface;
        var complete = ui?.LevelComplete is { } c && c.IsAlive() && c.ActiveInHierarchy;
        var failed = ui?.LevelFailed is { } f && f.IsAlive() && f.ActiveInHierarchy;
        o.ResultShown = complete || failed;

        var job = director.CurrentJob;
        var hand = director.Hand;
        var offerUp = hand is not null && hand.GameObject.IsAlive() && hand.GameObject.ActiveInHierarchy;
        if (job is null)
        {
            o.Phase = JobPhase.None;
            return;
        }

        o.JobNumber = director.JobNum + 1;
        o.JobType = job.jobType.ToString();
        // Must run before the phase is chosen, since the tests below read NextCone, GarageDropOff,
        // HasCar, CarPosition and Parts.
        ReadTargets(o, director, job);

        // A job that was running and stopped has ended, whether or not its screen is up yet.
        var lost = GameManager.Instance.CurrentGameState == GameState.GameLoose;
        // JobRunning is false both before a job starts and after it ends; a job that already has
        // its car is taken as accepted, which tells the two apart.
        var accepted = job.Job_Data?.GetTrailer() is not null;
        // The first matching branch wins, so the order is part of the rule: ended jobs come first,
        // then the later stages before the general ones.
        if (failed || (lost && accepted))
        {
            o.Phase = JobPhase.Failed;
        }
        else if (complete || (!director.JobRunning && accepted))
        {
            o.Phase = JobPhase.Complete;
        }
        else if (!director.JobRunning)
        {
            o.Phase = offerUp ? JobPhase.Offered : JobPhase.None;
        }
        else if (director.DeliveryCar is not null)
        {
            o.Phase = JobPhase.Delivering;
        }
        else if (o.NextCone is not null)
        {
            o.Phase = JobPhase.Cones;
        }
        else if (job.jobType == Job.JobType.TakeBack && o.GarageDropOff is null && o.HasCar && AtGarage(director, o.CarPosition.ToVector3()))
        {
            // Tested before Towing, because the car may still be on the hook when it stands at its
            // garage place. It also wins over Repair, even when parts are usable.
            o.Phase = JobPhase.AtGarage;
        }
        else if (job.jobType == Job.JobType.TakeBack && (o.Hooked || o.GarageDropOff is not null))
        {
            // An active drop-off keeps the phase at Towing even if the car comes off the hook on
            // the way.
            o.Phase = JobPhase.Towing;
        }
        else if (o.Parts.Exists(p => p.Usable))
        {
            o.Phase = JobPhase.Repair;
        }
        else
        {
            o.Phase = JobPhase.DrivingToCar;
        }
    }

    /// <summary>
    /// The distance includes height, and exactly 3 m is already too far. Without a TrailerPos the
    /// answer is false.
    /// </summary>
    private static bool AtGarage(TR_GameController director, Vector3 car) =>
        director.TrailerPos is not null && Vector3.Distance(director.TrailerPos.Position, car) < 3f;

    private static void ReadTargets(DriverObservation o, TR_GameController director, Job job)
    {
        var car = job.Job_Data?.GetTrailer();
        if (car.IsAlive() && car.ActiveInHierarchy)
        {
            o.HasCar = true;
            o.CarPosition = DriverVec3.From(car.Transform.Position);
            o.CarYaw = YawOf(car.Transform.Forward);
            // Fallback nose, 2.16 m ahead of the car's origin; the first collider with the trailer
            // tag replaces it with the middle of its bounds.
            var nose = car.Transform.Position + (car.Transform.Forward * 2.16f);
            foreach (var col in car.GetComponentsInChildren<Collider>())
            {
                if (col.GameObject.CompareTag(TrailerDetector.TrailerTag))
                {
                    var (min, max) = col.Bounds;
                    nose = (min + max) * 0.5f;
                    break;
                }
            }

            o.CarNose = DriverVec3.From(nose);
            foreach (var part in job.Interactables)
            {
                if (!part.IsAlive())
                {
                    continue;
                }

                // The transform's position is a pivot that need not lie in the middle of the part,
                // so a live collider's centre is preferred.
                var centre = part.Transform.Position;
                if (part.Col.IsAlive())
                {
                    var (min, max) = part.Col.Bounds;
                    centre = (min + max) * 0.5f;
                }

                var usable = part.Enabled && part.GameObject.ActiveInHierarchy && part.GameObject.CompareTag(CarInteract.InteractableTag);
                o.Parts.Add(new PartInfo(part.Name, part.GetPartType().ToString(), DriverVec3.From(centre), usable, part.IsRepaired, part.Open));
            }
        }

        // Takes the first tagged marker found under this job, in the order the search returns
        // them; markers of other jobs are passed over.
        foreach (var marker in EngineObject.FindObjectsOfType<Indicator>())
        {
            if (marker.GameObject.CompareTag(Indicator.IndicatorTag) && marker.Transform.IsChildOf(job.Transform))
            {
                o.NextCone = DriverVec3.From(marker.Transform.Position);
                break;
            }
        }

        if (director.GarageDetector.IsAlive() && director.GarageDetector.GameObject.ActiveInHierarchy)
        {
            // Height is set to 0, unlike the other targets, which keep theirs.
            o.GarageDropOff = DriverVec3.From(director.GarageDetector.Transform.Position with { Y = 0f });
        }

        if (EngineObject.FindObjectOfType<GarageDoor>() is { } door)
        {
            o.GarageDoor = DriverVec3.From(door.Transform.Position);
        }

        if (job.finalDestination.IsAlive() && job.finalDestination.GameObject.ActiveInHierarchy)
        {
            o.Destination = DriverVec3.From(job.finalDestination.Transform.Position);
        }
    }

    /// <summary>
    /// Brings an angle into the range above -180 up to and including 180. The remainder keeps its
    /// sign in C#, so both ends need a test: 190 gives -170, -190 gives 170 and -180 gives 180.
    /// </summary>
    public static float Wrap180(float degrees)
    {
        var d = degrees % 360f;
        return d > 180f ? d - 360f : d <= -180f ? d + 360f : d;
    }

    /// <summary>Degrees from north, positive towards west, of a forward vector.</summary>
    public static float YawOf(Vector3 forward) => MathF.Atan2(-forward.X, -forward.Z) * MathUtil.Rad2Deg;
}
