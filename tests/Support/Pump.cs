/*
 * Lets a test block on asynchronous content work while its own thread keeps running the queued
 * main-thread callbacks that the work may depend on. Until drains the queue in a loop, Wait
 * applies that to a handle's IsDone, and Succeeded also asserts the final status, putting the
 * operation's exception in the failure message.
 */
using Xunit;
using Brandolix.Content;
using Brandolix.Engine;

namespace Brandolix.Tests.Support;

/// <summary>Runs the main thread's queue until something is true: the tests' stand-in for frames.</summary>
public static class Pump
{
    public static void Until(Func<bool> done, int timeoutMs = 20_000)
    {
        var deadline = Environment.TickCount64 + timeoutMs;
        while (!done())
        {
            if (MainThread.Drain() == 0)
                Thread.Sleep(1); // only real sockets and files are waited for
            if (Environment.TickCount64 > deadline)
                throw new TimeoutException("the content operation did not finish in time");
        }
        // Runs callbacks still queued when the condition turned true, or when it held from the
        // start.
        MainThread.Drain();
    }

    public static T Wait<T>(T handle, int timeoutMs = 20_000) where T : OperationHandle
    {
        Until(() => handle.IsDone, timeoutMs);
        return handle;
    }

    public static OperationHandle<T> Succeeded<T>(OperationHandle<T> handle)
    {
        Wait(handle);
        Assert.True(handle.Status == OperationStatus.Succeeded, $"{handle.DebugName} failed: {handle.OperationException}");
        return handle;
    }

    public static OperationHandle Succeeded(OperationHandle handle)
    {
        Wait(handle);
        Assert.True(handle.Status == OperationStatus.Succeeded, $"{handle.DebugName} failed: {handle.OperationException}");
        return handle;
    }
}
