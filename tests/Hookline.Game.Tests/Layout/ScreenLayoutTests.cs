/*
 * Walks the game from the main menu to a failed job, once per orientation and input pairing, and
 * collects layout faults on the way. The test method sets up input, window and save, then runs
 * Menus and GamePlay, which drive the UI and call Check once a screen has settled. Check resizes
 * the window, passes the ad areas from Reserved to ScreenOverlaps.Find and stores the result in
 * _faults, which must be empty at the end. Order matters, because each step starts from the state
 * the one before it left.
 */
using System.Numerics;
using Hookline.Content.Framework;
using Hookline.Content.Scenes;
using Hookline.Engine;
using Hookline.Engine.Testing;
using Hookline.Engine.UI;
using Hookline.Game.Core;
using Hookline.Game.Framework;
using Hookline.Game.HouseAds;
using Hookline.Game.Jobs;
using Hookline.Game.Platform;
using Hookline.Game.Startup;

namespace Hookline.Game.Tests.Layout;

/// <summary>
/// Every menu, HUD and popup screen a player meets, in landscape and in portrait at three window
/// shapes each, with the test banner where the menus and the pause screen show it: nothing a player
/// reads or presses is covered in part or shows through what is drawn over it, and nothing lies in
/// the banner's strip.
/// </summary>
public sealed class ScreenLayoutTests : ContentTestBase
{
    /// <summary>
    /// Gathered over the whole walk and asserted once at the end, so a single run reports the
    /// faults of every screen it reached.
    /// </summary>
    private readonly List<string> _faults = [];
    /// <summary>
    /// The first entry is the base size: the walk runs in it, and Check returns to it after trying
    /// the others.
    /// </summary>
    private (int W, int H)[] _sizes = [];
    /// <summary>
    /// Stays null until the first ShowBanner call, so Check and Reserved both accept a missing
    /// banner.
    /// </summary>
    private TestAdViews? _banner;

    private static TR_GameController Director => TR_GameController.Instance!;

    /// <summary>Landscape with keyboard and mouse, portrait with the touch controls, and landscape touch.</summary>
    public static TheoryData<bool, bool> Orientations() => new() { { false, false }, { true, true }, { false, true } };

    [Theory]
    [MemberData(nameof(Orientations))]
    public void No_screen_lets_one_thing_cover_or_show_through_another(bool portrait, bool touch)
    {
        Input.TouchControls = touch;
        _sizes = portrait ? [(720, 1280), (768, 1024), (1080, 2400)] : [(1280, 720), (1024, 768), (2560, 1080)];
        if (portrait)
        {
            BRXSettings.Instance.ProjectOrientation = Orientation.Portrait;
            Screen.Orientation = ScreenOrientation.Portrait;
        }

        Screen.SetSize(_sizes[0].W, _sizes[0].H);
        GameManager.Instance.InitializeGame();
        // The tutorial flag makes the gameplay scene open on the tutorial pages that GamePlay
        // checks and clicks through.
        SaveData.Instance!.Level = 1;
        SaveData.Instance.Tutorial = true;
        Menus();
        GamePlay();
        Assert.True(_faults.Count == 0, $"{_faults.Count} faults:\n" + string.Join('\n', _faults));
    }

    private void Menus()
    {
        var store = StoreContent.Create();
        store.Initialize();
        SceneManager.LoadScene(MainMenuScene.Name);
        StepSeconds(BRX_MainMenu.PanelsDelay + 1.5f);
        ShowBanner(true);
        Check("main menu");

        // The menu's house icon and video, named after the longest of the sample's games.
        var houseAds = new[] { TallowAds.IconAdName, TallowAds.VideoAdName }
            .Select(kind => ViewTemplate.Load(TallowAds.TemplatePath(SharedUtils.GameOrientation, kind))!.Instantiate()!).ToList();
        Step();
        // The names are written after the step, so they replace whatever text the views set during
        // that frame.
        foreach (var label in houseAds.SelectMany(a => a.GetComponentsInChildren<Text>()).Where(t => t.Name is "Name" or "AppName"))
        {
            label.Content = "Snowline Plows";
        }

        Check("main menu with the house icon and video");
        store.OpenStore(false);
        Step();
        Check("store");
        store.CloseStore();
        var menu = EngineObject.FindObjectOfType<BRX_MainMenu>()!;
        menu.OpenSettingsScreen();
        Step();
        Check("settings over the main menu");
        BRX_GameSettings.Instance!.CloseSettings();
        menu.OpenExitScreen();
        Step();
        Check("exit question");
        menu.CloseExitScreen();
        // The ads stay up through the store, settings and exit checks, and Reserved finds them
        // there by searching the live objects. They go before the next screens are checked.
        houseAds.ForEach(EngineObject.Destroy);

        SceneManager.LoadScene(LevelSelectionScene.Name);
        StepSeconds(1.5f);
        Check("level selection");
        SceneManager.LoadScene(PlayerSelectionScene.Name);
        StepSeconds(1.5f);
        Check("truck selection");

        // The loading screen with the house native ad the placement shows there.
        GameManager.Instance.NextSceneToLoad = Scenes.LevelSelection;
        SceneManager.LoadScene(LoadingScene.Name);
        StepSeconds(0.3f);
        var card = ViewTemplate.Load(TallowAds.TemplatePath(SharedUtils.GameOrientation, TallowAds.NativeAdName))!.Instantiate()!;
        Step();
        Check("loading with a house native ad");
        EngineObject.Destroy(card);
        ShowBanner(false);
    }

