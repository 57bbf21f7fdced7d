/*
 * Keeps the objects of the active and persistent scenes and drives their components from Awake to
 * OnDestroy. Components enter through OnComponentAdded, Wake and DoEnable, which put them on the
 * lists that RunFrame walks. Inside a frame, scene changes and destroy requests not marked
 * immediate are queued, and EndOfFrame carries them out, destroys before the load. Step builds a
 * scene with its components held back, then Activate swaps the scene in and wakes them. Flags on
 * each component (Awoken, EnabledCalled, Started, AwaitingDeferredAwake) record how far it has
 * come and keep a stage from running twice.
 */
namespace Hookline.Engine;

/// <summary>The live objects of the loaded scenes and the lifecycle calls into their components.</summary>
internal sealed class World
{
    /// <summary>
    /// Static because the answers depend on types alone, not on one world; access goes through a
    /// lock on the dictionary itself.
    /// </summary>
    private static readonly Dictionary<(Type, string), bool> OverrideCache = [];

    /// <summary>
    /// Names compare ordinally, so "Menu" and "menu" are two scenes.
    /// </summary>
    private readonly Dictionary<string, Func<IEnumerable<float>>> _sceneBuilders = new(StringComparer.Ordinal);
    /// <summary>
    /// Each of the four lists reads and writes its own slot number on the component, so one
    /// component can sit in several lists at once.
    /// </summary>
    private readonly ComponentList _updates = new(c => c.UpdateSlot, (c, i) => c.UpdateSlot = i);
    private readonly ComponentList _fixedUpdates = new(c => c.FixedSlot, (c, i) => c.FixedSlot = i);
    private readonly ComponentList _lateUpdates = new(c => c.LateSlot, (c, i) => c.LateSlot = i);
    private readonly ComponentList _pendingStarts = new(c => c.PendingStartSlot, (c, i) => c.PendingStartSlot = i);
    /// <summary>
    /// Not readonly: Step points this at the list of the scene being built for the length of one
    /// step, then puts the outer list back.
    /// </summary>
    private List<Component> _deferredAwake = [];
    private readonly List<EngineObject> _destroyQueue = [];
    private readonly List<SceneLoadOperation> _asyncLoads = [];
    private int _deferDepth;
    private int _sceneHandles;
    private long _objectOrder;
    /// <summary>
    /// Name of the scene to switch to at the end of the frame; null means no switch is due.
    /// _pendingLoadOp goes with it when the scene was built in the background, and is null when the
    /// scene is still to be built by name.
    /// </summary>
    private string? _pendingLoad;
    private SceneLoadOperation? _pendingLoadOp;
    /// <summary>
    /// Set only while a build step runs. TargetScene and the queries look at it first, so builder
    /// code works on the new scene while the old one is still active.
    /// </summary>
    private Scene? _building;

    public World()
    {
        // The two starting scenes take handles 1 and 2. Loads count on from there, and a build
        // that fails still uses up its number.
        ActiveScene = new Scene("Untitled", ++_sceneHandles);
        PersistentScene = new Scene("DontDestroyOnLoad", ++_sceneHandles);
    }

    public Scene ActiveScene { get; private set; }

    public Scene PersistentScene { get; }

    public Scene TargetScene => _building ?? ActiveScene;

    public Timers Timers { get; } = new();

    public Routines Routines { get; } = new();

    public bool InFrame { get; private set; }

    public event Action<Scene, Scene>? ActiveSceneChanged;

    public event Action<Scene>? SceneLoaded;

    public event Action<string, Exception>? SceneLoadFailed;

    /// <summary>Wall-clock time a frame may spend on background loads (at least one step always runs).</summary>
    public TimeSpan LoadStepBudget { get; set; } = TimeSpan.FromMilliseconds(8);

    public IReadOnlyCollection<string> RegisteredSceneNames => _sceneBuilders.Keys;

    public int UpdateCount => _updates.Count;

    /// <summary>
    /// The first object gets 1 and the number only rises, so a smaller number means the object
    /// asked earlier.
    /// </summary>
    public long NextObjectOrder() => ++_objectOrder;

    // Lifecycle -----------------------------------------------------------------------------

    /// <summary>Holds Awake/OnEnable of new components until the outermost scope ends, so builders can set fields first.</summary>
    public IDisposable DeferAwake()
    {
        // Scopes nest by counting: with two open, closing the inner one takes the depth from 2 to
        // 1 and wakes nothing; closing the outer one reaches 0 and wakes the whole batch.
        _deferDepth++;
        return new DeferScope(this);
    }

