namespace Brandolix.Engine;

/// <summary>
/// One run of the host and everything it keeps: the engine world, game time, the main-thread
/// queue, the log's sinks, the app facts and every per-run service of the layers above
/// (the content system, the outside services, the scene singletons, ...). The static faces
/// (<see cref="App"/>, <see cref="Time"/>, <see cref="Log"/>, the content system's face, ...)
/// forward to <see cref="Current"/>. The player makes one run per boot and each test its own;
/// <see cref="Begin"/> ends the previous run in this one place.
/// </summary>
public sealed class RunContext : IDisposable
{
    private static RunContext s_current = new();

    private readonly object _gate = new();
    private readonly Dictionary<Type, object> _services = [];
    private readonly List<object> _made = [];
    private bool _disposed;

    private RunContext()
    {
        Clock = new GameClock();
        Work = new MainThreadQueue();
        Logs = new LogRouter();
        App = new AppFacts();
        Engine = new EngineRuntime(this);
    }

    /// <summary>The run in progress.</summary>
    public static RunContext Current => s_current;

    /// <summary>Ends the current run (see <see cref="Dispose"/>) and starts an empty one on the calling thread.</summary>
    public static RunContext Begin()
    {
        var run = new RunContext();
        s_current.End(run);
        return run;
    }

    public EngineRuntime Engine { get; }

    public AppFacts App { get; }

    internal GameClock Clock { get; }

    internal MainThreadQueue Work { get; }

    internal LogRouter Logs { get; }

    /// <summary>True from the moment the run starts to end.</summary>
    public bool IsEnded => Volatile.Read(ref _disposed);

    /// <summary>
    /// Queues <paramref name="action"/> for this run's main thread, at the start of its next frame.
    /// Work that finishes elsewhere takes its run when it begins and posts here, so that it lands in
    /// the run that started it; once the run has ended the action is dropped.
    /// </summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Work.Post(action);
    }

    /// <summary>Counts a piece of background work in this run until <see cref="EndWork"/> (ignored once the run has ended).</summary>
    public void BeginWork() => Work.BeginWork();

    /// <summary>Ends a piece of work counted by <see cref="BeginWork"/> (ignored once the run has ended).</summary>
    public void EndWork() => Work.EndWork();

    /// <summary>
    /// This run's service of type <typeparamref name="T"/>, made by its own <c>Create</c> on first use.
    /// A service that is <see cref="IDisposable"/> is disposed when the run ends, the last made first.
    /// From the start of its end the run hands out the services it has and makes no new one.
    /// </summary>
    public T Get<T>() where T : class, IRunService<T>
    {
        lock (_gate)
        {
            if (_services.TryGetValue(typeof(T), out var found)) return (T)found;
            ThrowIfEnded(typeof(T));
        }
        // Made outside the lock: a service's constructor may ask for the services it builds on.
        var made = T.Create(this);
        lock (_gate)
        {
            if (_services.TryGetValue(typeof(T), out var raced) || _disposed)
            {
                (made as IDisposable)?.Dispose();
                if (raced is null) ThrowIfEnded(typeof(T));
                return (T)raced!;
            }
            _services[typeof(T)] = made;
            _made.Add(made);
            return made;
        }
    }

    /// <summary>This run's service of type <typeparamref name="T"/> if one was made, else null.</summary>
    public T? Find<T>() where T : class
    {
        lock (_gate) return _services.TryGetValue(typeof(T), out var found) ? (T)found : null;
    }

    /// <summary>
    /// Makes <paramref name="resource"/> the run's to dispose when it ends (with the services, the
    /// last owned first), for what a component makes that must not outlive the run, such as a
    /// Lua environment. Returns it.
    /// </summary>
    public T Own<T>(T resource) where T : class, IDisposable
    {
        lock (_gate)
        {
            ThrowIfEnded(resource.GetType());
            _made.Add(resource);
        }
        return resource;
    }

    private void ThrowIfEnded(Type what)
    {
        if (_disposed)
            throw new ObjectDisposedException(nameof(RunContext), $"the run has ended: it takes no new {what.Name}");
    }

    /// <summary>
    /// Keeps a value for this run under its type: the scene singletons' instances and the like,
    /// which need no constructor of their own. Null forgets it.
    /// </summary>
    public void SetValue<T>(T? value) where T : class
    {
        lock (_gate)
        {
            if (value is null) _services.Remove(typeof(T));
            else _services[typeof(T)] = value;
        }
    }

    /// <summary>
    /// Ends the run: queued main-thread work is dropped (and so are completions posted later), the
    /// world's objects count as destroyed (so nothing holds a live-looking stale one), and every
    /// service made for the run is disposed, the last made first, while the run is still the
    /// current one: what they log and record at the end goes to this run's log and persistent
    /// folder. When this was the current run, an empty one takes its place afterwards, so the
    /// current run is never an ended one.
    /// </summary>
    public void Dispose() => End(null);

    private void End(RunContext? next)
    {
        object[] made;
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            made = [.. _made];
            _made.Clear();
        }
        Engine.EndWorld();
        Work.Close();
        for (int i = made.Length - 1; i >= 0; i--)
        {
            if (made[i] is not IDisposable d) continue;
            try { d.Dispose(); }
            catch (Exception ex) { Log.Exception(ex); }
        }
        Logs.Flush();
        lock (_gate) _services.Clear();
        if (s_current == this) Interlocked.CompareExchange(ref s_current, next ?? new RunContext(), this);
    }
}

/// <summary>A per-run service: made once per run by <see cref="RunContext.Get{T}"/>, disposed with it if disposable.</summary>
public interface IRunService<TSelf> where TSelf : class
{
    static abstract TSelf Create(RunContext run);
}
