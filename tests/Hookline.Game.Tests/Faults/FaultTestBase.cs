using System.Text;
using Hookline.Content;
using Hookline.Content.Scenes;
using Hookline.Engine;
using Hookline.Engine.UI;
using Hookline.Game.Ads;
using Hookline.Game.Core;
using Hookline.Game.HouseAds;
using Hookline.Game.Platform;
using Hookline.Game.Startup;
using Hookline.Game.Tests.HouseAds;
using Hookline.ProjectServer;
using Hookline.Tests.Shared;

namespace Hookline.Game.Tests.Faults;

/// <summary>
/// The whole game from its first scene against a server that misbehaves: the game talks to a small
/// loopback front that passes every request on to the reference project server, except those
/// broken on purpose, which get the bad reply instead. Every run starts with saved progress on
/// disk, and every test ends by checking that the game still runs and that the progress survived.
/// </summary>
public abstract class FaultTestBase : HouseAdsTestBase
{
    /// <summary>Short waits, so a server that never answers costs a second, not half a minute.</summary>
    public const float ShortTimeout = 1f;

    public const string ProbeFailed = "Could not connect to server. Please check your internet connection. Trying again after 1 minute.";

    protected FaultTestBase()
    {
        ContentRegistry.RegisterAll();
        GamePlayStandInScene.Register();
        TallowAds.OnAdsInitializeFailed += () => HouseAdsFailures++;
    }

    /// <summary>What the game is pointed at.</summary>
    protected FaultFront Front { get; private set; } = null!;

    /// <summary>Times the house ads gave up a start-up request chain.</summary>
    protected int HouseAdsFailures { get; private set; }

    /// <summary>The progress on disk before the game started.</summary>
    protected byte[] SavedBytes { get; private set; } = [];

    public override async Task InitializeAsync()
    {
        await base.InitializeAsync();
        PublishCreatives();
        Front = await FaultFront.StartAsync(Server.BaseUrl);

        // The first requests of fresh servers are slow to prepare; keep them out of the short time-outs.
        using (var warm = new HttpClient())
        using (var reply = await warm.GetAsync(Front.BaseUrl + ProjectServerPaths.Probe))
        {
            reply.EnsureSuccessStatusCode();
        }

        Server.ClearRequests();

        WriteProgress();
        PointGameAt(Front.BaseUrl);
    }

    public override async Task DisposeAsync()
    {
        await Front.DisposeAsync();
        await base.DisposeAsync();
    }

    /// <summary>Settings of a run against <paramref name="serverUrl"/>, with short time-outs.</summary>
    protected static void PointGameAt(string serverUrl)
    {
        PointAt(serverUrl);
        BRXSettings.Instance.RequestTimeout = ShortTimeout;
        BRXSettings.Instance.DownloadTimeout = ShortTimeout;
    }

    /// <summary>From now on requests to <paramref name="path"/> (a prefix when it ends with '*') get <paramref name="reply"/>.</summary>
    protected void Break(string path, Func<string, LoopbackReply> reply) => Front.Break(path, reply);

    protected void Break(string path, LoopbackReply reply) => Front.Break(path, _ => reply);

    /// <summary>Requests that got a bad reply, by path (a prefix when it ends with '*').</summary>
    protected int FaultHits(string path) => Front.FaultHits(path);

    // Saved progress ----------------------------------------------------------------------------

    protected static readonly (int Level, int Cash, int Coins, bool[] Unlocked, float Music) Progress = (4, 12345, 250, [true, true, false], 0.4f);

    private string SavePath => Path.Combine(DataDir, BRX_SaveSystem.FileName);

    /// <summary>A player's progress written by the game itself in an earlier run.</summary>
    private void WriteProgress()
    {
        SaveData.Instance = new SaveData
        {
            Level = Progress.Level,
            Cash = Progress.Cash,
            Coins = Progress.Coins,
            MusicVolume = Progress.Music,
            PlayersData = [.. Progress.Unlocked.Select(u => new PlayerData(u))],
        };
        Assert.True(BRX_SaveSystem.SaveProgress());
        SaveData.Instance = null;
        SavedBytes = File.ReadAllBytes(SavePath);
    }

    /// <summary>The save file still passes its tamper check and holds the progress it held before the run.</summary>
    protected void AssertProgressKept()
    {
        var bytes = File.ReadAllBytes(SavePath);
        if (bytes.AsSpan().SequenceEqual(SavedBytes))
        {
            return;
        }

        var read = new SaveData();
        Json.FromJsonOverwrite(Encoding.UTF8.GetString(bytes), read);
        var copy = SaveData.Instance;
        try
        {
            SaveData.Instance = read;
            Assert.Equal(read.hashOfSaveData, BRX_SaveSystem.HashGenerator(BRX_SaveSystem.SaveObjectJSON()));
        }
        finally
        {
            SaveData.Instance = copy;
        }

        Assert.Equal(
            (Progress.Level, Progress.Cash, Progress.Coins, Progress.Music),
            (read.Level, read.Cash, read.Coins, read.MusicVolume));
        Assert.Equal(Progress.Unlocked, read.PlayersData.Select(p => p.isUnlocked));
    }

