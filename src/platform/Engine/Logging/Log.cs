using Brandolix.Engine.Scripting;

namespace Brandolix.Engine;

/// <summary>
/// The engine log: information, warning, error and exception entries, each with an
/// optional context object, sent to every registered sink.
/// </summary>
[LuaVisible]
public static class Log
{
    private static readonly object s_gate = new();
    private static ILogSink[] s_sinks = [new ConsoleLogSink()];

    /// <summary>Supplies the time stamp of each entry; the frame loop points it at game time.</summary>
    [LuaHidden]
    public static Func<double> Clock { get; set; } = () => 0;

    [LuaHidden]
    public static void AddSink(ILogSink sink)
    {
        lock (s_gate) s_sinks = [.. s_sinks, sink];
    }

    [LuaHidden]
    public static void RemoveSink(ILogSink sink)
    {
        lock (s_gate) s_sinks = s_sinks.Where(s => s != sink).ToArray();
    }

    /// <summary>Replaces every sink (the player sets its own; tests use a memory sink).</summary>
    [LuaHidden]
    public static void SetSinks(params ILogSink[] sinks)
    {
        lock (s_gate) s_sinks = sinks;
    }

    public static void Info(string? text, EngineObject? context = null) => Write(LogLevel.Info, text, context, null);

    public static void Warning(string? text, EngineObject? context = null) => Write(LogLevel.Warning, text, context, null);

    public static void Error(string? text, EngineObject? context = null) => Write(LogLevel.Error, text, context, null);

    /// <summary>Logs an exception with its full text form at error level.</summary>
    [LuaHidden]
    public static void Exception(Exception ex, EngineObject? context = null) =>
        Write(LogLevel.Error, ex.ToString(), context, ex.GetType().FullName);

    private static void Write(LogLevel level, string? text, EngineObject? context, string? exceptionType)
    {
        string? contextName = context is null ? null : ContextName(context);
        var entry = new LogEntry(Clock(), level, text ?? "", contextName, exceptionType);
        foreach (var sink in s_sinks)
        {
            try { sink.Write(entry); }
            catch { /* a failing sink must not take the caller down */ }
        }
    }

    private static string ContextName(EngineObject context) => context switch
    {
        Component c when !c.IsDestroyed && c.SceneObject is { } owner => owner.Name,
        _ => context.Name,
    };
}
