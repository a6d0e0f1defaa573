using System.Collections.Concurrent;

namespace Brandolix.Engine;

/// <summary>
/// The run's queue of work handed back to the main thread, and its count of work in flight. Once
/// its run has ended it is closed: what is posted or ended later is dropped.
/// </summary>
internal sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();
    private readonly object _signal = new();
    private int _inFlight;
    private volatile bool _closed;

    public int MainThreadId = Environment.CurrentManagedThreadId;

    public int InFlight => Volatile.Read(ref _inFlight);

    public void BeginWork()
    {
        if (!_closed) Interlocked.Increment(ref _inFlight);
    }

    public void EndWork()
    {
        if (_closed) return;
        Interlocked.Decrement(ref _inFlight);
        Pulse();
    }

    public bool WaitForWork(TimeSpan timeout)
    {
        long deadline = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        lock (_signal)
        {
            while (_queue.IsEmpty && Volatile.Read(ref _inFlight) > 0)
            {
                long left = deadline - Environment.TickCount64;
                if (left <= 0) return false;
                Monitor.Wait(_signal, (int)Math.Min(left, 100));
            }
        }
        return true;
    }

    public void Post(Action action)
    {
        if (_closed) return;
        _queue.Enqueue(action);
        Pulse();
    }

    public int Drain()
    {
        int ran = 0;
        while (!_closed && _queue.TryDequeue(out var action))
        {
            ran++;
            try { action(); }
            catch (Exception ex) { Log.Exception(ex); }
        }
        return ran;
    }

    public void Clear()
    {
        while (_queue.TryDequeue(out _)) { }
        Volatile.Write(ref _inFlight, 0);
        Pulse();
    }

    /// <summary>Drops what is queued and counted, and everything posted or ended from now on.</summary>
    public void Close()
    {
        _closed = true;
        Clear();
    }

    private void Pulse()
    {
        lock (_signal) Monitor.PulseAll(_signal);
    }
}
