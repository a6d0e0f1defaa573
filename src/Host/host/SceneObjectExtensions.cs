using Brandolix.Engine;
using Brandolix.Engine.Scripting;

namespace Brandolix.Host;

/// <summary>
/// The engine null test as methods of every engine object a script holds (<c>obj:IsNull()</c>),
/// which keep answering after the object is destroyed.
/// </summary>
[LuaVisible]
public static class SceneObjectExtensions
{
    /// <summary>True for none and for an engine object that the engine has destroyed.</summary>
    public static bool IsDestroyed(this EngineObject? o) => EngineObject.IsNull(o);

    /// <summary>The same answer as <see cref="IsDestroyed"/>.</summary>
    public static bool IsNull(this EngineObject? o) => EngineObject.IsNull(o);
}
