/*
 * Brings the content system up and makes its catalogs current before anything is downloaded. The
 * routine runs initialisation, the update check and the update itself one after another, waiting
 * for each, and skips the update when the check lists no catalogs. A failure at any of the three
 * is reported and ends the boot chain; otherwise DownloadAssetBundles starts.
 */
using System.Collections;
using Brandolix.Content;
using Brandolix.Engine;

namespace Brandolix.Host;

public partial class AASLoader
{
    /// <summary>The second boot step, not started: install the transform, initialise, check and apply catalog updates.</summary>
    public IEnumerator AAS_Init()
    {
        BeginPhase();
        SetTips("Initialize...", true);
        var hook = ContentSystem.InternalIdTransform;
        // Installed before initialisation so that locations resolved from then on pass through it.
        // Handlers already present still run, but a combined delegate returns its last handler's
        // value, so TransformFunc decides the id.
        ContentSystem.InternalIdTransform = hook + TransformFunc;

        var init_handle = ContentSystem.InitializeAsync(autoRelease: false);
        yield return init_handle;
        if (init_handle.Status == OperationStatus.Failed)
        {
            ReportFailure("Initialize Failed...", init_handle);
            yield break;
        }
        ContentSystem.Release(init_handle);

        SetTips("Check For Catalog Updates...", true);
        var check_handle = ContentSystem.CheckForCatalogUpdates(autoRelease: false);
        yield return check_handle;
        if (check_handle.Status == OperationStatus.Failed)
        {
            ReportFailure("Check For Catalog Updates Failed...", check_handle,
                "Check for catalog updates failed...\nPlease check the network connection and try again.");
            yield break;
        }
        // Copied because the ids are needed for the update after the check handle is released.
        var catalogs = new List<string>(check_handle.Result!);
        ContentSystem.Release(check_handle);

        if (catalogs.Count > 0)
        {
            foreach (var id in catalogs) Log.Info("Update Catalog: " + id);
            SetTips("Update Catalogs...", true);
            var update_handle = ContentSystem.UpdateCatalogs(catalogs, autoRelease: false);
            yield return update_handle;
            if (update_handle.Status == OperationStatus.Failed)
            {
                ReportFailure("Update Catalogs Failed...", update_handle);
                yield break;
            }
            foreach (var locator in update_handle.Result!)
                Log.Info(string.Format("LocatorId: {0} keys:{1}", locator.LocatorId, locator.Keys.Count));
            ContentSystem.Release(update_handle);
        }

        Log.Info("Init end...");
        EndPhase("init time: ");
        StartRoutine(DownloadAssetBundles());
    }
}
