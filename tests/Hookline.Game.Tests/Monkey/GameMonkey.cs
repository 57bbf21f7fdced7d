using System.Globalization;
using System.Numerics;
using System.Text;
using Hookline.Engine;
using Hookline.Engine.UI;
using Hookline.Tests.Shared;

namespace Hookline.Game.Tests.Monkey;

/// <summary>
/// A seeded random player: clicks what it can see (mostly), clicks anywhere, holds the game's keys,
/// looks around with the mouse, pauses and resumes the application and now and then jumps to any
/// scene. Everything goes through the device input, as the desktop backend feeds it. Faults are
/// collected with the seed and the step, never thrown, so one run reports all it found.
/// </summary>
internal sealed class GameMonkey
{
    /// <summary>The keys of the game's controls on the desktop.</summary>
    public static readonly KeyCode[] ControlKeys =
    [
        KeyCode.W, KeyCode.A, KeyCode.S, KeyCode.D,
        KeyCode.UpArrow, KeyCode.DownArrow, KeyCode.LeftArrow, KeyCode.RightArrow,
        KeyCode.E, KeyCode.X, KeyCode.Space, KeyCode.LeftShift, KeyCode.Escape, KeyCode.F1,
    ];

    /// <summary>Frames the checkpoint scene runs before it is measured.</summary>
    private const int CheckpointFrames = 240;

    /// <summary>
    /// Fragments that OnLog looks for in warnings, case included. They must follow the wording of
    /// the game's messages, or the check stops finding them.
    /// </summary>
    private static readonly string[] SaveTrouble = ["Save file modification detected", "could not be read", "could not be moved aside", "SaveProgress called before"];

    private readonly Random _rng;
    private readonly HeadlessHost _host;
    private readonly Action _restart;
    private readonly List<string> _faults = [];
    private readonly List<MemorySample> _samples = [];
    private readonly HashSet<string> _scenesSeen = [];
    private readonly SortedDictionary<string, int> _warnings = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _framesPerScene = [];
    /// <summary>
    /// Indexed by the numeric value of LogLevel, which must stay below 8.
    /// </summary>
    private readonly int[] _lines = new int[8];
    private readonly SortedDictionary<string, int> _timeScales = new(StringComparer.Ordinal);
    /// <summary>
    /// The value is the frame on which the object was last seen in use; Checkpoint drops entries by
    /// it.
    /// </summary>
    private readonly Dictionary<EngineObject, long> _shownTextures = [];
    private readonly Dictionary<int, (string Name, List<WeakReference<GameObject>> Roots)> _sceneRoots = [];
    private readonly SortedDictionary<string, int> _staticHolds = new(StringComparer.Ordinal);
    /// <summary>
    /// This handle and the next three fields change together in Step when another scene becomes
    /// active: the frame it was noticed, the action running then, and the name of the scene before.
    /// </summary>
    private int _sceneHandle = -1;
    private long _sceneSince;
    private string _sceneBy = string.Empty;
    private string _sceneFrom = string.Empty;
    private readonly Queue<string> _history = new();
    /// <summary>
    /// Slow checks in a row without an explanation; CheckSlowMotion starts again from 0 as soon as
    /// one is found.
    /// </summary>
    private int _slowChecks;
    /// <summary>
    /// Excuses a slowed menu after a direct scene jump, until a menu is seen at normal speed or the
    /// game is killed.
    /// </summary>
    private bool _slowByJump;
    private string _sceneName = string.Empty;
    private int _step;
    private long _firstFrame;
    /// <summary>
    /// Fault and the scene notes read this while frames run, so an action must set it before its
    /// first Step.
    /// </summary>
    private string _action = "start";

    public GameMonkey(int seed, HeadlessHost host, Action restartGame)
    {
        Seed = seed;
        // The choices draw on this one generator, so adding, removing or reordering a single draw
        // changes the rest of the run for every seed.
        _rng = new Random(seed);
        _host = host;
        _restart = restartGame;
    }