    // The game ----------------------------------------------------------------------------------

    protected static string ActiveSceneName => SceneManager.ActiveScene.Name;

    /// <summary>Opens the first scene, as a start of the game does.</summary>
    protected void StartGame() => SceneManager.LoadScene(ContentRegistry.FirstScene);

    /// <summary>Steps frames, giving the network time between them, until <paramref name="condition"/> holds.</summary>
    protected void StepUntilSettled(Func<bool> condition, string what)
    {
        // Replies arrive on the thread pool whatever the frames do; the frames only yield the core.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > 20)
            {
                throw new TimeoutException($"Still waiting after 20 s (frame {Host.Frames}) for: {what}");
            }

            Step();
            Thread.Yield();
        }
    }

    /// <summary>
    /// Steps until a request to <paramref name="path"/> got its bad reply and the game has taken in
    /// the outcome of every request it sent, a reply that never ends included (by its time-out).
    /// </summary>
    protected void SettleFault(string path)
    {
        StepUntilSettled(() => FaultHits(path) >= 1, "a request to " + path);
        StepUntilSettled(() => NetStepping.RequestsInFlight == 0, "the game's requests to end");
    }

    /// <summary>Starts the game and steps until the main menu is on screen.</summary>
    protected void StartAndReachMenu()
    {
        StartGame();
        StepUntilSettled(() => ActiveSceneName == MainMenuScene.Name, "the main menu");
    }

    /// <summary>
    /// The game goes on: it keeps running a few more seconds, reaches the main menu, and its Play
    /// button leads to the next scene; nothing failed unhandled and the progress is still on disk.
    /// </summary>
    protected void AssertGameGoesOn()
    {
        StepSeconds(1f);
        if (ActiveSceneName != MainMenuScene.Name)
        {
            StepUntilSettled(() => ActiveSceneName == MainMenuScene.Name, "the main menu");
        }

        AssertNoUnhandledError();
        StepSeconds(0.5f);
        while (NativeAlerts.Current is not null)
        {
            NativeAlerts.PressOnCurrent(NativeAlerts.Current.Buttons[0].Label);
            Step(2);
        }

        // Without a region lookup the consent question is asked; a player answers it.
        if (Zephra.Instance?.Privacy is { _consent: { } consent, ConsentDialogue.ActiveSelf: true })
        {
            consent.AcceptConsentStatus();
            Step(2);
        }

        var play = PlayButton();
        StepUntil(() => play.RectTransform.GetScreenRect().Y < Screen.Height, "the menu's lower panel", 60 * 4);
        StepSeconds(0.6f);

        // Pressed through the button itself: an ad the menu put on top may cover it, as it may for a player.
        Assert.True(play.IsInteractable());
        play.OnClick.Invoke();
        StepUntilSettled(() => ActiveSceneName == LevelSelectionScene.Name, "the level selection after Play");
        StepSeconds(1f);
        AssertNoUnhandledError();
        AssertNoBrokenHouseAdView();
        AssertProgressKept();
    }

    private static Button PlayButton()
    {
        var found = EngineObject.FindObjectsOfType<Button>().Where(b => b.Name == "Play" && b.GameObject.ActiveInHierarchy).ToList();
        Assert.True(found.Count == 1, $"expected one active Play button, found {found.Count}");
        return found[0];
    }

    protected static void AssertNoUnhandledError()
    {
        var unhandled = Log.Entries.Where(e => e.Level == LogLevel.Error && e.Text.StartsWith("Unhandled", StringComparison.Ordinal)).Select(e => e.Text).ToList();
        Assert.True(unhandled.Count == 0, "unhandled: " + string.Join("\n", unhandled));
    }

    /// <summary>Every house-ad view on screen shows a picture that decoded and a video without a playback error.</summary>
    protected static void AssertNoBrokenHouseAdView()
    {
        foreach (var view in EngineObject.FindObjectsOfType<TallowAdsIcon>())
        {
            Assert.True(view.Components.Icon?.Texture is { } t && t.IsAlive() && t.Width > 0, "an icon view without a picture");
        }

        foreach (var view in EngineObject.FindObjectsOfType<TallowAdsBanner>())
        {
            Assert.True(view.GameObject.GetComponentsInChildren<RawImage>().All(i => i.Texture is null || i.Texture.IsAlive()), "a banner with a released picture");
        }

        foreach (var player in EngineObject.FindObjectsOfType<VideoPlayer>())
        {
            Assert.True(player.Error is null, "a video view with a playback error: " + player.Error);
        }
    }

    /// <summary>The reference server's requests to <paramref name="path"/> (those that got past the front).</summary>
    protected int Forwarded(string path) => RequestsTo(path).Count;
}
