using Brandolix.Engine.Scripting;
using System.Runtime.CompilerServices;
using Brandolix.Engine;

namespace Brandolix.Content;

/// <summary>
/// The handle of one content operation. Every reference names the same operation; giving it
/// back with <see cref="ContentSystem.Release(OperationHandle)"/> returns what it holds.
/// Everything here is read and raised on the main thread; a step routine can yield it.
/// </summary>
[LuaVisible(Constructible = false)]
public abstract class OperationHandle : IAwaitable
{
    private List<Action>? _handlers = [];
    private bool _releaseWhenDone;

    private readonly ContentHooks _hooks;

    private protected OperationHandle(ContentHooks hooks, string debugName, bool autoRelease)
    {
        _hooks = hooks;
        DebugName = debugName;
        AutoRelease = autoRelease;
        // Counted until done, so a run in simulated time waits for the real work behind it.
        StartedIn = RunContext.Current;
        StartedIn.BeginWork();
    }

    /// <summary>The run that started the operation: its completion is handed to that run's main thread.</summary>
    private protected RunContext StartedIn { get; }

    /// <summary>A descriptive name of the operation, for logs.</summary>
    public string DebugName { get; }

    /// <summary>When true the handle releases itself once its completion handlers have run.</summary>
    public bool AutoRelease { get; }

    public OperationStatus Status { get; private set; }

    /// <summary>Why the operation failed; null while it runs and after a success.</summary>
    public Exception? OperationException { get; private set; }

    public bool IsDone { get; private set; }

    /// <summary>False once the handle has been released.</summary>
    public bool IsValid { get; private set; } = true;

    /// <summary>The result as an object; null before completion and after a failed load.</summary>
    public object? Result => UntypedResult;

    private protected abstract object? UntypedResult { get; }

    /// <summary>0 to 1; 1 once done.</summary>
    public float PercentComplete => IsDone ? 1f : Math.Clamp(Progress(), 0f, 1f);

    private protected virtual float Progress() => GetDownloadStatus().Percent;

    /// <summary>Bytes this operation downloads: what was missing when it started, and what has arrived.</summary>
    public DownloadStatus GetDownloadStatus()
    {
        var (total, downloaded) = DownloadBytes();
        if (IsDone && Status == OperationStatus.Succeeded)
            downloaded = total;
        return new DownloadStatus(total, downloaded, IsDone);
    }

    private protected virtual (long Total, long Downloaded) DownloadBytes() => (0, 0);

    /// <summary>Raised once on the main thread when the operation is done, failed or not. A handler added after that runs at once.</summary>
    [LuaHidden]
    public event Action<OperationHandle> Completed
    {
        add => AddHandler(() => value(this));
        remove { }
    }

    /// <summary>Completes with the operation; never faults, also for a failed operation.</summary>
    [LuaHidden]
    public Task Task => UntypedTask;

    private protected abstract Task UntypedTask { get; }

    [LuaHidden]
    public TaskAwaiter GetAwaiter() => UntypedTask.GetAwaiter();

    private protected void AddHandler(Action handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (_handlers is null)
            RunHandler(handler);
        else
            _handlers.Add(handler);
    }

    private static void RunHandler(Action handler)
    {
        try { handler(); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    /// <summary>Finishes the operation: status, the exception hook, handlers, the task, then automatic release.</summary>
    private protected void Finish(Exception? failure)
    {
        if (IsDone)
            return;
        IsDone = true;
        StartedIn.EndWork();
        Status = failure is null ? OperationStatus.Succeeded : OperationStatus.Failed;
        OperationException = failure;
        if (failure is not null)
            _hooks.ReportException(this, failure);
        var handlers = _handlers!;
        _handlers = null;
        foreach (var handler in handlers)
            RunHandler(handler);
        CompleteTask();
        if (IsValid && (AutoRelease || _releaseWhenDone))
            ReleaseNow();
        else if (_releaseWhenDone)
            OnReleased();
    }

    private protected abstract void CompleteTask();

    internal void Release()
    {
        if (!IsValid)
            throw new InvalidOperationException($"the operation handle \"{DebugName}\" was already released");
        if (!IsDone)
        {
            // What it holds is given back once it has it; the result stays readable.
            IsValid = false;
            _releaseWhenDone = true;
            return;
        }
        ReleaseNow();
    }

    private void ReleaseNow()
    {
        IsValid = false;
        OnReleased();
    }

    /// <summary>Gives back the bundles, assets and instances the operation holds.</summary>
    private protected virtual void OnReleased() { }

    public override string ToString() => DebugName;
}

/// <summary>A handle whose result is a <typeparamref name="T"/>.</summary>
public abstract class OperationHandle<T> : OperationHandle
{
    private readonly TaskCompletionSource<T?> _task = new();

    private protected OperationHandle(ContentHooks hooks, string debugName, bool autoRelease) : base(hooks, debugName, autoRelease) { }

    /// <summary>The result; default before completion and after a failed load.</summary>
    public new T? Result { get; private set; }

    private protected override object? UntypedResult => Result;

    public new event Action<OperationHandle<T>> Completed
    {
        add => AddHandler(() => value(this));
        remove { }
    }

    /// <summary>Completes with the result (default after a failure); never faults.</summary>
    public new Task<T?> Task => _task.Task;

    private protected override Task UntypedTask => _task.Task;

    public new TaskAwaiter<T?> GetAwaiter() => _task.Task.GetAwaiter();

    private protected void Succeed(T? result)
    {
        Result = result;
        Finish(null);
    }

    private protected void Fail(Exception failure, T? partialResult = default)
    {
        Result = partialResult;
        Finish(failure);
    }

    private protected override void CompleteTask() => _task.TrySetResult(Result);
}
