namespace Brandolix.Engine;

public abstract class Component : EngineObject
{
    protected Component() : base("") { }
    public SceneObject? SceneObject { get; internal set; }
}
