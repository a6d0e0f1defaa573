/*
 * Loads the Lua sources and hands them to the LuaManager, which ends the boot chain. It polls the
 * load to keep the bar and tip moving, and stops short of the hand-over if the load fails or no
 * LuaManager exists.
 */
using System.Collections;
using Brandolix.Content;
using Brandolix.Engine;

namespace Brandolix.Host;

public partial class AASLoader
{
    /// <summary>The last boot step, not started: load every script asset under "LuaScript" and hand them to <see cref="LuaManager.Run"/>.</summary>
    public IEnumerator LoadScript()
    {
        BeginPhase();
        SetProgress(0, true);
        SetTips("Loading scripts...", true);
        var load_handle = ContentSystem.LoadAssetsAsync<TextAsset>("LuaScript", null);
        while (!load_handle.IsDone)
        {
            yield return new WaitSeconds(0.1f);
            float p = load_handle.PercentComplete;
            SetProgress(p, true);
            SetTips("Loading scripts... " + F1(p * 100) + "%", false);
        }
        if (load_handle.Status == OperationStatus.Failed)
        {
            ReportFailure("Loading scripts Failed...", load_handle);
            yield break;
        }
        SetTips("Loading scripts Complete...", true);
        // This must come before the total is logged, since it adds the script phase to the
        // initialisation and download times. Reading the shipped-bundle list and the 0.3 s wait
        // below are not counted.
        EndPhase("load script time: ");
        Log.Info("total time: " + F1(total_time) + " s");
        var luaScripts = new List<TextAsset>(load_handle.Result!);

        yield return new WaitSeconds(0.3f);
        var manager = MonoSingleton<LuaManager>.GetInstance();
        if (manager is null)
        {
            Log.Error("no LuaManager: the entry module cannot start");
            yield break;
        }
        manager.Run(luaScripts);
    }
}
