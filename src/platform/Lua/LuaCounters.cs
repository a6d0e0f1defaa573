using System.Diagnostics.Tracing;
using Brandolix.Lua.Interop;
using static Brandolix.Lua.Native.LuaNative;

namespace Brandolix.Lua;

/// <summary>Read-only counts of what Lua holds on the host side, for soaks and leak tests.</summary>
public static class LuaCounters
{
    /// <summary>C# objects held for Lua userdata (all environments).</summary>
    public static int ObjectSlots => Interop.ObjectSlots.LiveCount;

    /// <summary>Table and function handles not yet released (all environments).</summary>
    public static int LiveHandles => LuaRef.LiveCount;

    /// <summary>
    /// References in use in one environment: those of its handles and of the call slots of its
    /// moment runner, and the registry's own (the state's entries included, the pages that hold
    /// the handles' references and the call slots not): integer keys
    /// whose value is not a number, since a free registry reference holds the next free one.
    /// Releases queued by finalizers are done first.
    /// </summary>
    public static int RegistryReferences(LuaEnvironment environment)
    {
        IntPtr L = environment.Enter(out int top);
        int count = 0;
        lua_pushnil(L);
        while (lua_next(L, RegistryIndex) != 0)
        {
            if (lua_isinteger(L, -2) != 0 && lua_type(L, -1) != TNumber) count++;
            Pop(L, 1);
        }
        lua_settop(L, top);
        var runner = environment.MomentRunnerIfMade;
        return count - environment.References.PageCount + environment.References.Count
            - (runner?.PageCount ?? 0) + (runner?.SlotCount ?? 0);
    }

    /// <summary>
    /// GC handles in use after a full collection, as the runtime's statistics event for that
    /// collection reports them (a delegate table keeps one per entry); null when the event does not
    /// arrive within <paramref name="timeout"/>.
    /// </summary>
    public static long? GcHandlesAfterCollection(TimeSpan timeout)
    {
        using var listener = new GcStatistics();
        long deadline = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        do
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            if (listener.WaitFor(GC.CollectionCount(0), TimeSpan.FromMilliseconds(250)) is { } count) return count;
        } while (Environment.TickCount64 < deadline); // the first collections may come before the listener is enabled
        return null;
    }

    private sealed class GcStatistics : EventListener
    {
        private readonly object _gate = new();
        private long _lastEnd, _statsOf = -1, _handles;

        public long? WaitFor(long collection, TimeSpan timeout)
        {
            lock (_gate)
            {
                long deadline = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
                while (_statsOf < collection)
                {
                    long left = deadline - Environment.TickCount64;
                    if (left <= 0) return null;
                    Monitor.Wait(_gate, (int)left);
                }
                return _handles;
            }
        }

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Informational, (EventKeywords)1); // GC
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (e.EventName is not { } name || e.PayloadNames is not { } names || e.Payload is not { } payload) return;
            lock (_gate)
            {
                // GCEnd carries the collection's number; the statistics event that follows it has the handle count.
                if (name.StartsWith("GCEnd", StringComparison.Ordinal) && names.IndexOf("Count") is >= 0 and var c)
                    _lastEnd = Convert.ToInt64(payload[c]);
                else if (name.StartsWith("GCHeapStats", StringComparison.Ordinal) && names.IndexOf("GCHandleCount") is >= 0 and var h)
                {
                    _handles = Convert.ToInt64(payload[h]);
                    _statsOf = _lastEnd;
                    Monitor.PulseAll(_gate);
                }
            }
        }
    }
}
