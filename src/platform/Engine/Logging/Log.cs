using Brandolix.Engine.Scripting;

namespace Brandolix.Engine;

/// <summary>
/// The engine log: information, warning, error and exception entries, each with an
/// optional context object, sent to every registered sink.
/// </summary>
[LuaVisible]
public static class Log
{
    private static LogRouter Router => RunContext.Current.Logs;

    [LuaHidden]
    public static void AddSink(ILogSink sink) => Router.Add(sink);

    [LuaHidden]
    public static void RemoveSink(ILogSink sink) => Router.Remove(sink);

    /// <summary>Replaces the run's sinks (the player sets its own; tests use a memory sink). A new run starts with the console.</summary>
    [LuaHidden]
    public static void SetSinks(params ILogSink[] sinks) => Router.Set(sinks);

    /// <summary>Has every sink write out what it holds back (the frame loop calls this once a frame).</summary>
    [LuaHidden]
    public static void Flush() => Router.Flush();

    public static void Info(string? text, EngineObject? context = null) => Write(LogLevel.Info, text, context, null);

    public static void Warning(string? text, EngineObject? context = null) => Write(LogLevel.Warning, text, context, null);

    public static void Error(string? text, EngineObject? context = null) => Write(LogLevel.Error, text, context, null);

    /// <summary>Logs an exception at error level: its full text form, and a summary for the console.</summary>
    [LuaHidden]
    public static void Exception(Exception ex, EngineObject? context = null) =>
        Write(LogLevel.Error, ex.ToString(), context, ex.GetType().FullName, Summarize(ex));

    /// <summary>"Type: message", then the script's traceback when the error carries one.</summary>
    [LuaHidden]
    public static string Summarize(Exception ex)
    {
        string line = $"{ex.GetType().Name}: {ex.Message}";
        return ex is IScriptError { ScriptTraceback: { Length: > 0 } traceback } ? line + "\n" + traceback : line;
    }

    private static void Write(LogLevel level, string? text, EngineObject? context, string? exceptionType, string? summary = null)
    {
        string? contextName = context is null ? null : ContextName(context);
        var run = RunContext.Current;
        run.Logs.Write(new LogEntry(run.Clock.Time, level, text ?? "", contextName, exceptionType) { Summary = summary });
    }

    private static string ContextName(EngineObject context) => context switch
    {
        Component c when !c.IsDestroyed && c.SceneObject is { } owner => owner.Name,
        _ => context.Name,
    };
}
