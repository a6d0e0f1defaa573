using Brandolix.Engine.Scripting;

namespace Brandolix.Host;

/// <summary>The model of the shipped-bundle list "ab/files.json": the keys of the bundles that ship in the package.</summary>
[LuaVisible]
public class AbFilesInfo
{
    public List<string> files = [];
}