    public int Seed { get; }

    public IReadOnlyList<string> Faults => _faults;

    public IReadOnlyList<MemorySample> Samples => _samples;

    public IReadOnlyCollection<string> ScenesSeen => _scenesSeen;

    public int Restarts { get; private set; }

    /// <summary>Checkpoints that measured nothing: another scene had come up by the end of them.</summary>
    public int CheckpointsLeftOut { get; private set; }

    public int Clicks { get; private set; }

    /// <summary>Frames between memory checkpoints; 0 takes none.</summary>
    public int CheckpointEvery { get; init; }

    /// <summary>The scene every checkpoint measures in, so samples compare like with like.</summary>
    public string CheckpointScene { get; init; } = "MainMenu";

    private bool _running;

    /// <summary>Plays for <paramref name="frames"/> frames of game time (more, when called again).</summary>
    public void Run(int frames)
    {
        Log.Written += OnLog;
        try
        {
            // A later call plays on: its minutes and checkpoints follow the earlier ones.
            if (!_running)
            {
                _running = true;
                _firstFrame = _host.Frames;
            }

            var end = _host.Frames + frames;
            var nextCheckpoint = CheckpointEvery > 0
                ? _firstFrame + (CheckpointEvery * (((_host.Frames - _firstFrame) / CheckpointEvery) + 1))
                : long.MaxValue;
            while (_host.Frames < end)
            {
                _step++;
                if (_host.Frames >= nextCheckpoint)
                {
                    Checkpoint();
                    nextCheckpoint += CheckpointEvery;
                    continue;
                }

                NextAction();
                _history.Enqueue(string.Create(CultureInfo.InvariantCulture, $"{_step}: {_action} [{SceneManager.ActiveScene.Name}, time scale {Time.TimeScale:0.###}]"));
                if (_history.Count > 12)
                {
                    _history.Dequeue();
                }

                if (Application.QuitRequested)
                {
                    // The player quit from the menu and starts the game again on the same saves.
                    _action = "restart after quit";
                    Restarts++;
                    Guard(_restart);

                    // A fresh engine forgets who listened to its log.
                    Log.Written -= OnLog;
                    Log.Written += OnLog;
                }
            }

            Guard(() => Input.ReleaseAll());
            Step(2);
        }
        finally
        {
            Log.Written -= OnLog;
        }
    }

