using Hookline.Engine;
using Hookline.Engine.Testing;
using Hookline.Game.Core;
using Hookline.Game.Jobs;
using Hookline.Game.Startup;

namespace Hookline.Game.Tests.Jobs;

/// <summary>
/// Step scripts on the job test scene: a fresh session with a save record, a fader that reports the
/// dark screen a frame later, then the scene loaded with the given options.
/// </summary>
public abstract class JobTestBase : EngineTestBase
{
    protected JobTestBase()
    {
        Screen.SetSize(1920, 1080);
        _ = GameManager.Instance;
        if (FadeSystem.Instance is { } fader)
        {
            EngineObject.DestroyImmediate(fader.GameObject);
        }

        var instant = new GameObject("FadeSystem");
        EngineObject.DontDestroyOnLoad(instant);
        Fader = instant.AddComponent<InstantFader>();
        GameManager.Instance.InitializeGame();
    }

    protected InstantFader Fader { get; }

    protected static SaveData Save => SaveData.Instance!;

    protected static TR_GameController Director => TR_GameController.Instance ?? throw new InvalidOperationException("No job director.");

    protected static CountingSounds Sounds => (CountingSounds)TR_SFXController.Instance!;

    protected static Job Current => Director.CurrentJob ?? throw new InvalidOperationException("No current job.");

    /// <summary>Loads the job scene; the save's tutorial flag is cleared unless the options build a tutorial.</summary>
    protected TR_GameController Load(JobSceneOptions? options = null)
    {
        options ??= new JobSceneOptions();
        if (options.TutorialPages == 0)
        {
            Save.Tutorial = false;
        }

        JobScene.Register(options);
        SceneManager.LoadScene(JobScene.Name);
        Step();
        return Director;
    }

    protected static bool Shown(GameObject? obj) => obj.IsAlive() && obj.ActiveInHierarchy;

    protected void StepUntilOffered() => StepUntil(() => Shown(Director.Hand?.GameObject), "the job offer on the phone", 60 * 10);

    /// <summary>Presses the phone's accept button through the pointer, as a player does.</summary>
    protected void PressAccept()
    {
        var button = Director.AcceptJobBtn ?? throw new InvalidOperationException("No accept button.");
        UiPointer.Click(Host, button);
    }

    /// <summary>Offer, accept and wait until the job runs.</summary>
    protected void AcceptOffer()
    {
        StepUntilOffered();
        StepSeconds(1.1f);
        PressAccept();
        StepUntil(() => Director.JobRunning, "the job to start");

        // The shown job stages its site on the next frame.
        Step();
    }

    /// <summary>Dismisses the instruction popup with its OK button and waits until the game runs at full speed.</summary>
    protected void DismissPopup()
    {
        var ok = Director.Instruction!.OkButton!;
        StepSeconds(0.05f);
        UiPointer.Click(Host, ok);
        StepUntil(() => Time.TimeScale == BRXSettings.GetDefaultTimeScale(), "the popup to close", 60 * 5);
    }

    /// <summary>Arrives at the car: the car trigger fires and the popup is dismissed.</summary>
    protected void ArriveAtCar()
    {
        Detection.Fire(Current.CarDetector);
        DismissPopup();
    }

    /// <summary>Places every cone as the markers come, the way a marker reports it.</summary>
    protected void PlaceAllCones()
    {
        while (EngineObject.FindObjectsOfType<Indicator>().Exists(i => i.GameObject.ActiveInHierarchy))
        {
            PlaceShownCone();
        }
    }

    /// <summary>Places the cone of the marker now shown: the marker goes, the cone stays, the director is told.</summary>
    protected void PlaceShownCone()
    {
        var marker = EngineObject.FindObjectsOfType<Indicator>().Single(i => i.GameObject.ActiveInHierarchy);
        marker.Cone!.Transform.SetParent(null, worldPositionStays: true);
        marker.Cone.SetActive(true);
        EngineObject.Destroy(marker.GameObject);
        Director.ConePlaced();
        Step();
    }

    protected static RecordingPart[] Parts => [.. Current.Interactables.Cast<RecordingPart>()];

    /// <summary>Repairs every part that counts, as each part reports it.</summary>
    protected static void RepairAll()
    {
        foreach (var part in Parts.Where(p => p.GetPartType() != CarInteract.PartType.Hood))
        {
            Current.DOFix();
        }
    }
}
