/*
 * Turns each life-cycle callback of a component into one line of the form "name.moment", so that a
 * test can compare the order of moments across several objects.
 */
using Brandolix.Engine;

namespace Brandolix.Tests.Engine;

/// <summary>Records every moment it receives into a shared journal.</summary>
public class Recorder : Component
{
    /// <summary>
    /// Static, so instances append to one sequence; nothing here empties it, and entries stay until
    /// a caller clears them.
    /// </summary>
    public static readonly List<string> Journal = [];

    public string Tag { get; set; } = "";

    /// <summary>
    /// The label is read when the moment happens, so a Tag set later leaves earlier lines under the
    /// object's name.
    /// </summary>
    private void Note(string moment) => Journal.Add($"{(Tag.Length > 0 ? Tag : Name)}.{moment}");

    protected override void OnWake() => Note("wake");
    protected override void OnEnabled() => Note("enable");
    protected override void OnStart() => Note("start");
    protected override void OnFrame() => Note("frame");
    protected override void OnLateFrame() => Note("late");
    protected override void OnFixedStep() => Note("fixed");
    protected override void OnDisabled() => Note("disable");
    protected override void OnDestroyed() => Note("destroy");
    protected override void OnFocusChanged(bool hasFocus) => Note($"focus:{hasFocus}");
    protected override void OnQuit() => Note("quit");
}