    private void NextAction()
    {
        // One roll picks the action by cumulative limits: 42% widget, 10% click anywhere, 28%
        // keys, 8% look, 5% idle, 2% pause, 1.5% long frame, 1% resize, 0.3% kill, 0.4% quality
        // and 1.8% scene jump. A roll of 0.60 holds keys. Moving one limit changes the share of
        // both neighbours.
        var roll = _rng.NextDouble();
        if (roll < 0.42)
        {
            ClickVisibleWidget();
        }
        else if (roll < 0.52)
        {
            var p = new Vector2(_rng.Next(Screen.Width), _rng.Next(Screen.Height));
            _action = $"click at ({p.X:0}, {p.Y:0})";
            Click(p, 1 + _rng.Next(3));
        }
        else if (roll < 0.80)
        {
            HoldKeys();
        }
        else if (roll < 0.88)
        {
            Look();
        }
        else if (roll < 0.93)
        {
            _action = "idle";
            Step(1 + _rng.Next(120));
        }
        else if (roll < 0.95)
        {
            PauseAndResume();
        }
        else if (roll < 0.965)
        {
            // The window is dragged or the machine stalls: one long frame.
            var dt = 0.1f + ((float)_rng.NextDouble() * 2f);
            _action = $"one frame of {dt:0.00} s";
            // Put back after the single frame, or each later frame would be as long. Exceptions
            // from the frame end in Guard, so the restoring line is still reached.
            var normal = _host.FrameTime;
            _host.FrameTime = dt;
            Step(1);
            _host.FrameTime = normal;
        }
        else if (roll < 0.975)
        {
            var portrait = Screen.Orientation == ScreenOrientation.Portrait;
            // Portrait gives 360 to 1359 by 640 to 2039, landscape 640 to 2559 by 360 to 1439. One
            // resize in ten is replaced by a tiny window of 1 to 40 pixels a side, never 0.
            var w = portrait ? 360 + _rng.Next(1000) : 640 + _rng.Next(1920);
            var h = portrait ? 640 + _rng.Next(1400) : 360 + _rng.Next(1080);
            if (_rng.NextDouble() < 0.1)
            {
                (w, h) = (1 + _rng.Next(40), 1 + _rng.Next(40));
            }

            _action = $"resize the window to {w}x{h}";
            Guard(() => Screen.SetSize(w, h));
            Step(1 + _rng.Next(10));
        }
        else if (roll < 0.978)
        {
            // The game is killed (a crash, the power goes) and started again on the same saves.
            _action = "kill the game and start it again";
            Restarts++;
            Guard(_restart);
            Log.Written -= OnLog;
            Log.Written += OnLog;
            _slowByJump = false;
        }
        else if (roll < 0.982)
        {
            var level = _rng.Next(QualitySettings.Names.Count);
            _action = $"quality level {level}";
            Guard(() => QualitySettings.SetQualityLevel(level));
            Step(1);
        }
        else
        {
            // Sorted so that the same draw picks the same scene whatever order the scenes were
            // registered in.
            var scenes = SceneManager.RegisteredScenes.Order(StringComparer.Ordinal).ToArray();
            var scene = scenes[_rng.Next(scenes.Length)];
            _action = "load scene " + scene;

            // A jump between scenes skips the game's own way out (which sets the time scale back)
            // and may land in a slowed scene just before a fade started earlier leaves it again.
            _slowByJump = true;
            Guard(() => SceneManager.LoadScene(scene));
            // In three jumps out of ten no frame runs here, so the next action arrives before the
            // load has had a frame to itself.
            Step(_rng.NextDouble() < 0.3 ? 0 : 1 + _rng.Next(30));
        }
    }

    /// <summary>A widget the pointer can reach: shown, interactable and on top at its centre.</summary>
    private List<Selectable> VisibleWidgets()
    {
        var events = EventSystem.Current;
        if (events is null)
        {
            return [];
        }

        var found = new List<Selectable>();
        foreach (var s in EngineObject.FindObjectsOfType<Selectable>())
        {
            if (!s.GameObject.ActiveInHierarchy || !s.IsInteractable() || s.GetComponent<RectTransform>() is not { } rt)
            {
                continue;
            }

            var c = rt.GetScreenRect().Center;
            // The far edges are outside: on a screen 1920 wide, x = 1919 passes and 1920 does not.
            if (c.X < 0 || c.Y < 0 || c.X >= Screen.Width || c.Y >= Screen.Height)
            {
                continue;
            }

            // The ray may hit a child of the widget, such as its label, so the walk goes up the
            // parents. If it never meets the widget, something else covers the centre and the
            // widget is left out.
            for (var t = events.Raycast(c)?.Transform; t is not null; t = t.Parent)
            {
                if (t.GameObject == s.GameObject)
                {
                    found.Add(s);
                    break;
                }
            }
        }

        // A stable order, so a seed replays the same choices.
        found.Sort((a, b) => string.CompareOrdinal(Path(a.Transform), Path(b.Transform)));
        return found;
    }

