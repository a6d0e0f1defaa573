namespace Brandolix.Engine;

public sealed class SceneObject(string name) : EngineObject(name);
