using Brandolix.Engine.Scripting;

namespace Brandolix.Engine;

/// <summary>A list of listeners a widget calls, in the order they were added.</summary>
[LuaVisible(Constructible = false)]
public sealed class UiEvent
{
    private readonly List<Action> _listeners = [];

    [LuaName("AddListener")]
    public void AddListener(Action listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    [LuaName("RemoveListener")]
    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    [LuaName("RemoveAllListeners")]
    public void RemoveAllListeners() => _listeners.Clear();

    [LuaName("count")]
    public int Count => _listeners.Count;

    /// <summary>Calls every listener; one that throws is logged and the rest still run.</summary>
    [LuaName("Invoke")]
    public void Invoke()
    {
        foreach (var l in _listeners.ToArray())
        {
            try { l(); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }
}

/// <summary>A list of listeners that receive a value.</summary>
[LuaVisible(Constructible = false)]
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> _listeners = [];

    [LuaName("AddListener")]
    public void AddListener(Action<T> listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    [LuaName("RemoveListener")]
    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);

    [LuaName("RemoveAllListeners")]
    public void RemoveAllListeners() => _listeners.Clear();

    [LuaName("Invoke")]
    public void Invoke(T value)
    {
        foreach (var l in _listeners.ToArray())
        {
            try { l(value); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }
}