    private void ClickVisibleWidget()
    {
        List<Selectable> widgets = [];
        // If the search throws, the list stays empty and the monkey waits, with the fault
        // recorded.
        Guard(() => widgets = VisibleWidgets());
        if (widgets.Count == 0)
        {
            _action = "wait for a widget";
            Step(1 + _rng.Next(20));
            return;
        }

        var w = widgets[_rng.Next(widgets.Count)];
        // The null-forgiving mark relies on VisibleWidgets, which admits only widgets with a
        // RectTransform.
        var at = w.GetComponent<RectTransform>()!.GetScreenRect().Center;
        // Drags count as clicks too.
        Clicks++;
        if (_rng.NextDouble() < 0.25)
        {
            // Sliders, sticks and scroll views are dragged; a drag off a button must not click it.
            var to = at + new Vector2(_rng.Next(-300, 301), _rng.Next(-200, 201));
            var frames = 2 + _rng.Next(30);
            _action = $"drag {w.GetType().Name} '{Path(w.Transform)}' in {SceneManager.ActiveScene.Name} to ({to.X:0}, {to.Y:0})";
            Guard(() => Input.SetMousePosition(at));
            Step(1);
            Guard(() => Input.SetMouseButton(0, true));
            // Starts at 1 so that the last step lands exactly on the target; 4 frames give 0.25,
            // 0.5, 0.75 and 1 of the way.
            for (var i = 1; i <= frames; i++)
            {
                var p = Vector2.Lerp(at, to, i / (float)frames);
                Guard(() => Input.SetMousePosition(p));
                Step(1);
            }

            // Rests at the target for 0 to 29 frames with the button still down.
            Step(_rng.Next(30));
            Guard(() => Input.SetMouseButton(0, false));
            Step(1 + _rng.Next(5));
            return;
        }

        _action = $"click {w.GetType().Name} '{Path(w.Transform)}' in {SceneManager.ActiveScene.Name}";
        // A HoldButton is kept down for up to 90 frames, other widgets for 1 to 3.
        Click(at, w is HoldButton ? 1 + _rng.Next(90) : 1 + _rng.Next(3));
    }

    private void Click(Vector2 at, int holdFrames)
    {
        // The pointer gets a frame at the new place before the press, so that hovering is settled
        // first. Press and release each get frames too, or the game could miss them.
        Guard(() => Input.SetMousePosition(at));
        Step(1);
        Guard(() => Input.SetMouseButton(0, true));
        Step(holdFrames);
        Guard(() => Input.SetMouseButton(0, false));
        Step(1 + _rng.Next(10));
    }

    private void HoldKeys()
    {
        var count = _rng.NextDouble() < 0.3 ? 2 : 1;
        var keys = new List<KeyCode>();
        for (var i = 0; i < count; i++)
        {
            // Both draws can give the same key, in which case only one key is held.
            keys.Add(ControlKeys[_rng.Next(ControlKeys.Length)]);
        }

        // Three holds in ten are taps of 1 to 4 frames; the rest last up to 240.
        var frames = _rng.NextDouble() < 0.3 ? 1 + _rng.Next(4) : 1 + _rng.Next(240);
        var look = _rng.NextDouble() < 0.3;
        var fire = _rng.NextDouble() < 0.15;
        _action = $"hold {string.Join('+', keys)} for {frames} frames" + (look ? " looking" : string.Empty) + (fire ? " with the left button" : string.Empty);
        foreach (var k in keys)
        {
            Guard(() => Input.SetKey(k, true));
        }

        if (fire)
        {
            Guard(() => Input.SetMouseButton(0, true));
        }

        // Drawn even when not looking, so the number of draws does not depend on that choice. The
        // same movement is sent before each frame of the hold.
        var delta = new Vector2(_rng.Next(-30, 31), _rng.Next(-20, 21));
        for (var i = 0; i < frames; i++)
        {
            if (look)
            {
                Guard(() => Input.SetMouseDelta(delta));
            }

            Step(1);
        }

        foreach (var k in keys)
        {
            Guard(() => Input.SetKey(k, false));
        }

        if (fire)
        {
            Guard(() => Input.SetMouseButton(0, false));
        }

        Step(1);
    }

    private void Look()
    {
        var frames = 1 + _rng.Next(120);
        var delta = new Vector2(_rng.Next(-60, 61), _rng.Next(-40, 41));
        _action = $"look {delta} for {frames} frames";
        for (var i = 0; i < frames; i++)
        {
            Guard(() => Input.SetMouseDelta(delta));
            Step(1);
        }
    }

