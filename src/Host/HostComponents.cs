using Brandolix.Engine;

namespace Brandolix.Host;

/// <summary>The host's scene components, made known to scene files before any scene loads.</summary>
public static class HostComponents
{
    public static void Register()
    {
        foreach (var type in new[] { typeof(LuaManager), typeof(LuaBehaviour), typeof(Main), typeof(AASLoader),
                     typeof(LuaI18NText), typeof(LuaI18NImage), typeof(LuaComponent), typeof(SliderEvent), typeof(GameVersion), typeof(WebCamera), typeof(AASTest) })
            ComponentTypes.Register(type);
    }
}