    private void GamePlay()
    {
        SceneManager.LoadScene(GamePlayScene.Name);
        StepSeconds(1f);
        Check("tutorial page");
        // Only the first page is checked; the loop just turns pages. First throws when no active
        // page button is left, so a tutorial with fewer than five pages fails here.
        for (var i = 0; i < 5; i++)
        {
            Click(EngineObject.FindObjectsOfType<Button>().First(b => b.Name == "Page Button" && b.GameObject.ActiveInHierarchy));
            StepSeconds(0.6f);
        }

        StepUntil(() => Director.Hand!.GameObject.ActiveInHierarchy, "the phone offer", 60 * 8);
        StepSeconds(1.2f);
        Check("job offer");
        UiPointer.Click(Host, Director.AcceptJobBtn!);
        StepUntil(() => Director.JobRunning, "the job to start", 60);
        StepSeconds(1.2f);
        Check("on foot");
        // Toggle flips the panel, so each info panel takes two calls: one to open it for the check
        // and one to clear it for the next.
        Toggle("Controls Info");
        Check("controls overlay on foot");
        Toggle("Controls Info");
        Toggle("Tips Info");
        Check("tips on foot");
        Toggle("Tips Info");
        // Held until the restart below; after that the controller is read from GameManager again,
        // because the scene has been loaded anew.
        var level = GameManager.Instance.GameController!;
        level.OpenCloseSidePanel();
        StepSeconds(0.7f);
        Check("shift notes");
        level.OpenCloseSidePanel();
        StepSeconds(0.7f);

        // The driving checks and MarkerOver come after this, since MarkerOver aims through the
        // vehicle camera.
        GetIn();
        Check("driving");
        Toggle("Controls Info");
        Check("controls overlay driving");
        Toggle("Controls Info");
        MarkerOver("Job Timer");
        Check("driving with a marker over the timer");
        MarkerOver("Objective Panel");
        Check("driving with a marker over the objective");

        Arrive();
        Check("park popup");
        UiPointer.Click(Host, Director.Instruction!.OkButton!);
        // Waits for time to run at its default scale again, so the pause that follows starts from
        // normal play and not from the popup's state.
        StepUntil(() => Time.TimeScale == BRXSettings.GetDefaultTimeScale(), "the popup to close", 60 * 5);

        level.PauseGame();
        Step();
        ShowBanner(true);
        Check("pause");
        level.OpenSettings();
        Step();
        Check("settings over pause");
        BRX_GameSettings.Instance!.CloseSettings();
        // The banner goes before play resumes; otherwise its strip would count as reserved in the
        // reward and failure checks.
        ShowBanner(false);
        level.ResumeGame();
        Step();

        // Reports the outcome directly instead of playing the repair, as JobFail does below; only
        // the resulting screen matters here.
        Director.JobComplete();
        StepUntil(() => level.Interface.RewardsPanel!.ActiveInHierarchy, "the rewards", 60 * 10);
        StepSeconds(1f);
        Check("job complete");

        // The next try, lost on time.
        Click("CompleteRestart");
        StepUntil(() => TR_GameController.Instance is { } d && d != Director || ActiveSceneName != GamePlayScene.Name, "the scene again", 60 * 20);
        // Comparing with true makes a null director or hand count as "not yet", which lets the
        // wait run across the scene load.
        StepUntil(() => ActiveSceneName == GamePlayScene.Name && TR_GameController.Instance?.Hand?.GameObject.ActiveInHierarchy == true, "the phone offer", 60 * 30);
        StepSeconds(1.2f);
        UiPointer.Click(Host, Director.AcceptJobBtn!);
        StepUntil(() => Director.JobRunning, "the job to start", 60);
        Director.JobFail();
        StepUntil(() => GameManager.Instance.GameController!.Interface.LevelFailed!.ActiveInHierarchy, "the failed screen", 60 * 10);
        StepSeconds(1.6f);
        Check("job failed");
    }

    private void Toggle(string info)
    {
        // Single throws when the name is missing or used twice, so a renamed button fails here
        // rather than skipping its check.
        var button = EngineObject.FindObjectsOfType<TR_InfoButton>().Single(b => b.Name == info);
        button.TogglePanel();
        StepSeconds(0.6f);
    }

    private void GetIn()
    {
        var truck = Director.PlayerVehicle!;
        EnterExitManager.Instance!.GetIn(truck.GetComponent<EnterExitVehicle>()!);
        StepUntil(() => EnterExitManager.Instance!.IsPlayerInVehicle, "the player to get in", 120);
        StepSeconds(1.5f);
    }