    private void EndDefer()
    {
        if (--_deferDepth > 0)
        {
            return;
        }

        // Awakes may create more deferred components only inside a new scope; take what is here now.
        while (_deferredAwake.Count > 0)
        {
            var batch = _deferredAwake.ToArray();
            _deferredAwake.Clear();
            // All flags are cleared before the first Awake. An Awake that switches on another
            // object of the batch can then wake its components at once, because OnActiveChanged
            // skips those still flagged; the loop below later finds them already awake and does
            // nothing more.
            foreach (var c in batch)
            {
                c.AwaitingDeferredAwake = false;
            }

            foreach (var c in batch)
            {
                // An earlier Awake in the batch may have destroyed this component. One on an
                // inactive object is passed over here and woken by OnActiveChanged when its object
                // becomes active.
                if (c.IsAlive() && c.GameObject.ActiveInHierarchy)
                {
                    Wake(c);
                }
            }
        }
    }

    public void OnComponentAdded(Component c)
    {
        if (_deferDepth > 0)
        {
            c.AwaitingDeferredAwake = true;
            _deferredAwake.Add(c);
            return;
        }

        // A component on an inactive object gets no call now; its Awake waits until the object is
        // first activated.
        if (c.GameObject.ActiveInHierarchy)
        {
            Wake(c);
        }
    }

    private void Wake(Component c)
    {
        // Also called for components that woke long ago, when their object is switched on again;
        // those skip Awake and only get enabled. Awake does not depend on Enabled, so a disabled
        // component on an active object still wakes.
        if (!c.Awoken)
        {
            // Set before the call, so an Awake that switches its own object off and on does not
            // run a second time.
            c.Awoken = true;
            try
            {
                c.CallAwake();
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"{c.GetType().Name}.Awake on {c.Name}");
            }
        }

