namespace Brandolix.Engine;

/// <summary>
/// The world and its frame loop, owned by a <see cref="RunContext"/>; the current run's
/// world is <see cref="Current"/>. Frame order: main-thread work, input, start, fixed steps, start,
/// each frame, routines, tweens, late frame, then the destroys queued during the frame.
/// </summary>
public sealed class EngineRuntime
{
    private readonly List<Scene> _scenes = [];
    private readonly List<SceneObject> _objects = [];
    private readonly List<Component> _live = [];
    // Per-frame moments: only the components whose moment does something, in the order they were added.
    private readonly MomentList _fixedSteps;
    private readonly MomentList _frames;
    private readonly MomentList _lateFrames;

    /// <summary>Changes whenever a component starts, is enabled or disabled, or is destroyed.</summary>
    internal int DueVersion { get; private set; }
    private long _added;
    private readonly Stack<List<SceneObject>> _objectLists = new();
    private readonly Stack<List<Component>> _componentLists = new();
    private readonly List<Component> _startQueue = [];
    private List<EngineObject> _destroyQueue = [];
    private List<EngineObject> _destroying = []; // the batch being destroyed; destroys it queues go to the next
    // Destroyed objects and components leave these lists in one compaction, not one search each.
    private bool _objectsToCompact;
    private bool _liveToCompact;
    private readonly List<SceneObject> _parentsToCompact = [];
    private readonly List<Scene> _scenesToCompact = [];
    private double _fixedTime;
    private int _loadDepth;
    private bool _quitSent;
    private readonly GameClock _clock;
    private readonly MainThreadQueue _work;

    internal EngineRuntime(RunContext run)
    {
        _clock = run.Clock;
        _work = run.Work;
        _fixedSteps = new MomentList(FrameMoments.FixedStep, this);
        _frames = new MomentList(FrameMoments.Frame, this);
        _lateFrames = new MomentList(FrameMoments.LateFrame, this);
        KeptScene = new Scene("KeptAcrossSceneLoads", null);
        ActiveScene = new Scene("Untitled", null);
        _scenes.Add(ActiveScene);
    }

    public static EngineRuntime Current => RunContext.Current.Engine;

    /// <summary>At the end of its run: routines and tweens stop, and every object counts as destroyed, so nothing holds on to one by mistake.</summary>
    internal void EndWorld()
    {
        Routines.Clear();
        Tweens.Clear();
        foreach (var obj in _objects)
        {
            foreach (var c in obj.Components) c.MarkComponentDestroyed();
            obj.MarkDestroyed();
        }
        DueVersion++;
    }

    internal Scene KeptScene { get; }

    public Scene ActiveScene { get; private set; }

    /// <summary>Loaded scenes in load order, then the scene of kept objects.</summary>
    public IEnumerable<Scene> LoadedScenes => _scenes.Append(KeptScene);

    internal RoutineScheduler Routines { get; } = new();

    public TweenRunner Tweens { get; } = new();

    public PointerRouter Pointer { get; } = new();

    public bool IsQuitRequested { get; private set; }

    public int ExitCode { get; private set; }

    public bool HasFocus { get; private set; } = true;

    private bool _windowFocus = true;

    public IReadOnlyList<SceneObject> AllObjects => Objects;

    private List<SceneObject> Objects => DestroyedEntries.Dropped(_objects, ref _objectsToCompact);

    private List<Component> Live => DestroyedEntries.Dropped(_live, ref _liveToCompact);

    /// <summary>Sizes of the runtime's own lists: live components, the start queue and routines (for soaks and leak tests).</summary>
    public (int Components, int StartQueue, int Routines) ListSizes => (Live.Count, _startQueue.Count, Routines.Count);

    /// <summary>Asks the frame loop to end after this frame.</summary>
    public void RequestQuit(int exitCode = 0)
    {
        IsQuitRequested = true;
        if (exitCode != 0) ExitCode = exitCode;
    }

