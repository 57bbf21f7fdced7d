using System.Numerics;
using Hookline.Engine;

namespace Hookline.Game.Jobs;

/// <summary>
/// One breakdown of the town, shown for its level only: where the broken car stands, where the
/// cones go, whether the car is repaired on the spot or towed to the garage, and where the
/// repaired car must be delivered.
/// </summary>
public class Job : Component
{
    public enum JobType
    {
        OnSpot = 0,
        TakeBack = 1,
    }

    public const string ConesObjective = "Place the emergency cones!";
    public const string FixObjective = "Inspect and fix the car";
    public const string ParkInstruction = "PARK THE TRUCK IN FRONT OF THE VEHICLE";

    /// <summary>Where the broken car stands, relative to the job object.</summary>
    public static readonly Vector3 TrailerSpawnOffset = new(0f, 1f, -4f);

    /// <summary>Seconds between the last repair and the job moving on.</summary>
    public const float FixedDelay = 1f;

    public JobType jobType;

    /// <summary>Repairs still needed; raised when the car is spawned.</summary>
    public int Fixes;

    public JobData? Job_Data;
    public TriggerDetector? finalDestination;

    /// <summary>Template path of the cone marker (an object with an <see cref="Indicator"/>).</summary>
    public string IndicatorTemplate = string.Empty;

    public Transform[] IndicatorSpawnPoints = [];
    public List<Indicator> Indicators = [];
    public CarInteract[] Interactables = [];
    public List<GameObject> Cones = [];
    public TriggerDetector? CarDetector;

    private bool _conesDone;

    public JobType GetJobType => jobType;

    public JobData? GetJobData => Job_Data;

    public TriggerDetector? FinalDestination => finalDestination;

    private static TR_GameController? Director => TR_GameController.Instance;

    /// <summary>Spawns the broken car for the accepted job and counts the repairs it needs (a hood never counts).</summary>
    public void InstantiateTrailer()
    {
        if (Job_Data is null)
        {
            Log.Error($"Job {Name} has no job record; no car is spawned.");
            return;
        }

        var car = JobTemplates.Instantiate(Job_Data.GetVehicleTrailer(), Transform, TrailerSpawnOffset, Quaternion.Identity, worldSpace: false);
        Job_Data.SetTrailer(car);
        if (car is null)
        {
            return;
        }

        Interactables = [.. car.GetComponentsInChildren<CarInteract>(includeInactive: true)];
        foreach (var part in Interactables)
        {
            if (part.GetPartType() != CarInteract.PartType.Hood)
            {
                Fixes++;
            }
        }

        if (Interactables.All(p => p.GetPartType() == CarInteract.PartType.Hood))
        {
            Log.Warning($"The broken car of job {Name} has no part to repair; only the timer can end the job.");
        }
    }

    protected override void Start()
    {
        foreach (var point in IndicatorSpawnPoints)
        {
            if (point is null)
            {
                continue;
            }

            var marker = JobTemplates.Instantiate(IndicatorTemplate, Transform, point.Position, Quaternion.Identity, worldSpace: true);
            if (marker is null)
            {
                continue;
            }

            marker.SetActive(false);
            var indicator = marker.GetComponent<Indicator>();
            if (indicator is null)
            {
                Log.Error($"The cone marker template of job {Name} has no Indicator; the marker is left out.");
                continue;
            }

            Indicators.Add(indicator);
            if (indicator.Cone is not null)
            {
                Cones.Add(indicator.Cone);
            }
        }

        CarDetector = GetComponent<TriggerDetector>();
        if (CarDetector is null)
        {
            Log.Error($"Job {Name} has no TriggerDetector around its car; the job cannot start its cone stage.");
        }
        else
        {
            CarDetector.OnDetection += PlayerDetected;
        }

        if (finalDestination.IsAlive())
        {
            finalDestination.GameObject.SetActive(false);
            finalDestination.OnDetection += () => Director?.JobComplete();
        }
        else if (jobType == JobType.TakeBack)
        {
            Log.Warning($"Tow-back job {Name} has no final destination; it cannot be completed.");
        }
    }

    /// <summary>Shows the next cone marker, or ends the cone stage when every cone is placed.</summary>
    public void PlaceCone()
    {
        if (Indicators.Count == 0)
        {
            ConesPlaced();
            return;
        }

        var next = Indicators[0];
        Indicators.RemoveAt(0);
        if (next.IsAlive())
        {
            next.GameObject.SetActive(true);
        }
    }

    /// <summary>At the garage: every part becomes usable and the cones left at the site disappear.</summary>
    public void TurnOnInteractables()
    {
        foreach (var part in Interactables)
        {
            if (part.IsAlive())
            {
                part.ActivateToggle(true);
            }
        }

        foreach (var cone in Cones)
        {
            if (cone.IsAlive())
            {
                cone.SetActive(false);
            }
        }
    }

    /// <summary>Counts one repair; the job moves on a second after the last one. Repairs past the last are ignored.</summary>
    public void DOFix()
    {
        if (Fixes <= 0)
        {
            return;
        }

        Fixes--;
        if (Fixes == 0)
        {
            Invoke(VehicleFixed, FixedDelay);
        }
    }

    private void PlayerDetected()
    {
        var director = Director;

        // The popup goes up first: from then on panel slides run on real time, so the objective
        // change is seen at its normal pace while the game is slowed behind the popup.
        director?.DisplayInstruction(ParkInstruction, null);

        // Without cones the stage ends at once; its objective would only hide the next one.
        if (Indicators.Count > 0)
        {
            director?.NewObjective(ConesObjective);
        }

        PlaceCone();
    }

    private void ConesPlaced()
    {
        if (_conesDone)
        {
            return;
        }

        _conesDone = true;
        if (jobType == JobType.TakeBack)
        {
            TakeVehicleBack();
        }
        else
        {
            OnSpotFix();
        }
    }

    private void OnSpotFix()
    {
        foreach (var part in Interactables)
        {
            if (part.IsAlive())
            {
                part.ActivateToggle(true);
            }
        }

        Director?.NewObjective(FixObjective);
    }

    private void TakeVehicleBack()
    {
        var car = Job_Data?.GetTrailer();
        if (car is not null)
        {
            var trailer = car.GetComponentInChildren<TruckTrailer>(includeInactive: true);
            if (trailer is null)
            {
                Log.Error($"The broken car of job {Name} has no TruckTrailer; it cannot be hooked.");
            }
            else
            {
                trailer.TurnOnDetector();
            }

            car.Transform.SetParent(null, worldPositionStays: true);
        }

        Director?.BringVehicleBack();
    }

    private void VehicleFixed()
    {
        if (jobType == JobType.OnSpot)
        {
            Director?.JobComplete();
            return;
        }

        Director?.VehicleFixed();
        if (finalDestination.IsAlive())
        {
            finalDestination.GameObject.SetActive(true);
        }
    }
}