    /// <summary>As the window does on losing and regaining focus.</summary>
    private void PauseAndResume()
    {
        var frames = 1 + _rng.Next(180);
        _action = $"pause the application for {frames} frames";
        Guard(() =>
        {
            // Focus goes and held input is released before the pause begins, so no key stays down
            // across it. The host is still stepped while paused.
            Input.HasFocus = false;
            Input.ReleaseAll();
            EngineCore.SetApplicationPaused(true);
        });
        Step(frames);
        Guard(() =>
        {
            Input.HasFocus = true;
            EngineCore.SetApplicationPaused(false);
        });
        Step(1);
    }

    /// <summary>Goes to the checkpoint scene, lets it settle, and measures memory and live objects.</summary>
    private void Checkpoint()
    {
        _action = "memory checkpoint";
        Guard(() =>
        {
            Input.ReleaseAll();
            Input.HasFocus = true;

            // A jump, not the game's own way out: what a player's way out would close and set
            // back (the persistent panels, which remember the time scale they were opened at,
            // and the time scale) is closed and set back here, so every checkpoint measures the
            // scene running as a player finds it.
            foreach (var settings in EngineObject.FindObjectsOfType<Hookline.Game.Framework.BRX_GameSettings>(includeInactive: true).Where(p => p.IsOpen))
            {
                settings.CloseSettings();
            }

            foreach (var store in EngineObject.FindObjectsOfType<Hookline.Game.Framework.BRX_StoreManager>(includeInactive: true).Where(p => p.IsOpen))
            {
                store.CloseStore();
            }

            Time.TimeScale = Hookline.Game.Startup.BRXSettings.GetDefaultTimeScale();
            SceneManager.LoadScene(CheckpointScene);
        });
        Step(CheckpointFrames);

        // A change of scene begun before the jump (a fade, the loading screen's load) may finish
        // over the checkpoint scene: that sample would compare unlike with like, so none is taken.
        if (SceneManager.ActiveScene.Name != CheckpointScene)
        {
            CheckpointsLeftOut++;
            return;
        }

        // Measured as after half a minute in the checkpoint scene: the window has let go of the
        // copies of everything else by then, so what is left is what the scene draws plus what leaks.
        foreach (var (t, seen) in _shownTextures.ToList())
        {
            if (t.IsDestroyed || _host.Frames - seen > CheckpointFrames)
            {
                _shownTextures.Remove(t);
            }
        }

        var minute = (_host.Frames - _firstFrame) / 3600.0;
        for (var i = 0; i < 3; i++)
        {
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
        }

        // The collector keeps the memory of its highest peak so far committed: given back, the
        // resident set tells what is held, not the heaviest scene the player has reached yet.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);

        var heap = GC.GetTotalMemory(forceFullCollection: true);
        var objects = new SortedDictionary<string, int>(StringComparer.Ordinal);
        var components = 0;
        foreach (var go in EngineCore.World.AllObjects(includeInactive: true))
        {
            var key = go.Scene.Name;
            objects[key] = objects.GetValueOrDefault(key) + 1;
            components += go.Components.Count;
        }

        var textures = _shownTextures.Keys.GroupBy(t => t.Name).ToDictionary(g => g.Key, g => g.Count());
        var retained = RetainedScenes();
        foreach (var hold in StaticHolds.Find())
        {
            _staticHolds[hold] = _staticHolds.GetValueOrDefault(hold) + 1;
        }

        _samples.Add(new MemorySample(minute, SceneManager.ActiveScene.Name, heap, ProcessMemory.Rss(), objects, components, _shownTextures.Count, textures, retained, Restarts));
    }