    /// <summary>Runs one frame that advances real time by <paramref name="dt"/> seconds.</summary>
    public void Tick(float dt)
    {
        if (dt < 0 || float.IsNaN(dt)) throw new ArgumentOutOfRangeException(nameof(dt));
        _work.Drain();
        var clock = _clock;
        clock.Unscaled += dt;
        clock.FrameCount++;
        double scaled = dt * (double)clock.Scale;
        clock.FrameTime += scaled;

        clock.Time = clock.FrameTime;
        clock.Delta = (float)scaled;
        UpdateFocus();
        Pointer.Dispatch(this);
        RaiseFrameStarting();
        RunStarts();

        // Fixed steps: every 0.02 s of game time that the frame covered, several if need be.
        while (_fixedTime + Time.FixedStep <= clock.FrameTime + 1e-7)
        {
            _fixedTime += Time.FixedStep;
            clock.Time = _fixedTime;
            clock.Delta = Time.FixedStep;
            RunMoment<FixedStepMoment>(_fixedSteps);
        }
        clock.Time = clock.FrameTime;
        clock.Delta = (float)scaled;

        RunStarts();
        RunMoment<FrameMoment>(_frames);
        Routines.ResumeAll();
        Tweens.Update((float)scaled);
        RunMoment<LateFrameMoment>(_lateFrames);
        ProcessDestroys();
        Log.Flush();
    }

    /// <summary>Raised at the start of each frame, after the clock moved and before any moment: sources of changing textures (cameras) deliver here.</summary>
    public event Action? FrameStarting;

