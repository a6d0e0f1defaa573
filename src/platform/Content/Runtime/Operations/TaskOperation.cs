using Brandolix.Engine;

namespace Brandolix.Content;

/// <summary>A handle completed from a task that runs elsewhere; the task's end is handed to the main thread.</summary>
internal sealed class TaskOperation<T> : OperationHandle<T>
{
    public TaskOperation(ContentHooks hooks, string debugName, bool autoRelease) : base(hooks, debugName, autoRelease) { }

    /// <summary>Starts <paramref name="start"/> on the main thread; its awaits come back to the main thread.</summary>
    public void Run(Func<Task<T>> start)
    {
        Task<T> task;
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(new MainThreadContext(StartedIn));
        try
        {
            task = start();
        }
        catch (Exception ex)
        {
            Fail(ex);
            return;
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
        if (task.IsCompleted)
        {
            Complete(task);
            return;
        }
        var run = StartedIn;
        task.ContinueWith(t => run.Post(() => Complete(t)), TaskScheduler.Default);
    }

    public void SucceedNow(T result) => Succeed(result);

    public void FailNow(Exception ex) => Fail(ex);

    private void Complete(Task<T> task)
    {
        if (task.IsCompletedSuccessfully)
            Succeed(task.Result);
        else
            Fail(task.Exception?.InnerExceptions.Count == 1 ? task.Exception.InnerException! : (Exception?)task.Exception ?? new OperationCanceledException());
    }
}

/// <summary>Sends continuations of the content system's own awaits to the main thread of the run that started them.</summary>
internal sealed class MainThreadContext(RunContext run) : SynchronizationContext
{
    public override void Post(SendOrPostCallback d, object? state) => run.Post(() =>
    {
        // Stay current while the continuation runs, so that its next await comes back here too.
        var previous = Current;
        SetSynchronizationContext(this);
        try { d(state); }
        finally { SetSynchronizationContext(previous); }
    });

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (MainThread.IsCurrent)
            d(state);
        else
            throw new InvalidOperationException("the content system does not block on the main thread");
    }
}
