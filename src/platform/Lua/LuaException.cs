namespace Brandolix.Lua;

/// <summary>A Lua error that reached C#; the message is the Lua error text, unchanged.</summary>
public sealed class LuaException : Exception
{
    public LuaException(string message) : base(message) { }
}
