using System.Diagnostics;
using Hookline.Content;
using Hookline.Engine;
using Hookline.Engine.Testing;
using Hookline.Game.Platform;
using Hookline.Game.Startup;
using Hookline.ProjectServer;
using Hookline.Tests.Shared;
using Xunit.Abstractions;

namespace Hookline.Game.Tests.Monkey;

/// <summary>
/// The whole game played by a seeded random player from the splash screen on, headless and
/// deterministic in its inputs. Online runs talk to the reference project server on a free
/// loopback port (its replies arrive on their own clock, so a seed replays its inputs exactly but
/// the timing of server replies only roughly); offline runs send nothing and replay exactly.
/// </summary>
[Trait("Category", "Monkey")]
public sealed class MonkeyTests(ITestOutputHelper output) : EngineTestBase, IAsyncLifetime
{
    private const int FramesPerMinute = 60 * 60;

    private ProjectServerHost? _server;
    private bool _online;
    private MonkeyProfile _profile = MonkeyProfile.Default;

    public async Task InitializeAsync()
    {
        _server = await ProjectServerHost.StartAsync(ProjectServerHost.SampleDataDirectory);
    }

    public async Task DisposeAsync()
    {
        if (_server is not null)
        {
            await _server.DisposeAsync();
        }
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    [InlineData(4, true)]
    public void A_minute_of_random_play_raises_no_fault(int seed, bool online)
    {
        var monkey = Play(seed, online, FramesPerMinute, checkpointEvery: 0);
        Assert.True(monkey.Faults.Count == 0, string.Join("\n\n", monkey.Faults));
    }

    /// <summary>
    /// Forty minutes of game time (about half a minute of wall time each); set HOOKLINE_LONG=1 (or
    /// ./test.sh --long) to run it. Twenty were too few: the memory of the online run swings by
    /// ten megabytes from one checkpoint to the next, and a trend over five samples mistook that for a rise.
    /// </summary>
    [LongTheory]
    [Trait("Category", "Long")]
    [InlineData(101, true)]
    [InlineData(102, false)]
    public void Forty_minutes_of_random_play_raise_no_fault_and_memory_levels_off(int seed, bool online)
    {
        var monkey = Play(seed, online, 40 * FramesPerMinute, checkpointEvery: FramesPerMinute);

        // A player who starts the game again often leaves few samples of one start: play on (up
        // to twice as long) rather than judge without them.
        for (var more = 0; more < 4 && !MemoryTrend.CanJudge(monkey.Samples); more++)
        {
            monkey.Run(5 * FramesPerMinute);
        }

        output.WriteLine($"{monkey.Samples.Count} memory samples over {monkey.Restarts + 1} starts of the game ({monkey.CheckpointsLeftOut} checkpoints left out: another scene had come up)");
        Assert.True(monkey.Faults.Count == 0, string.Join("\n\n", monkey.Faults));
        var leaks = MemoryTrend.Rising(monkey.Samples);
        Assert.True(leaks.Count == 0, $"seed {seed}: " + string.Join("\n", leaks));
    }

    /// <summary>
    /// A search for faults over many seeds: HOOKLINE_MONKEY_SEEDS=FIRST-LAST (and optionally
    /// HOOKLINE_MONKEY_MINUTES, default 5; HOOKLINE_MONKEY_OFFLINE=1) runs each seed and lists every fault found.
    /// </summary>
    [SeedSweepFact]
    [Trait("Category", "Long")]
    public void Seeds_from_the_environment_raise_no_fault()
    {
        var range = Environment.GetEnvironmentVariable("HOOKLINE_MONKEY_SEEDS")!.Split('-');
        var first = int.Parse(range[0], System.Globalization.CultureInfo.InvariantCulture);
        var last = range.Length > 1 ? int.Parse(range[1], System.Globalization.CultureInfo.InvariantCulture) : first;
        var minutes = double.Parse(Environment.GetEnvironmentVariable("HOOKLINE_MONKEY_MINUTES") ?? "5", System.Globalization.CultureInfo.InvariantCulture);
        var online = Environment.GetEnvironmentVariable("HOOKLINE_MONKEY_OFFLINE") != "1";
        var faults = new List<string>();
        for (var seed = first; seed <= last; seed++)
        {
            if (seed > first)
            {
                Restart();
            }

            var monkey = Play(seed, online, (int)(minutes * FramesPerMinute), checkpointEvery: 0);
            faults.AddRange(monkey.Faults);
        }

        Assert.True(faults.Count == 0, string.Join("\n\n", faults));
    }

    private GameMonkey Play(int seed, bool online, int frames, int checkpointEvery)
    {
        _online = online;
        _profile = MonkeyProfile.For(seed);
        Host.FrameTime = _profile.FrameTime;
        Boot();
        var monkey = new GameMonkey(seed, Host, Restart) { CheckpointEvery = checkpointEvery };
        var clock = Stopwatch.StartNew();
        monkey.Run(frames);
        output.WriteLine($"{(online ? "online, server " + _server!.BaseUrl : "offline")}, {_profile}, {clock.Elapsed.TotalSeconds:0.0} s wall time");
        output.WriteLine(monkey.Report());
        return monkey;
    }

    /// <summary>What the desktop does before its first frame, then the first scene.</summary>
    private void Boot()
    {
        Application.IsDevelopment = false;
        Application.IsHeadless = true;
        Input.TouchControls = _profile.Touch;
        PlatformInput.UseDevices();
        if (_profile.Portrait)
        {
            Screen.Orientation = ScreenOrientation.Portrait;
            Screen.SetSize(720, 1280);
        }

        QualitySettings.SetQualityLevel(_profile.Quality);
        ContentRegistry.RegisterAll();
        if (_online)
        {
            BRXSettings.Instance.ServerURL = _server!.BaseUrl;
        }
        else
        {
            ServerAddress.Offline = true;
        }

        SceneManager.LoadScene(ContentRegistry.FirstScene);
    }

    /// <summary>A new run of the game on the same data folder, as a player starting it again.</summary>
    private void Restart()
    {
        RestartEngine();
        Boot();
    }
}

/// <summary>How a seed's player runs the game: frame rate, touch controls, orientation, quality (as the command line sets them).</summary>
internal sealed record MonkeyProfile(float FrameTime, bool Touch, bool Portrait, int Quality)
{
    public static readonly MonkeyProfile Default = new(1f / 60f, false, false, 1);

    public static MonkeyProfile For(int seed)
    {
        var rng = new Random(seed ^ 0x5eed);
        float[] frameTimes = [1f / 60f, 1f / 60f, 1f / 30f, 1f / 144f, 1f / 20f];
        return new MonkeyProfile(
            frameTimes[rng.Next(frameTimes.Length)],
            Touch: rng.NextDouble() < 0.25,
            Portrait: rng.NextDouble() < 0.15,
            Quality: rng.Next(QualitySettings.Names.Count));
    }
}

/// <summary>A fact that runs only when HOOKLINE_MONKEY_SEEDS names seeds to try.</summary>
public sealed class SeedSweepFactAttribute : FactAttribute
{
    public SeedSweepFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("HOOKLINE_MONKEY_SEEDS")))
        {
            Skip = SkipReason.OptIn("seed search: set HOOKLINE_MONKEY_SEEDS=FIRST-LAST");
        }
    }
}
