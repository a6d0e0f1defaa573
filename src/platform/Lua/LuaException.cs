using Brandolix.Engine;

namespace Brandolix.Lua;

/// <summary>A Lua error that reached C#; the message is the Lua error text, unchanged.</summary>
public sealed class LuaException : Exception, IScriptError
{
    public LuaException(string message) : base(message) { }

    /// <summary>Lua's "stack traceback:" text where the error was caught with its frames still there (a step routine), else none.</summary>
    public string? LuaTraceback { get; init; }

    string? IScriptError.ScriptTraceback => LuaTraceback;
}
