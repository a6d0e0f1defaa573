using Brandolix.Engine;

namespace Brandolix.Tests.Content;

/// <summary>A component whose fields name a template and an audio clip, so that test scenes refer to them.</summary>
public sealed class ContentRefs : Component
{
    public SceneObjectTemplate? Template { get; set; }

    public AudioClip? Click { get; set; }

    public static void Register()
    {
        ComponentTypes.Register(typeof(ContentRefs));
        RegisterFactory(typeof(ContentRefs), () => new ContentRefs());
    }
}
