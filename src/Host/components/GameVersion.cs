using Brandolix.Engine;
using Brandolix.Engine.Scripting;

namespace Brandolix.Host;

/// <summary>Shows the app version (the package's "version" setting) in the text element of its own scene object, once, at start.</summary>
[LuaVisible]
public sealed class GameVersion : Component
{
    private Text? txt_version;

    protected override void OnStart()
    {
        txt_version = GetComponent<Text>();
        if (EngineObject.IsAlive(txt_version)) txt_version!.Value = App.Version;
        else txt_version = null;
    }
}