        // Checked afresh after Awake, which may have destroyed or disabled the component,
        // deactivated its object, or already caused it to be enabled. An Awake that threw does not
        // prevent enabling.
        if (c.IsAlive() && c.Enabled && !c.EnabledCalled && c.GameObject.ActiveInHierarchy)
        {
            DoEnable(c);
        }
    }

    private void DoEnable(Component c)
    {
        // The flag and the lists are set before OnEnable runs, so an OnEnable that disables its
        // own component goes through DoDisable and is taken off every list again.
        c.EnabledCalled = true;
        var type = c.GetType();
        // Only types with their own version of a method join its list, so the frame loops don't
        // spend calls on empty base methods.
        if (Overrides(type, "Update"))
        {
            _updates.Add(c);
        }

        if (Overrides(type, "FixedUpdate"))
        {
            _fixedUpdates.Add(c);
        }

        if (Overrides(type, "LateUpdate"))
        {
            _lateUpdates.Add(c);
        }

        // Start runs once in a component's life, so enabling it again later adds nothing here.
        // Until it has started, RunList passes it over even though it is already on the update
        // lists.
        if (!c.Started)
        {
            _pendingStarts.Add(c);
        }

        try
        {
            c.CallOnEnable();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"{type.Name}.OnEnable on {c.Name}");
        }
    }

    private void DoDisable(Component c)
    {
        c.EnabledCalled = false;
        _updates.Remove(c);
        _fixedUpdates.Remove(c);
        _lateUpdates.Remove(c);
        // A component disabled before its Start loses its place in the queue; since Started is
        // still false, DoEnable queues it again next time.
        _pendingStarts.Remove(c);
        try
        {
            c.CallOnDisable();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"{c.GetType().Name}.OnDisable on {c.Name}");
        }
    }

    public void OnEnabledChanged(Component c)
    {
        // A component that has not woken needs no action: Wake reads Enabled when its turn comes.
        if (c.IsDestroyed || c.AwaitingDeferredAwake || !c.Awoken)
        {
            return;
        }

        if (c.Enabled && !c.EnabledCalled && c.GameObject.ActiveInHierarchy)
        {
            DoEnable(c);
        }
        else if (!c.Enabled && c.EnabledCalled)
        {
            DoDisable(c);
        }
    }

    public void OnActiveChanged(GameObject go, bool nowActive)
    {
        // Loops over a copy, since the callbacks may add or remove components.
        foreach (var c in go.Components.ToArray())
        {
            // Components held by a defer scope or an unfinished build are left alone; the end of
            // the scope checks whether their object is active.
            if (c.IsDestroyed || c.AwaitingDeferredAwake)
            {
                continue;
            }

            if (nowActive)
            {
                Wake(c);
            }
            else if (c.EnabledCalled)
            {
                DoDisable(c);
            }
        }

        foreach (var child in go.Transform.Children.ToArray())
        {
            // A child switched off by itself was inactive before and stays so, whatever its parent
            // does, so its whole branch is skipped.
            if (child.GameObject.ActiveSelf)
            {
                OnActiveChanged(child.GameObject, nowActive);
            }
        }
    }

    private static bool Overrides(Type type, string method)
    {
        lock (OverrideCache)
        {
            if (!OverrideCache.TryGetValue((type, method), out var result))
            {
                // Looks for an instance method without parameters, public or not. If a subclass
                // declares Update, DeclaringType is that subclass and the result is true; if it
                // only inherits the base one, DeclaringType is Component and the result is false.
                var m = type.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes);
                result = m is not null && m.DeclaringType != typeof(Component);
                OverrideCache[(type, method)] = result;
            }

            return result;
        }
    }

    // Frame ---------------------------------------------------------------------------------

    public void RunFrame(Action fixedStepModules, Action? afterFixedSteps = null)
    {
        InFrame = true;
        try
        {
            // Runs before any component code, so a load that becomes ready here is activated at
            // the end of this same frame.
            AdvanceAsyncLoads();
            // Starts run before the fixed steps, so a component enabled since the last frame can
            // take part in them straight away.
            RunPendingStarts();
            Time.FixedAccumulator += Time.DeltaTime;
            // Read once per frame; a component that changes the fixed step during the loop affects
            // the number of steps from the next frame on.
            var fixedDt = Time.FixedDeltaTime;
            // Runs as many whole steps as the saved-up time holds and keeps the rest. With a step
            // of 0.02, 0.01 left over and a frame of 0.035, the sum of 0.045 gives two steps and
            // leaves 0.005. The small tolerance lets a step run when rounding leaves the sum a
            // hair short.
            while (Time.FixedAccumulator >= fixedDt - 1e-7f)
            {
                Time.FixedAccumulator -= fixedDt;
                Time.InFixedStep = true;
                try
                {
                    RunList(_fixedUpdates, Phase.Fixed);
                    fixedStepModules();
                }
                finally
                {
                    // Must be cleared even when a module throws, because Time.DeltaTime returns
                    // the fixed step for as long as this is set.
                    Time.InFixedStep = false;
                }
            }

            afterFixedSteps?.Invoke();

            // Fixed steps may have enabled new components; this second pass starts them in time
            // for this frame's Update.
            RunPendingStarts();
            RunList(_updates, Phase.Update);
            Timers.Run();
            Routines.Run();
            Tweens.Run();
            RunList(_lateUpdates, Phase.Late);
        }
        finally
        {
            // Cleared before EndOfFrame, so a destroy or scene load requested by callbacks there
            // happens at once instead of waiting in a queue that is just being emptied.
            InFrame = false;
        }

        EndOfFrame();
    }

    private enum Phase
    {
        Update,
        Fixed,
        Late,
    }

    private static void RunList(ComponentList list, Phase phase)
    {
        // Count is read on each turn because callbacks can add to the list. A component enabled
        // during this pass may be reached, but it has not started yet and is skipped until a later
        // pass.
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            // A null entry is skipped, not treated as the end of the list. The index moves on
            // regardless, so the loop needs entries to keep their positions while it runs; Compact
            // comes only afterwards.
            if (c is null || !c.Started)
            {
                continue;
            }

            try
            {
                switch (phase)
                {
                    case Phase.Update:
                        c.CallUpdate();
                        break;
                    case Phase.Fixed:
                        c.CallFixedUpdate();
                        break;
                    default:
                        c.CallLateUpdate();
                        break;
                }
            }
            catch (Exception ex)
            {
                // The exception stops at this component: it is logged, the rest of the list still
                // runs, and the component stays on the list for the next frame.
                Log.Exception(ex, $"{c.GetType().Name}.{phase} on {c.Name}");
            }
        }

        list.Compact();
    }

    private void RunPendingStarts()
    {
        // Start may enable more components; they start in the same pass.
        for (var i = 0; i < _pendingStarts.Count; i++)
        {
            var c = _pendingStarts[i];
            if (c is null)
            {
                continue;
            }

            // Taken off the queue before the checks. A component that turns out to be inactive is
            // dropped, and enabling it later queues it again.
            _pendingStarts.Remove(c);
            if (c.Started || !c.IsActiveAndEnabled)
            {
                continue;
            }

            // Set before the call, so a Start that throws is not tried again and the component
            // still gets its updates.
            c.Started = true;
            try
            {
                c.CallStart();
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"{c.GetType().Name}.Start on {c.Name}");
            }
        }

        _pendingStarts.Compact();
    }

    private void EndOfFrame()
    {
        if (_destroyQueue.Count > 0)
        {
            // Works on a copy with the queue already empty, since OnDisable and OnDestroy can
            // request more destroys while this runs.
            var queue = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var obj in queue)
            {
                DestroyNow(obj);
            }
        }

        if (_pendingLoad is not null)
        {
            var name = _pendingLoad;
            var op = _pendingLoadOp;
            // Both fields are cleared before the switch, so what the new scene's callbacks request
            // is not mistaken for, or wiped along with, the request now being served.
            _pendingLoad = null;
            _pendingLoadOp = null;
            // A load prepared in the background has its objects already and only needs activating;
            // a request by name builds the scene here in one go.
            if (op?.Build is { } build)
            {
                Activate(build);
            }
            else
            {
                DoLoadScene(name);
            }

            op?.Finish();
        }
    }

    // Destroy -------------------------------------------------------------------------------

    public void RequestDestroy(EngineObject? obj, bool immediate)
    {
        if (obj is null || obj.IsDestroyed)
        {
            return;
        }

        if (immediate || !InFrame)
        {
            DestroyNow(obj);
            return;
        }

        // The flag keeps an object from being queued twice when several callers destroy it in the
        // same frame.
        if (!obj.DestroyPending)
        {
            obj.DestroyPending = true;
            _destroyQueue.Add(obj);
        }
    }

    private void DestroyNow(EngineObject obj)
    {
        // A queued object may already be gone, for instance when its parent stood earlier in the
        // queue.
        if (obj.IsDestroyed)
        {
            return;
        }

        switch (obj)
        {
            case GameObject go:
                DestroyGameObject(go);
                break;
            case Component c:
                DestroyComponent(c);
                // Needed only when a component is destroyed alone; when its whole object goes,
                // DestroyGameObject leaves the entries in place.
                c.GameObject.RemoveComponentEntry(c);
                break;
            default:
                obj.IsDestroyed = true;
                break;
        }
    }

    private void DestroyGameObject(GameObject go)
    {
        if (go.ActiveInHierarchy)
        {
            // Disable the whole subtree first, as switching it off would.
            OnActiveChanged(go, nowActive: false);
        }

        // Children go before the object's own components, so OnDestroy runs from the leaves up,
        // after OnDisable has reached the whole subtree.
        foreach (var child in go.Transform.Children.ToArray())
        {
            DestroyGameObject(child.GameObject);
        }

        foreach (var c in go.Components.ToArray())
        {
            DestroyComponent(c);
        }

        go.IsDestroyed = true;
        // Detached last, so the callbacks above still find the object under its parent or in its
        // scene.
        if (go.Transform.Parent is { } parent)
        {
            parent.DetachChild(go.Transform);
        }
        else
        {
            go.Scene.RemoveRoot(go);
        }
    }

    private void DestroyComponent(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }

        if (c.EnabledCalled)
        {
            DoDisable(c);
        }

        _pendingStarts.Remove(c);
        // Set before OnDestroy, so a destroy request for the same component from inside that
        // callback returns at once.
        c.IsDestroyed = true;
        if (c.AwaitingDeferredAwake)
        {
            // A waiting component is either in the current list or in that of a background build;
            // it must leave whichever holds it.
            if (!_deferredAwake.Remove(c))
            {
                foreach (var op in _asyncLoads)
                {
                    op.Build?.Deferred.Remove(c);
                }
            }

            c.AwaitingDeferredAwake = false;
        }

        // A component that never woke gets no OnDestroy, so OnDestroy can count on Awake having
        // been called.
        if (c.Awoken)
        {
            try
            {
                c.CallOnDestroy();
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"{c.GetType().Name}.OnDestroy on {c.Name}");
            }
        }
    }

    public void MarkPersistent(GameObject go)
    {
        // Works on the topmost ancestor, so marking a child keeps its whole hierarchy across scene
        // loads.
        var root = go.Transform.Root.GameObject;
        if (root.IsDestroyed || root.Scene == PersistentScene)
        {
            return;
        }

        root.Scene.RemoveRoot(root);
        PersistentScene.AddRoot(root);
    }

    // Scenes --------------------------------------------------------------------------------

    public void RegisterScene(string name, Action build) => _sceneBuilders[name] = () => OneStep(build);

    /// <summary>A scene built in steps: each yield ends one step and tells how much of the build is done (0 to 1).</summary>
    public void RegisterScene(string name, Func<IEnumerable<float>> steps) => _sceneBuilders[name] = steps;

    private static IEnumerable<float> OneStep(Action build)
    {
        // Runs only when the sequence is first advanced, inside Step, not when the scene is
        // registered or its load requested.
        build();
        yield return 1f;
    }

    public bool IsSceneRegistered(string name) => _sceneBuilders.ContainsKey(name);

    public void LoadScene(string name)
    {
        if (!_sceneBuilders.ContainsKey(name))
        {
            Log.Error($"Scene '{name}' couldn't be loaded because it has not been registered.");
            return;
        }

        if (InFrame)
        {
            // A second load by name in the same frame overwrites this one, so only the last is
            // carried out.
            _pendingLoad = name;
            _pendingLoadOp = null;
        }
        else
        {
            DoLoadScene(name);
        }
    }

    public SceneLoadOperation LoadSceneAsync(string name)
    {
        var op = new SceneLoadOperation(name);
        if (!_sceneBuilders.TryGetValue(name, out var steps))
        {
            Log.Error($"Scene '{name}' couldn't be loaded because it has not been registered.");
            // The caller gets an operation that has already failed, never null.
            op.Fail($"Scene '{name}' has not been registered.");
            return op;
        }

        op.Build = new SceneBuild(new Scene(name, ++_sceneHandles), steps);
        _asyncLoads.Add(op);
        return op;
    }

    /// <summary>
    /// Replaces the current scene with one loading in the background, at the end of this frame (at
    /// once outside a frame), whatever its activation flag says; what is left of its build and
    /// preparation is done now. A load that failed or already activated is left alone.
    /// </summary>
    public void LoadPrepared(SceneLoadOperation op)
    {
        // Remove both takes the load out of the background list and tests it: a load already
        // picked for activation is no longer there, so it is left alone. The same test guards
        // CancelLoad.
        if (op.IsDone || op.Build is not { } build || !_asyncLoads.Remove(op))
        {
            return;
        }

        // No time budget applies here; the rest of the work is done in this call, however long it
        // takes.
        while (!build.Ready && !build.Failed)
        {
            Step(build);
        }

        if (build.Failed)
        {
            Discard(build);
            op.Fail(build.Error!.Message);
            SceneLoadFailed?.Invoke(op.SceneName, build.Error);
            return;
        }

        op.AllowSceneActivation = true;
        op.SetProgress(build.Progress);
        if (InFrame)
        {
            _pendingLoad = op.SceneName;
            _pendingLoadOp = op;
        }
        else
        {
            Activate(build);
            op.Finish();
        }
    }

    /// <summary>Drops a background load that is no longer wanted; what it built goes.</summary>
    public void CancelLoad(SceneLoadOperation op)
    {
        if (op.IsDone || op.Build is not { } build || !_asyncLoads.Remove(op))
        {
            return;
        }

        Discard(build);
        op.Fail("The load was cancelled.");
    }

    /// <summary>Steps the background loads within the frame's budget; a finished one activates at the end of the frame once allowed.</summary>
    private void AdvanceAsyncLoads()
    {
        if (_asyncLoads.Count == 0)
        {
            return;
        }

        // One clock for all loads, so they share the budget instead of each getting its own.
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        for (var i = 0; i < _asyncLoads.Count; i++)
        {
            var op = _asyncLoads[i];
            var build = op.Build!;
            var first = true;
            // The first step of each load ignores the clock. With a budget of 8 ms, if one load
            // takes steps of 3 ms it stops after the third, at 9 ms, and the next load still gets
            // one step. A running step is never cut short.
            while (!build.Ready && !build.Failed && (first || System.Diagnostics.Stopwatch.GetElapsedTime(started) < LoadStepBudget))
            {
                first = false;
                Step(build);
            }

            op.SetProgress(build.Progress);
            if (build.Failed)
            {
                // Stepping the index back makes the loop visit the load that moves into the freed
                // place.
                _asyncLoads.RemoveAt(i--);
                Discard(build);
                op.Fail(build.Error!.Message);
                SceneLoadFailed?.Invoke(op.SceneName, build.Error);
                continue;
            }

            // One switch at most can be pending, so a second ready load stays in the list and gets
            // its chance in a later frame.
            if (build.Ready && op.AllowSceneActivation && _pendingLoad is null)
            {
                _asyncLoads.RemoveAt(i--);
                _pendingLoad = op.SceneName;
                _pendingLoadOp = op;
            }
        }
    }

    /// <summary>One step of a build, inside the scene being built; its new components wait for the activation to wake.</summary>
    private void Step(SceneBuild build)
    {
        // Kept in locals and restored in the finally block, so steps can nest and a failing one
        // leaves no trace of its scene in the world's state.
        var outerBuilding = _building;
        var outerDeferred = _deferredAwake;
        _building = build.Scene;
        _deferredAwake = build.Deferred;
        // Raised directly, not through DeferAwake, because the end of a scope would wake the
        // components. It also keeps scopes opened by the builder from reaching depth 0.
        _deferDepth++;
        try
        {
            build.Step(EngineCore.LoadedModules);
        }
        catch (Exception ex)
        {
            // The exception ends here; callers see the failure through Failed and Error, and stop
            // stepping.
            build.Failed = true;
            build.Error = ex;
            Log.Exception(ex, $"building scene {build.Scene.Name} (step {build.StepsDone + 1})");
        }
        finally
        {
            _deferDepth--;
            _deferredAwake = outerDeferred;
            _building = outerBuilding;
        }
    }

    /// <summary>Throws away what a failed build made; nothing of it has woken.</summary>
    private void Discard(SceneBuild build)
    {
        // Flags and list are cleared first, so DestroyComponent need not search the waiting lists
        // for each component.
        foreach (var c in build.Deferred)
        {
            c.AwaitingDeferredAwake = false;
        }

        build.Deferred.Clear();
        foreach (var root in build.Scene.RootObjects.ToArray())
        {
            DestroyNow(root);
        }

        build.Scene.IsLoaded = false;
    }

    private void DoLoadScene(string name)
    {
        // The name must be registered, as the lookup throws otherwise; LoadScene checks that
        // before coming here.
        var build = new SceneBuild(new Scene(name, ++_sceneHandles), _sceneBuilders[name]);
        // Stops as soon as the scene is Built, while the background path goes on until it is
        // Ready.
        while (!build.Built && !build.Failed)
        {
            Step(build);
        }

        if (build.Failed)
        {
            // The scene that was there stays; the game decides where to go instead.
            Discard(build);
            SceneLoadFailed?.Invoke(name, build.Error!);
            return;
        }

        Activate(build);
    }

    /// <summary>Replaces the active scene with a built one and wakes its objects.</summary>
    private void Activate(SceneBuild build)
    {
        var previous = ActiveScene;
        // Only the active scene's roots go; objects moved to the persistent scene survive the
        // switch.
        foreach (var root in previous.RootObjects.ToArray())
        {
            DestroyNow(root);
        }

        previous.IsLoaded = false;
        // Drops queued objects that have just gone with the old scene; queued persistent ones stay
        // for their turn.
        _destroyQueue.RemoveAll(o => o.IsDestroyed);

        var scene = build.Scene;
        // Switched before anything wakes, so an Awake that searches or creates objects does so in
        // the new scene.
        ActiveScene = scene;
        // Closing this scope wakes the whole scene as one batch. If the caller has a scope of its
        // own open, the components wait for that one instead.
        using (DeferAwake())
        {
            _deferredAwake.AddRange(build.Deferred);
            build.Deferred.Clear();
        }

        // Raised after the wake-up, so when no outer scope is open, listeners find objects whose
        // Awake and OnEnable have run. Their Start waits for the next RunPendingStarts.
        ActiveSceneChanged?.Invoke(previous, scene);
        SceneLoaded?.Invoke(scene);
    }

    // Queries -------------------------------------------------------------------------------

    /// <summary>
    /// The scenes queries see: a build step sees its own scene and the persistent objects only,
    /// never the scene it is about to replace (which is still there while it builds).
    /// </summary>
    private IEnumerable<Scene> LoadedScenes()
    {
        if (_building is not null)
        {
            yield return _building;
            yield return PersistentScene;
            yield break;
        }

        // The active scene comes first, so a search for a single object prefers it over the
        // persistent scene.
        yield return ActiveScene;
        yield return PersistentScene;
    }

    /// <summary>Whether code running now sees objects of <paramref name="scene"/> (see <see cref="LoadedScenes"/>).</summary>
    public bool IsInView(Scene scene) =>
        _building is not null ? scene == _building || scene == PersistentScene : scene == ActiveScene || scene == PersistentScene;

    public T? FindObjectOfType<T>(bool includeInactive)
        where T : Component
    {
        foreach (var scene in LoadedScenes())
        {
            foreach (var root in scene.RootObjects)
            {
                var found = root.GetComponentInChildren<T>(includeInactive);
                if (found is not null && (includeInactive || found.Enabled))
                {
                    return found;
                }
            }
        }

        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive)
        where T : Component
    {
        var list = new List<T>();
        foreach (var scene in LoadedScenes())
        {
            foreach (var root in scene.RootObjects)
            {
                root.CollectInChildren(list, includeInactive);
            }
        }

        // Being active belongs to the object and Enabled to the component, so disabled components
        // on active objects are filtered out separately.
        if (!includeInactive)
        {
            list.RemoveAll(c => !c.Enabled);
        }

        return list;
    }

    public IEnumerable<GameObject> AllObjects(bool includeInactive)
    {
        foreach (var scene in LoadedScenes())
        {
            // Copies of the roots, and of the children in Walk, let the caller create or destroy
            // objects between two results.
            foreach (var root in scene.RootObjects.ToArray())
            {
                foreach (var go in Walk(root, includeInactive))
                {
                    yield return go;
                }
            }
        }
    }

    private static IEnumerable<GameObject> Walk(GameObject go, bool includeInactive)
    {
        // An inactive object hides its whole branch, as nothing beneath it can be active.
        // Otherwise a parent comes before its children.
        if (!includeInactive && !go.ActiveInHierarchy)
        {
            yield break;
        }

        yield return go;
        foreach (var child in go.Transform.Children.ToArray())
        {
            foreach (var d in Walk(child.GameObject, includeInactive))
            {
                yield return d;
            }
        }
    }

    /// <summary>
    /// Sees active objects only and stops walking at the first match; null when there is none.
    /// </summary>
    public GameObject? FindByName(string name) => AllObjects(false).FirstOrDefault(g => g.Name == name);

    public GameObject? FindWithTag(string tag) => AllObjects(false).FirstOrDefault(g => g.CompareTag(tag));

    public List<GameObject> FindAllWithTag(string tag) => AllObjects(false).Where(g => g.CompareTag(tag)).ToList();

    public void BroadcastApplicationPause(bool paused)
    {
        // The full list is made before the first callback, so objects created by a callback are
        // not told about this pause.
        foreach (var go in AllObjects(false).ToList())
        {
            foreach (var c in go.Components.ToArray())
            {
                // Checked just before each call, because an earlier callback may have disabled or
                // destroyed this component.
                if (c.EnabledCalled && !c.IsDestroyed)
                {
                    try
                    {
                        c.CallApplicationPause(paused);
                    }
                    catch (Exception ex)
                    {
                        Log.Exception(ex, $"{c.GetType().Name}.OnApplicationPause on {c.Name}");
                    }
                }
            }
        }
    }

    /// <summary>Destroys every object of every scene, for a clean engine.</summary>
    public void Shutdown()
    {
        foreach (var scene in LoadedScenes().ToArray())
        {
            foreach (var root in scene.RootObjects.ToArray())
            {
                DestroyNow(root);
            }
        }

        // Queues and lists are emptied after the objects are gone, since their OnDisable and
        // OnDestroy may still have added to them.
        _destroyQueue.Clear();
        foreach (var op in _asyncLoads)
        {
            Discard(op.Build!);
        }

        _asyncLoads.Clear();
        Timers.Clear();
        Routines.Clear();
        _updates.Clear();
        _fixedUpdates.Clear();
        _lateUpdates.Clear();
        _pendingStarts.Clear();
    }

    private sealed class DeferScope(World world) : IDisposable
    {
        private bool _done;

        public void Dispose()
        {
            // A second Dispose must do nothing: it would lower the depth once too often and wake
            // components while another scope is still open.
            if (!_done)
            {
                _done = true;
                world.EndDefer();
            }
        }
    }
}
