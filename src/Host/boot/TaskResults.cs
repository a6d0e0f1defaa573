using Brandolix.Engine;
using Brandolix.Engine.Scripting;

namespace Brandolix.Host;

/// <summary>What scripts read of the tasks that awaitable members return (a task is also a routine wait).</summary>
[LuaVisible]
public static class TaskResults
{
    public static bool IsDone(this Task task) => task.IsCompleted;

    public static bool IsFaulted(this Task task) => task.IsFaulted;

    /// <summary>The message of the error that faulted the task, or nil.</summary>
    public static string? Error(this Task task) => task.IsFaulted ? task.Exception!.GetBaseException().Message : null;

    /// <summary>The script assets of a completed load, or nil while it runs or after it faulted.</summary>
    public static List<TextAsset>? Result(this Task<List<TextAsset>> task) => task.IsCompletedSuccessfully ? task.Result : null;
}