    /// <summary>A place in the world straight behind the HUD panel named <paramref name="panel"/>, with a marker.</summary>
    private void MarkerOver(string panel)
    {
        // The panel's rectangle is read at the current window size, so the marker sits behind the
        // panel's centre at the base size; Check then resizes around the same world position.
        var rect = EngineObject.FindObjectsOfType<RectTransform>().Single(r => r.Name == panel).GetScreenRect();
        var cam = Director.GetVehicleCamera!;
        cam.ScreenPointToRay(rect.Center, out var origin, out var direction);
        // The marker is looked up by name first, so a second call moves the existing one and
        // leaves no marker behind the previous panel.
        var place = EngineObject.FindObjectsOfType<HudNavigationElement>().FirstOrDefault(e => e.Name == "Layout Marker")
            ?? new GameObject("Layout Marker").AddComponent<HudNavigationElement>();
        place.Label = "HERE";
        // Lowering the object by WorldHeight puts the point that far above it on the ray: with the
        // ray point at height 5 and WorldHeight 2, the object goes to height 3.
        place.Transform.Position = origin + (direction * 60f) - new Vector3(0f, place.WorldHeight, 0f);
        Step(3);
    }

    private void Arrive()
    {
        var car = Director.CurrentJob!.Job_Data!.GetTrailer()!;
        var body = Director.PlayerVehicle!.GetComponent<Rigidbody>()!;
        var forward = car.Transform.Forward with { Y = 0f };
        // Dropping Y shortens a tilted forward vector, so it is normalised before scaling: (0,
        // 0.6, 0.8) flattens to (0, 0, 0.8), becomes (0, 0, 1) and gives exactly 9 units ahead.
        // The 0.1 lifts the body slightly above the car's height.
        body.Teleport(car.Transform.Position + (Vector3.Normalize(forward) * 9f) + new Vector3(0f, 0.1f, 0f), car.Transform.Rotation);
        StepUntil(() => Director.Instruction!.Panel!.Interactable, "the park instruction popup", 60 * 3);
        StepSeconds(1.2f);
    }

    private void ShowBanner(bool on)
    {
        _banner ??= new TestAdViews();
        if (on)
        {
            _banner.ShowBanner(SdkBannerSize.Smart, SdkBannerPosition.Bottom);
        }
        else
        {
            _banner.HideBanner();
        }
    }

    /// <summary>The ads' places on the screen: the banner's strip and the cards of the house ads beside the game.</summary>
    private List<ScreenOverlaps.Reserved> Reserved()
    {
        var reserved = new List<ScreenOverlaps.Reserved>();
        // A banner that is absent or hidden reserves nothing.
        if (_banner?.Banner is { GameObject.ActiveInHierarchy: true } banner)
        {
            var strip = banner.Transform.Find("Strip")!;
            // The strip is also the owner, so ScreenOverlaps does not report the banner's own
            // graphics as lying in it.
            reserved.Add(new(strip.GameObject.GetComponent<RectTransform>()!.GetScreenRect(), strip, "the banner's strip"));
        }

        foreach (var card in HouseAdCards())
        {
            reserved.Add(new(card.GetScreenRect(), card.Transform, "the house ad " + card.Name));
        }

        return reserved;
    }

    /// <summary>
    /// Searches the scene on each call, so cards created or destroyed between checks need no
    /// registration. The icon's card is found by its child name; the other views expose their
    /// rectangle.
    /// </summary>
    private static IEnumerable<RectTransform> HouseAdCards()
    {
        foreach (var view in EngineObject.FindObjectsOfType<TallowAdsVideo>())
        {
            yield return view.VideoObject!;
        }

        foreach (var view in EngineObject.FindObjectsOfType<TallowAdsIcon>())
        {
            yield return view.Transform.Find("Card")!.GameObject.GetComponent<RectTransform>()!;
        }

        foreach (var view in EngineObject.FindObjectsOfType<Hookline.Game.HouseAds.TallowAdsNative>())
        {
            yield return view.NativeObject!;
        }

        foreach (var view in EngineObject.FindObjectsOfType<Hookline.Game.HouseAds.TallowAdsNativeVideo>())
        {
            yield return view.NativeObject!;
        }
    }

    /// <summary>Looks at the screen in each window size of the orientation, then goes back to the first.</summary>
    private void Check(string screen)
    {
        // In landscape this looks at 1280×720, 1024×768, 2560×1080 and 1280×720 again. A lasting
        // fault at the base size is therefore listed twice and counts twice in the total.
        foreach (var (w, h) in _sizes.Append(_sizes[0]))
        {
            Screen.SetSize(w, h);
            if (_banner?.Banner is { GameObject.ActiveSelf: true })
            {
                // The smart banner takes the width of the window it is shown in.
                ShowBanner(true);
            }

            // Lets the UI lay itself out for the new size before its rectangles are read.
            Step(2);
            // Distinct merges identical lines within one look only; the same fault at another size
            // stays a separate entry.
            foreach (var fault in ScreenOverlaps.Find(Reserved()).Distinct())
            {
                _faults.Add($"{screen} at {w}×{h}: {fault}");
            }
        }
    }
}