    private void RaiseFrameStarting()
    {
        try { FrameStarting?.Invoke(); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    /// <summary>Runs frames of a fixed step; handy for tests.</summary>
    public void RunFrames(int frames, float dt = Time.FixedStep)
    {
        for (int i = 0; i < frames && !IsQuitRequested; i++) Tick(dt);
    }

    /// <summary>Runs frames until game time reaches <paramref name="seconds"/> more.</summary>
    public void RunSeconds(double seconds, float dt = Time.FixedStep)
    {
        double end = _clock.Unscaled + seconds - 1e-9;
        while (_clock.Unscaled < end && !IsQuitRequested) Tick(dt);
    }

    /// <summary>Sends the application-quit moment to every live component, once.</summary>
    public void Shutdown()
    {
        if (_quitSent) return;
        _quitSent = true;
        ForEachWoken(static c => c.OnQuit());
    }

    /// <summary>The window gained or lost the desktop's focus; the game's focus follows (<see cref="HasFocus"/>).</summary>
    public void SetFocus(bool hasFocus)
    {
        _windowFocus = hasFocus;
        UpdateFocus();
    }

    /// <summary>
    /// The game has focus while its window has it and no permission dialog is up (as behind a
    /// phone's system dialog); a change sends the focus-change moment to every woken component.
    /// </summary>
    private void UpdateFocus()
    {
        bool hasFocus = _windowFocus && !(App.HasWindow && Permission.Pending.Count > 0);
        if (HasFocus == hasFocus) return;
        HasFocus = hasFocus;
        ForEachWoken(c => c.OnFocusChanged(hasFocus));
    }

    // ---- registration and activation ----

    internal void Register(SceneObject obj)
    {
        _objects.Add(obj);
        ActiveScene.AddRoot(obj);
    }

    internal void OnComponentAdded(Component c)
    {
        if (c is not Transform)
        {
            Live.Add(c);
            c.Order = ++_added;
            ListMoments(c);
        }
        if (_loadDepth > 0) return;
        if (c.SceneObject.ActiveInHierarchy) WakeAndEnable(c);
    }

    /// <summary>A component's per-frame moments changed: it joins the lists of those it gained, at its place in the order.</summary>
    internal void OnFrameMomentsChanged(Component c, bool gained)
    {
        if (gained) ListMoments(c);
        else
        {
            // Lost ones leave at the end of the frame, so that a pass under way is not disturbed.
            _fixedSteps.CompactLater();
            _frames.CompactLater();
            _lateFrames.CompactLater();
        }
    }

    private void ListMoments(Component c)
    {
        var add = c.Moments & ~c.Listed;
        if (add == 0) return;
        c.Listed |= add;
        if ((add & FrameMoments.FixedStep) != 0) _fixedSteps.Insert(c);
        if ((add & FrameMoments.Frame) != 0) _frames.Insert(c);
        if ((add & FrameMoments.LateFrame) != 0) _lateFrames.Insert(c);
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (c.IsDestroyed || !c.Woken || c.SceneObject is not { ActiveInHierarchy: true }) return;
        if (c.Enabled && !c.EnableSent) SendEnable(c);
        else if (!c.Enabled && c.EnableSent) SendDisable(c);
    }

    /// <summary>Recomputes active-in-hierarchy below <paramref name="root"/> and sends wake, enable or disable.</summary>
    internal void RefreshActivation(SceneObject root)
    {
        var changed = Rent(_objectLists);
        var components = Rent(_componentLists);
        try
        {
            Collect(root, changed);
            if (changed.Count == 0 || _loadDepth > 0) return;
            foreach (var obj in changed)
            {
                components.Clear();
                components.AddRange(obj.Components);
                foreach (var c in components)
                {
                    if (c is Transform || c.IsDestroyed) continue;
                    if (obj.ActiveInHierarchy) WakeAndEnable(c);
                    else
                    {
                        if (c.EnableSent) SendDisable(c);
                        Routines.StopAll(c);
                    }
                }
            }
        }
        finally
        {
            Return(_objectLists, changed);
            Return(_componentLists, components);
        }


        static void Collect(SceneObject obj, List<SceneObject> changed)
        {
            bool now = obj.ComputeActiveInHierarchy();
            if (now != obj.ActiveInHierarchy)
            {
                obj.SetActiveInHierarchy(now);
                changed.Add(obj);
            }
            foreach (var child in obj.Children) Collect(child, changed);
        }
    }

    private void WakeAndEnable(Component c)
    {
        if (!c.Woken)
        {
            c.Woken = true;
            Guard(c, static c => c.OnWake());
            if (c.IsDestroyed || !c.SceneObject.ActiveInHierarchy) return;
        }
        if (c.Enabled && !c.EnableSent) SendEnable(c);
    }

    private void SendEnable(Component c)
    {
        c.EnableSent = true;
        DueVersion++;
        if (!c.Started && !c.InStartQueue)
        {
            c.InStartQueue = true;
            _startQueue.Add(c);
        }
        Guard(c, static c => c.OnEnabled());
    }

    private void SendDisable(Component c)
    {
        c.EnableSent = false;
        DueVersion++;
        Guard(c, static c => c.OnDisabled());
    }

    private void RunStarts()
    {
        while (_startQueue.Count > 0)
        {
            var batch = _startQueue.ToArray();
            _startQueue.Clear();
            foreach (var c in batch)
            {
                c.InStartQueue = false;
                if (c.Started || c.IsDestroyed || !c.IsActiveAndEnabled) continue;
                c.Started = true;
                DueVersion++;
                Guard(c, static c => c.OnStart());
            }
        }
    }

    /// <summary>One pass of a per-frame moment over its list: started, enabled components only; an
    /// exception is logged with its full text and ends that component's moment only.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static void RunMoment<TMoment>(MomentList list) where TMoment : struct, IFrameMoment
    {
        list.ReadDue();
        for (list.Cursor = 0; list.Cursor < list.Count; list.Cursor++)
        {
            if (!list.IsDueAt(list.Cursor)) continue;
            try
            {
                if (list.RunnerAt(list.Cursor) is { } runner) runner.Run(list, default(TMoment).Moment);
                else default(TMoment).Call(list.Current);
            }
            catch (Exception ex) { Log.Exception(ex, list.Current); }
        }
        list.Cursor = -1;
    }

    // The moment a pass calls, as a type, so that each pass is compiled with a direct call.
    private interface IFrameMoment
    {
        FrameMoments Moment { get; }
        void Call(Component c);
    }

    private readonly struct FixedStepMoment : IFrameMoment
    {
        public FrameMoments Moment => FrameMoments.FixedStep;
        public void Call(Component c) => c.OnFixedStep();
    }

    private readonly struct FrameMoment : IFrameMoment
    {
        public FrameMoments Moment => FrameMoments.Frame;
        public void Call(Component c) => c.OnFrame();
    }

    private readonly struct LateFrameMoment : IFrameMoment
    {
        public FrameMoments Moment => FrameMoments.LateFrame;
        public void Call(Component c) => c.OnLateFrame();
    }

    private void ForEachWoken(Action<Component> moment)
    {
        foreach (var c in Live.ToArray())
        {
            if (!c.Woken || c.IsDestroyed || !c.SceneObject.ActiveInHierarchy) continue;
            Guard(c, moment);
        }
    }

    /// <summary>Calls one moment; an exception is logged with its full text and ends that moment only.</summary>
    internal static void Guard(Component c, Action<Component> moment)
    {
        try { moment(c); }
        catch (Exception ex) { Log.Exception(ex, c); }
    }

    // Lists for activation and destruction, which run for every object: a moment they send may
    // activate or destroy again, and so gets lists of its own.
    private static List<T> Rent<T>(Stack<List<T>> pool) => pool.Count > 0 ? pool.Pop() : [];

    private static void Return<T>(Stack<List<T>> pool, List<T> list)
    {
        list.Clear();
        if (pool.Count < 8) pool.Push(list);
    }

    // ---- queries ----

    internal SceneObject? FindByName(string name)
    {
        foreach (var obj in Objects)
            if (!obj.IsDestroyed && obj.ActiveInHierarchy && obj.Name == name) return obj;
        return null;
    }

    /// <summary>Live components of type <typeparamref name="T"/> on objects active in the hierarchy.</summary>
    public IEnumerable<T> ActiveComponents<T>() where T : class
    {
        foreach (var c in Live.ToArray())
            if (c is T t && !c.IsDestroyed && c.SceneObject.ActiveInHierarchy) yield return t;
    }

    // ---- destruction ----

    /// <summary>Queues an object or component for destruction at the end of the frame; an asset unloads at once.</summary>
    public void Destroy(EngineObject? target)
    {
        switch (target)
        {
            case null:
                return;
            case Asset asset:
                asset.Unload();
                return;
            case Transform:
                throw new InvalidOperationException("a transform goes only with its scene object");
            case SceneObject or Component when !target.IsDestroyed:
                if (!target.DestroyQueued)
                {
                    target.DestroyQueued = true;
                    _destroyQueue.Add(target);
                }
                return;
        }
    }

    /// <summary>Destroys an object and its subtree now (scene unloads and the end of a frame).</summary>
    internal void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        var subtree = Rent(_objectLists);
        var components = Rent(_componentLists);
        try
        {
            Flatten(obj, subtree);
            foreach (var o in subtree)
            {
                components.Clear();
                components.AddRange(o.Components);
                foreach (var c in components)
                    if (c.EnableSent) SendDisable(c);
            }
            foreach (var o in subtree)
            {
                components.Clear();
                components.AddRange(o.Components);
                foreach (var c in components)
                    DestroyComponentNow(c, sendDisable: false);
            }
            obj.DetachFromParentForDestroy();
            foreach (var o in subtree)
            {
                o.MarkDestroyed();
                o.SetActiveInHierarchy(false);
            }
            _objectsToCompact = true;
        }
        finally
        {
            Return(_objectLists, subtree);
            Return(_componentLists, components);
        }

        static void Flatten(SceneObject o, List<SceneObject> into)
        {
            into.Add(o);
            foreach (var child in o.Children) Flatten(child, into);
        }
    }

    private void DestroyComponentNow(Component c, bool sendDisable)
    {
        if (c.IsDestroyed) return;
        if (sendDisable && c.EnableSent) SendDisable(c);
        Routines.StopAll(c);
        if (c.Woken && c is not Transform) Guard(c, static c => c.OnDestroyed());
        c.MarkComponentDestroyed();
        DueVersion++;
        _liveToCompact = true;
        if ((c.Listed & FrameMoments.FixedStep) != 0) _fixedSteps.CompactLater();
        if ((c.Listed & FrameMoments.Frame) != 0) _frames.CompactLater();
        if ((c.Listed & FrameMoments.LateFrame) != 0) _lateFrames.CompactLater();
        if (c is not Transform) c.SceneObject.RemoveComponent(c);
    }

    private void ProcessDestroys()
    {
        while (_destroyQueue.Count > 0)
        {
            // The queue and a spare list swap, so that a large destroy makes no copy of the queue.
            var batch = _destroyQueue;
            _destroyQueue = _destroying.Count == 0 ? _destroying : [];
            _destroying = batch;
            foreach (var target in batch)
            {
                target.DestroyQueued = false;
                if (target is SceneObject obj) DestroyNow(obj);
                else if (target is Component c) DestroyComponentNow(c, sendDisable: true);
            }
            batch.Clear();
        }
        Compact();
    }

    /// <summary>A parent or scene that holds a destroyed object, to be compacted at the end of the frame.</summary>
    internal void CompactLater(SceneObject parent) => _parentsToCompact.Add(parent);

    internal void CompactLater(Scene scene) => _scenesToCompact.Add(scene);

    /// <summary>Every list that holds destroyed objects drops them, each in one pass.</summary>
    private void Compact()
    {
        _ = Objects;
        _ = Live;
        _fixedSteps.Compact();
        _frames.Compact();
        _lateFrames.Compact();
        foreach (var parent in _parentsToCompact) parent.DropDestroyedChildren();
        _parentsToCompact.Clear();
        foreach (var scene in _scenesToCompact) scene.DropDestroyedRoots();
        _scenesToCompact.Clear();
    }

    // ---- scenes ----

    /// <summary>Starts building a scene: objects made until <see cref="EndSceneLoad"/> are woken together.</summary>
    internal Scene BeginSceneLoad(string name, string? path, bool additive)
    {
        if (!additive)
        {
            foreach (var scene in _scenes.ToArray())
            {
                foreach (var root in scene.Roots.ToArray()) DestroyNow(root);
                scene.IsLoaded = false;
            }
            _scenes.Clear();
        }
        var created = new Scene(name, path);
        _scenes.Add(created);
        if (!additive || _loadDepth == 0) ActiveScene = created;
        _loadDepth++;
        return created;
    }

    /// <summary>Ends a scene build and sends wake and enable to its active objects in order.</summary>
    internal void EndSceneLoad(Scene scene, Scene previousActive, bool additive)
    {
        _loadDepth--;
        if (additive) ActiveScene = previousActive.IsLoaded ? previousActive : scene;
        if (_loadDepth > 0) return;
        WakeTree(scene.Roots.ToArray());
    }

    /// <summary>Builds a detached subtree (a template instance) without moments, then wakes it.</summary>
    internal T BuildThenWake<T>(Func<T> build, Func<T, IEnumerable<SceneObject>> roots)
    {
        _loadDepth++;
        T result;
        try { result = build(); }
        finally { _loadDepth--; }
        if (_loadDepth == 0) WakeTree(roots(result).ToArray());
        return result;
    }

    private void WakeTree(IEnumerable<SceneObject> roots)
    {
        foreach (var root in roots)
        {
            RefreshFlags(root);
            WakeRecursive(root);
        }

        void WakeRecursive(SceneObject obj)
        {
            if (obj.IsDestroyed || !obj.ActiveInHierarchy) return;
            foreach (var c in obj.Components.ToArray())
                if (c is not Transform && !c.IsDestroyed) WakeAndEnable(c);
            foreach (var child in obj.Children.ToArray()) WakeRecursive(child);
        }

        static void RefreshFlags(SceneObject obj)
        {
            obj.SetActiveInHierarchy(obj.ComputeActiveInHierarchy());
            foreach (var child in obj.Children) RefreshFlags(child);
        }
    }

    /// <summary>Unloads one scene of several (additive loads).</summary>
    public void UnloadScene(Scene scene)
    {
        if (!_scenes.Contains(scene)) return;
        foreach (var root in scene.Roots.ToArray()) DestroyNow(root);
        scene.IsLoaded = false;
        _scenes.Remove(scene);
        if (ActiveScene == scene)
        {
            if (_scenes.Count == 0) _scenes.Add(new Scene("Untitled", null));
            ActiveScene = _scenes[^1];
        }
    }
}