    /// <summary>
    /// Actions must pass time through here rather than through the host, since the scene notes and
    /// the periodic checks hang on it. A frame that throws is recorded and the loop goes on.
    /// </summary>
    private void Step(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            Guard(() => _host.Step());
            var scene = SceneManager.ActiveScene.Name;
            // Compares handles, not names, so that loading the same scene again can count as a new
            // arrival.
            if (SceneManager.ActiveScene.Handle != _sceneHandle)
            {
                _sceneHandle = SceneManager.ActiveScene.Handle;
                _sceneSince = _host.Frames;
                _sceneBy = _action;
                _sceneFrom = _sceneName;
                _sceneName = scene;
            }
            else if (_host.Frames - _sceneSince == 180)
            {
                // Reached 180 frames after arrival, when the time scale should have settled; a
                // scene left sooner gets no entry. The prefix must match the text NextAction gives
                // its scene jumps.
                var how = _sceneBy.StartsWith("load scene", StringComparison.Ordinal) ? "loaded directly" : "reached by play";
                var key = string.Create(CultureInfo.InvariantCulture, $"{scene} {how} from {_sceneFrom}: time scale {Time.TimeScale:0.###}");
                _timeScales[key] = _timeScales.GetValueOrDefault(key) + 1;
            }

            _scenesSeen.Add(scene);
            _framesPerScene[scene] = _framesPerScene.GetValueOrDefault(scene) + 1;
            // The checks go by the host's frame number: transforms every 300 frames, slow motion
            // every 60, textures and roots every 30. Frame 300 runs them all.
            if (_host.Frames % 300 == 0)
            {
                CheckTransforms();
            }

            if (_host.Frames % 60 == 0)
            {
                CheckSlowMotion();
            }

            if (_host.Frames % 30 == 0)
            {
                NoteShownTextures();
                NoteSceneRoots();
            }
        }
    }

    /// <summary>
    /// The window keeps a GPU copy of every texture and mesh it draws until the object is destroyed
    /// or has not been drawn for half a minute; this keeps them too (references included, so the
    /// heap measured is what the window would hold).
    /// </summary>
    private void NoteShownTextures()
    {
        foreach (var raw in EngineObject.FindObjectsOfType<RawImage>())
        {
            Keep(raw.Texture);
        }

        foreach (var image in EngineObject.FindObjectsOfType<Image>())
        {
            // The sprite is tested before its texture is read; without a live sprite, Keep gets
            // null and ignores it.
            Keep(image.Sprite.IsAlive() ? image.Sprite.Texture : null);
        }

        foreach (var r in EngineObject.FindObjectsOfType<MeshRenderer>())
        {
            Keep(r.SharedMaterial?.MainTexture);
            Keep(r.Mesh);
        }

        foreach (var c in EngineObject.FindObjectsOfType<Camera>())
        {
            Keep(c.TargetTexture);
        }

        void Keep(EngineObject? t)
        {
            // Turns away null as well as destroyed objects. Noting an object again only renews its
            // frame.
            if (t.IsAlive())
            {
                _shownTextures[t] = _host.Frames;
            }
        }
    }

    /// <summary>
    /// Menus run at the pause time scale only while a panel that pauses them is open; a menu left
    /// slowed down with nothing open plays its animations a hundred times too slowly.
    /// </summary>
    private void CheckSlowMotion()
    {
        var scene = SceneManager.ActiveScene.Name;
        var menu = scene is "MainMenu" or "LevelSelection" or "PlayerSelection";
        // A menu seen at normal speed ends the excuse of an earlier jump, so later slowness there
        // counts again.
        if (menu && Time.TimeScale >= 0.5f)
        {
            _slowByJump = false;
        }

        if (!menu || Time.TimeScale >= 0.5f || _slowByJump)
        {
            _slowChecks = 0;
            return;
        }

        // One open panel is enough to explain the slow time. Inactive objects are searched too,
        // because the component may sit on one while its panel state still matters.
        var explained = EngineObject.FindObjectsOfType<Hookline.Game.Framework.BRX_StoreManager>(includeInactive: true).Any(s => s.IsOpen)
            || EngineObject.FindObjectsOfType<Hookline.Game.Framework.BRX_GameSettings>(includeInactive: true).Any(s => s.IsOpen)
            || EngineObject.FindObjectsOfType<Hookline.Game.Ads.ZP_PrivacyConsent>(includeInactive: true).Any(c => c.ConsentDialogue.IsAlive() && c.ConsentDialogue.ActiveInHierarchy)
            || Hookline.Game.Platform.NativeAlerts.Current is not null;
        _slowChecks = explained ? 0 : _slowChecks + 1;
        // Three checks in a row lie 60 frames apart, so slowness seen at frames 600, 660 and 720
        // is reported at 720. Testing for equality reports one long spell once instead of at every
        // later check.
        if (_slowChecks == 3)
        {
            Fault($"{scene} runs at time scale {Time.TimeScale} with no store, settings, consent or alert open (reached {_sceneBy}, from {_sceneFrom})");
        }
    }

    /// <summary>Remembers, without holding them, the root objects of every scene shown.</summary>
    private void NoteSceneRoots()
    {
        var scene = SceneManager.ActiveScene;
        // Roots are noted once per handle, at the first 30-frame mark in the scene; objects added
        // to it later are not followed.
        if (_sceneRoots.ContainsKey(scene.Handle))
        {
            return;
        }

        _sceneRoots[scene.Handle] = (scene.Name, [.. scene.RootObjects.Select(r => new WeakReference<GameObject>(r))]);
    }

    /// <summary>Destroyed root objects of scenes left behind that something still reaches (after a full collection).</summary>
    private SortedDictionary<string, int> RetainedScenes()
    {
        var retained = new SortedDictionary<string, int>(StringComparer.Ordinal);
        foreach (var (handle, (name, roots)) in _sceneRoots.ToList())
        {
            if (handle == SceneManager.ActiveScene.Handle)
            {
                continue;
            }

            // Counts roots that are destroyed yet still reachable. One that lives on undestroyed
            // after its scene is no leak, and a scene with none left is forgotten.
            var alive = roots.Count(r => r.TryGetTarget(out var go) && go.IsDestroyed);
            if (alive == 0)
            {
                _sceneRoots.Remove(handle);
                continue;
            }

            // Several visits to one scene add up under its name: 2 roots from one and 1 from
            // another give 3.
            retained[name] = retained.GetValueOrDefault(name) + alive;
        }

        return retained;
    }

    /// <summary>Physics or a tween gone wrong leaves positions that are not numbers.</summary>
    private void CheckTransforms()
    {
        foreach (var go in EngineCore.World.AllObjects(includeInactive: false))
        {
            var p = go.Transform.Position;
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
            {
                // Stops at the first bad object, since one broken parent can spoil many children
                // and fill the fault list.
                Fault($"'{Path(go.Transform)}' is at {p}");
                return;
            }
        }
    }

    /// <summary>
    /// Keeps the run going after an exception. What the action did before throwing stays done, and
    /// the caller continues with its next line.
    /// </summary>
    private void Guard(Action action)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            Fault($"{ex.GetType().Name} thrown out of the engine: {ex.Message}\n{ex.StackTrace}");
        }
    }

    private void OnLog(LogEntry e)
    {
        // Counted before any filtering, so the totals in Report include expected errors.
        _lines[(int)e.Level]++;
        if (e.Level != LogLevel.Error)
        {
            if (e.Level == LogLevel.Warning && SaveTrouble.Any(t => e.Text.Contains(t, StringComparison.Ordinal)))
            {
                // Nobody touches the save file but the game: any of these means the game broke it.
                Fault("warning about the save file: " + e.Text);
            }

            if (e.Level == LogLevel.Warning)
            {
                // Warnings that share their first 140 characters are tallied as one.
                var key = e.Text.Length > 140 ? e.Text[..140] : e.Text;
                _warnings[key] = _warnings.GetValueOrDefault(key) + 1;
            }

            return;
        }

        // A line that starts with "Unhandled" is a fault even if ExpectedErrors would accept its
        // text.
        if (!e.Text.StartsWith("Unhandled", StringComparison.Ordinal) && ExpectedErrors.IsExpected(e.Text, SceneManager.ActiveScene.Name))
        {
            return;
        }

        Fault("error line: " + e.Text);
    }

    private void Fault(string what)
    {
        // Later faults are dropped without a note, so a count of 50 means at least 50.
        if (_faults.Count < 50)
        {
            _faults.Add($"seed {Seed}, step {_step} (frame {_host.Frames}, scene {SceneManager.ActiveScene.Name}, {_action}): {what}\n  after: {string.Join("\n         ", _history)}");
        }
    }

    /// <summary>
    /// Collects names from the object up to its root, then reverses them, giving for example
    /// "Canvas/Panel/Next". It labels messages and orders the widget choices.
    /// </summary>
    private static string Path(Transform t)
    {
        var parts = new List<string>();
        for (var x = t; x is not null; x = x.Parent)
        {
            parts.Add(x.GameObject.Name);
        }

        parts.Reverse();
        return string.Join('/', parts);
    }

    /// <summary>
    /// Only reads what the run gathered, so it can be called repeatedly. Faults are not part of the
    /// text and must be read separately.
    /// </summary>
    public string Report()
    {
        var sb = new StringBuilder();
        sb.AppendLine(CultureInfo.InvariantCulture, $"seed {Seed}: {_step} steps, {_host.Frames - _firstFrame} frames, {Clicks} widget clicks, {Restarts} restarts, scenes seen: {string.Join(", ", _scenesSeen.Order(StringComparer.Ordinal))}");
        sb.AppendLine("log lines by level: " + string.Join(", ", _lines));
        sb.AppendLine("frames per scene: " + string.Join(", ", _framesPerScene.OrderByDescending(p => p.Value).Select(p => $"{p.Key}={p.Value}")));
        foreach (var h in _staticHolds)
        {
            sb.AppendLine(CultureInfo.InvariantCulture, $"static hold x{h.Value}: {h.Key}");
        }

        foreach (var t in _timeScales)
        {
            sb.AppendLine(CultureInfo.InvariantCulture, $"scene x{t.Value}: {t.Key}");
        }

        foreach (var w in _warnings)
        {
            sb.AppendLine(CultureInfo.InvariantCulture, $"warning x{w.Value}: {w.Key}");
        }

        foreach (var s in _samples)
        {
            sb.AppendLine(s.ToString());
        }

        return sb.ToString();
    }
}

