using System.Numerics;
using Hookline.Engine;
using Hookline.Game.Ads;
using Hookline.Game.Startup;

namespace Hookline.Game.Jobs.Kinds;

/// <summary>
/// The tow-back: after the cones the car goes on the hook and is towed to the garage; behind a
/// fade the truck goes and the car stands at the repair spot; once repaired, behind another fade,
/// the player is handed the repaired car and drives it to the customer (the job's final destination).
/// </summary>
public sealed class TakeBackKind : IJobKind
{
    // Player-facing: proofread (no space before "!", articles where they belong).
    public const string TowObjective = "Tow the car back to the garage";
    public const string GarageFixObjective = "Fix the vehicle";
    public const string DeliverObjective = "Drive the car back to the customer";

    // The director of the garage steps under way; they end on the fader's callbacks.
    private TR_GameController? _director;

    public Job.JobType Type => Job.JobType.TakeBack;

    public void Start(Job job)
    {
        if (!job.finalDestination.IsAlive())
        {
            Log.Warning($"Tow-back job {job.Name} has no final destination; it cannot be completed.");
        }
    }

    /// <summary>The design's <c>TakeVehicleBack</c>: the car can be hooked and stands on its own in the world.</summary>
    public void ConesPlaced(Job job)
    {
        var car = job.Job_Data?.GetTrailer();
        if (car is not null)
        {
            var trailer = car.GetComponentInChildren<TruckTrailer>(includeInactive: true);
            if (trailer is null)
            {
                Log.Error($"The broken car of job {job.Name} has no TruckTrailer; it cannot be hooked.");
            }
            else
            {
                trailer.TurnOnDetector();
            }

            car.Transform.SetParent(null, worldPositionStays: true);
        }

        TR_GameController.Instance?.BringVehicleBack();
    }

    /// <summary>The director's <c>BringVehicleBack</c>: the garage zone and its marker come on.</summary>
    public void BringVehicleBack(TR_GameController director)
    {
        director.NewObjective(TowObjective);
        director.GarageZone.SetActiveIfAlive(true);
        director.SetMarker(true);
    }

    /// <summary>The director's <c>VehicleBroughtBack</c>: the screen fades and the truck goes while it is dark.</summary>
    public void Arrived(TR_GameController director)
    {
        _director = director;
        director.SetMarker(false);
        director.GarageZone.SetActiveIfAlive(false);
        var fader = FadeSystem.Instance;
        if (fader is null)
        {
            // Without a fader the swap happens at once.
            director.PlayerVehicle.SetActiveIfAlive(false);
            FixVehicle();
            return;
        }

        // The fader hides the truck first, then calls the later subscribers.
        fader.LoadScene(director.PlayerVehicle, null);
        fader.OnSceneLoaded += FixVehicle;
    }

    /// <summary>The job's <c>VehicleFixed</c>: the director fades the broken car out, and the customer's place comes up.</summary>
    public void Fixed(Job job)
    {
        TR_GameController.Instance?.VehicleFixed();
        if (job.finalDestination.IsAlive())
        {
            job.finalDestination.GameObject.SetActive(true);
        }
    }

    /// <summary>The director's <c>VehicleFixed</c>: the screen fades and the broken car goes while it is dark.</summary>
    public void VehicleFixed(TR_GameController director)
    {
        _director = director;
        var car = director.CurrentJob?.Job_Data?.GetTrailer();
        var fader = FadeSystem.Instance;
        if (fader is null)
        {
            car.SetActiveIfAlive(false);
            TakeBackVehicle();
            return;
        }

        fader.LoadScene(car, null);
        fader.OnSceneLoaded += TakeBackVehicle;
    }

    public JobStage Stage(JobSigns signs) =>
        !signs.DropOffShown && signs.CarAtRepairSpot ? JobStage.AtGarage
        : signs.Hooked || signs.DropOffShown ? JobStage.Towing
        : JobStage.None;

    private void FixVehicle()
    {
        if (FadeSystem.Instance is { } fader)
        {
            fader.OnSceneLoaded -= FixVehicle;
        }

        var director = _director;
        if (!director.IsAlive())
        {
            return;
        }

        director.GetOutAtGarage();
        var trailer = director.CurrentTrailer;
        var car = trailer.IsAlive() ? trailer.GameObject : director.CurrentJob?.Job_Data?.GetTrailer();
        if (trailer.IsAlive())
        {
            trailer.DetachTrailer();
            trailer.ToggleSmoke(false);
        }
        else
        {
            Log.Warning("The garage was reached with no car in tow; the job's car is brought in for the repair.");
        }

        var spot = director.TrailerPos;
        if (car is not null && spot is not null)
        {
            // Through the body, so the car also stands still on the spot instead of rolling on.
            if (car.GetComponent<Rigidbody>() is { } body)
            {
                body.Teleport(spot.Position, spot.Rotation);
                body.Velocity = Vector3.Zero;
                body.AngularVelocity = Vector3.Zero;
            }
            else
            {
                car.Transform.SetPositionAndRotation(spot.Position, spot.Rotation);
            }
        }

        director.CurrentJob?.TurnOnInteractables();
        director.NewObjective(GarageFixObjective);
        director.Invoke(ShowAd, TR_GameController.AdDelay);
    }

    private void TakeBackVehicle()
    {
        if (FadeSystem.Instance is { } fader)
        {
            fader.OnSceneLoaded -= TakeBackVehicle;
        }

        var director = _director;
        if (!director.IsAlive())
        {
            return;
        }

        director.RearView.SetActiveIfAlive(false);
        var spot = director.TrailerPos;
        var car = JobTemplates.Instantiate(
            director.CurrentJob?.Job_Data?.GetVehicleDriveable(),
            null,
            spot?.Position ?? Vector3.Zero,
            spot?.Rotation ?? Quaternion.Identity,
            worldSpace: true);
        director.HandOverCar(car);
        if (director.EnterExitButton.IsAlive())
        {
            director.EnterExitButton.GameObject.SetActive(false);
        }

        if (director.TrailerButton.IsAlive())
        {
            director.TrailerButton.GameObject.SetActive(false);
        }

        director.NewObjective(DeliverObjective);
    }

    private static void ShowAd() => AdsManager.ShowAds(PlacementNames.LevelComplete);
}
