namespace Brandolix.Engine;

/// <summary>
/// Lists of engine objects that drop their destroyed entries lazily: a destroy only raises the
/// list's flag, and the next read removes every destroyed entry in one pass (order kept), so many
/// destroys cost one pass instead of a search each.
/// </summary>
internal static class DestroyedEntries
{
    /// <summary>The list, with its destroyed entries removed first when <paramref name="toDrop"/> is raised.</summary>
    public static List<T> Dropped<T>(List<T> list, ref bool toDrop) where T : EngineObject
    {
        if (toDrop)
        {
            toDrop = false;
            list.RemoveAll(static e => e.IsDestroyed);
        }
        return list;
    }
}