/// <summary>
/// One checkpoint's figures. Run is the number of restarts so far, 0 before the first, so a jump in
/// memory can be matched with a restart.
/// </summary>
internal sealed record MemorySample(double Minute, string Scene, long ManagedBytes, long RssBytes, SortedDictionary<string, int> ObjectsPerScene, int Components, int TexturesKept, Dictionary<string, int> TexturesByName, SortedDictionary<string, int> RetainedRoots, int Run)
{
    public int Objects => ObjectsPerScene.Values.Sum();

    /// <summary>
    /// Sizes are divided by 1048576, so 157286400 bytes print as 150.0 MB. Fixed widths keep the
    /// columns of successive samples in line, and of the textures only the three most frequent
    /// names appear.
    /// </summary>
    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"min {Minute,5:0.0} {Scene}: heap {ManagedBytes / 1048576.0,7:0.0} MB, rss {RssBytes / 1048576.0,7:0.0} MB, objects {string.Join(", ", ObjectsPerScene.Select(p => p.Key + "=" + p.Value))}, components {Components}, textures kept {TexturesKept} (most: {string.Join(", ", TexturesByName.OrderByDescending(p => p.Value).Take(3).Select(p => p.Key + "=" + p.Value))}), roots of scenes left still reached: {string.Join(", ", RetainedRoots.Select(p => p.Key + "=" + p.Value))}");
}
