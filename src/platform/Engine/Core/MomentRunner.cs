namespace Brandolix.Engine;

/// <summary>
/// Calls a per-frame moment for a run of consecutive components of one kind in a single loop,
/// for components whose moment is a call into a script: the loop stays in one method, and what
/// each call needs was captured into the moment's list when the component joined it, so a pass
/// reads the list instead of each component. A runner calls the moment of
/// <see cref="MomentList.Current"/>, then goes on while <see cref="MomentList.MoveNext"/> gives it
/// the next one. An exception that leaves it is the current component's: the engine logs it and
/// the pass goes on after it.
/// </summary>
public abstract class MomentRunner
{
    /// <summary>What a call of <paramref name="moment"/> on <paramref name="component"/> needs, kept in the list's entry.</summary>
    public abstract long Capture(Component component, FrameMoments moment);

    /// <summary>The entries that <paramref name="data"/> was captured for have left their list: what they kept may go.</summary>
    public virtual void Release(ReadOnlySpan<long> data) { }

    public abstract void Run(MomentList pass, FrameMoments moment);
}
