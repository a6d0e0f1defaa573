/*
 * Fetches the remote content that the loaded location maps refer to, and shows size, speed and
 * percentage while it runs. The routine gathers the maps' keys, asks how many bytes are still to
 * come, and only for a positive answer resolves the keys to locations and downloads their
 * dependencies. AAS_Init starts it once the catalogs are in place, and it ends by starting
 * LoadScript. A failed operation goes to ReportFailure and leaves the routine, so the boot chain
 * stops there with the message panel open.
 */
using System.Collections;
using Brandolix.Content;
using Brandolix.Engine;

namespace Brandolix.Host;

public partial class AASLoader
{
    /// <summary>The third boot step, not started: download every remote bundle with progress, then start <see cref="LoadScript"/>.</summary>
    public IEnumerator DownloadAssetBundles()
    {
        BeginPhase();
        SetTips("Download Assets...", true);

        var keyList = new List<object>();
        foreach (var locator in ContentSystem.Locators)
        {
            Log.Info(string.Format("LocatorId: {0} keys:{1} type:{2}", locator.LocatorId, locator.Keys.Count, locator.GetType().FullName));
            if (locator is LocationMap) keyList.AddRange(locator.Keys);
        }

        var size_handle = ContentSystem.GetDownloadSizeAsync(keyList);
        yield return size_handle;
        if (size_handle.Status == OperationStatus.Failed)
        {
            ReportFailure("Get Download Size Failed...", size_handle);
            yield break;
        }
        long bytes = size_handle.Result;
        // The KB figure is a whole-number division, so 1536 bytes are logged as 1 KB.
        Log.Info(string.Format("download size: {0} KB, {1} M", bytes / 1024, F1((float)bytes / k_MBSize)));

        if (bytes <= 0)
        {
            Log.Info("download not need...");
        }
        else
        {
            var loc_handle = ContentSystem.LoadLocationsAsync(keyList, MergeMode.Union);
            yield return loc_handle;
            if (loc_handle.Status == OperationStatus.Failed)
            {
                ReportFailure("Load Resource Locations Failed...", loc_handle);
                yield break;
            }
            // The locations are copied out first because the handle is released before the
            // download uses them.
            var locList = new List<ContentLocation>(loc_handle.Result!);
            Log.Info("locList.Count " + locList.Count);
            ContentSystem.Release(loc_handle);

            // With autoRelease off the status can still be read after the loop, so both ways out
            // below release the handle themselves.
            var down_handle = ContentSystem.DownloadDependenciesAsync(locList, autoRelease: false);
            Log.Info("Certificate: " + ContentSystem.CertificateHandler);

            float prev_size = 0, prev_time = Time.Now, speed = 0;
            SetProgress(0, true);
            while (!down_handle.IsDone)
            {
                yield return new WaitSeconds(0.5f);
                var status = down_handle.GetDownloadStatus();
                float current = (float)status.DownloadedBytes / k_MBSize;
                float total = (float)status.TotalBytes / k_MBSize;
                // Speed is measured from one change in size to the next, so a poll without new
                // bytes keeps the last figure. Going from 2 M to 5 M in 1.5 s gives 2.0 M / s.
                if (current != prev_size)
                {
                    float elapsed = Time.Now - prev_time;
                    speed = elapsed > 0 ? (current - prev_size) / elapsed : speed;
                    prev_size = current;
                    prev_time = Time.Now;
                }
                // A status without a total yet has no fraction: show none rather than fail.
                float fraction = total > 0 ? current / total : 0f;
                SetProgress(fraction, false);
                SetTips(string.Format("Download Assets...{0} M / {1} M, {2} M / s, {3}%", F1(current), F1(total), F1(speed), F0(fraction * 100)), false);
            }
            if (down_handle.Status == OperationStatus.Failed)
            {
                ReportFailure("Download Dependencies Failed...", down_handle);
                ContentSystem.Release(down_handle);
                yield break;
            }
            ContentSystem.Release(down_handle);
        }

        SetTips("Download Assets Complete...", true);
        EndPhase("download time: ");
        StartRoutine(LoadScript());
    }
}
