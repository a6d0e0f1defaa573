namespace Brandolix.Engine;

/// <summary>
/// A static's value in each run, kept by the run: made by <c>initial</c> on first use in a run, and
/// replaced for the rest of that run by the setter (a test puts its own stand-in so). A class keeps
/// its per-run state in such a field; a service that the run must also dispose is an
/// <see cref="IRunService{TSelf}"/>.
/// </summary>
public sealed class RunLocal<T>(Func<T> initial)
{
    /// <summary>The current run's value.</summary>
    public T Value
    {
        get => RunContext.Current.Get<RunLocals>().Get(this, initial);
        set => RunContext.Current.Get<RunLocals>().Set(this, value);
    }
}

/// <summary>The values of one run's <see cref="RunLocal{T}"/> fields; from the start of the run's end it makes no new one.</summary>
internal sealed class RunLocals(RunContext run) : IRunService<RunLocals>
{
    private readonly Dictionary<object, object?> _values = [];

    public static RunLocals Create(RunContext run) => new(run);

    public T Get<T>(RunLocal<T> local, Func<T> initial)
    {
        lock (_values)
        {
            if (_values.TryGetValue(local, out var found)) return (T)found!;
        }
        if (run.IsEnded) throw new ObjectDisposedException(nameof(RunContext), $"the run has ended: it takes no new {typeof(T).Name}");
        // Made outside the lock: a first value may read other fields of the run.
        var made = initial();
        lock (_values)
        {
            if (_values.TryGetValue(local, out var raced)) return (T)raced!;
            _values[local] = made;
            return made;
        }
    }

    public void Set<T>(RunLocal<T> local, T value)
    {
        lock (_values) _values[local] = value;
    }
}
