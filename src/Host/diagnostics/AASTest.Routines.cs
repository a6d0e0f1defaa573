/*
 * Lists the dependencies that content keys pull in and downloads their bundles, reporting to the
 * engine log. The single-key listing is asynchronous and runs under ReportUnhandled; the other
 * jobs are iterator routines, whose bodies do not run until something steps them, as StartSequence
 * does with GetResourceDependencies_Itor. Both listings end in LogDependencies, while both
 * downloads poll a handle every half second and finish with TimingLine. The load and download
 * handles stay open while their status or result is read and are released afterwards.
 */
using System.Collections;
using System.Diagnostics;
using System.Globalization;
using Brandolix.Content;
using Brandolix.Engine;

namespace Brandolix.Host;

public partial class AASTest
{
    /// <summary>
    /// 1 / (1024 * 1024), so 5242880 bytes print as 5.0M; the same factor turns bytes per second
    /// into M/s.
    /// </summary>
    private const float MBPerByte = 1f / 1048576f;

    /// <summary>Lists the dependencies of one key's locations; an error that ends it goes to the engine log.</summary>
    internal void GetResourceDependencies(string key) => ReportUnhandled(ResourceDependencies(key));

    private async Task ResourceDependencies(string key)
    {
        var location_handler = ContentSystem.LoadLocationsAsync(key);
        await location_handler.Task;
        Log.Info(location_handler.Result?.ToString());
        LogDependencies(key, location_handler);
    }

    /// <summary>A routine, not started: lists the dependencies of the keys' locations, then loads every asset of them.</summary>
    internal IEnumerator GetResourceDependencies_Itor(IEnumerable keys)
    {
        var location_handler = ContentSystem.LoadLocationsAsync(keys, MergeMode.Union);
        yield return location_handler;
        Log.Info(location_handler.Result?.ToString());
        LogDependencies(keys.ToString(), location_handler);

        // The per-asset callback is empty because only the overall status is logged; the loop
        // below checks the handle once per resume until the load is done.
        var load_handler = ContentSystem.LoadAssetsAsync<EngineObject>(location_handler.Result, _ => { }, releaseDependenciesOnFailure: false);
        while (!load_handler.IsDone)
            yield return null;
        Log.Info(load_handler.Status.ToString());
        ContentSystem.Release(load_handler);
    }

    private static void LogDependencies(string? lead, OperationHandle<IList<ContentLocation>> query)
    {
        // A query that failed or found nothing gives an empty list, so the line then reports 0
        // rather than throwing.
        var dependencies = UniqueDependencies(query);
        Log.Info(lead + " 依赖" + dependencies.Count.ToString(CultureInfo.CurrentCulture) + " 个文件");
        foreach (var dependency in dependencies)
            Log.Info(dependency.ToString());
    }

    /// <summary>A routine, not started: downloads one key's content, logging progress every 0.5 s of game time, then the time taken.</summary>
    internal IEnumerator downloadAsset(string key)
    {
        // The stopwatch runs on real time and includes the size query, whereas the speeds below
        // divide by game time.
        var sw = new Stopwatch();
        sw.Start();
        var sizeHandler = ContentSystem.GetDownloadSizeAsync(key);
        yield return sizeHandler;

        // A size of 0 means there is nothing to fetch: the download is skipped, but the size
        // handle is still released and the time logged.
        if (sizeHandler.Result >= 1)
        {
            // Without auto-release the handle outlives completion, which the status and Result
            // reads below depend on.
            OperationHandle downHandler = ContentSystem.DownloadDependenciesAsync(key, autoRelease: false);
            long totalSize = sizeHandler.Result;
            float speed = 0;
            float prev_time = Time.Now;
            long prev_bytes = 0;
            var sec = new WaitSeconds(0.5f);
            while (!downHandler.IsDone)
            {
                yield return sec;
                var status = downHandler.GetDownloadStatus();
                long current = status.DownloadedBytes;
                float percent = status.Percent;
                // Speed changes only when bytes arrived, measured since the last change. 1048576
                // bytes after 0.5 s give 2.0M/s; a stalled poll at 1.0 s still shows 2.0, and
                // another 1048576 at 1.5 s gives 1 / (1.5 - 0.5) = 1.0.
                if (current != prev_bytes)
                {
                    speed = (float)(current - prev_bytes) * MBPerByte / (Time.Now - prev_time);
                    prev_bytes = current;
                    prev_time = Time.Now;
                }
                Log.Info(string.Format("{0} currentSize: {1}M, prev_bytes: {2}M, totalSize: {3}M, speed: {4}M/s, currentPercent: {5}%",
                    downHandler.IsDone, F1(current * MBPerByte), F1(prev_bytes * MBPerByte), F1(totalSize * MBPerByte), F1(speed), F1(percent * 100)));
            }
            // A failed download gives no bundles; one that loaded none of a bundle names nothing.
            foreach (var resource in downHandler.Result as IList<IBundleResource> ?? [])
                Log.Info("ab: " + resource.Bundle?.Name);
            ContentSystem.Release(downHandler);
        }

        ContentSystem.Release(sizeHandler);
        TimingLine(sw);
    }

    /// <summary>A routine, not started: downloads the bundle of each location (each a bundle location) with progress lines, then the time taken.</summary>
    internal IEnumerator downloadByLocation(IList<ContentLocation> list)
    {
        var sw = new Stopwatch();
        sw.Start();
        Log.Info(string.Format("共需要下载 {0} 个文件", list.Count));
        foreach (var location in list)
        {
            // The cast requires a bundle location: Data of another type throws and ends the whole
            // routine.
            var options = (BundleRequestOptions)location.Data!;
            Log.Info(string.Format("begin download {0} BundleName：", location) + options.BundleName + " BundleSize: " + options.BundleSize.ToString(CultureInfo.CurrentCulture));
            if (options.BundleSize < 1)
                continue;

            var sec = new WaitSeconds(0.5f);
            var downHandler = ContentSystem.DownloadDependenciesAsync(location.PrimaryKey, autoRelease: false);
            long totalSize = options.BundleSize;
            long prev_bytes = 0;
            float speed = 0;
            float prev_time = Time.Now;
            while (!downHandler.IsDone)
            {
                yield return sec;
                var status = downHandler.GetDownloadStatus();
                long current = status.DownloadedBytes;
                float percent = status.Percent;
                float interval = Time.Now - prev_time;
                // Recomputed at each poll, unlike in downloadAsset, so a stall shows at once:
                // 524288 new bytes in 0.5 s give 1.0M/s, no new bytes give 0.0.
                speed = (float)(current - prev_bytes) / interval * MBPerByte;
                prev_bytes = current;
                prev_time = Time.Now;
                Log.Info("currentSize: " + F1(current * MBPerByte) + "M, totalSize: " + F1(totalSize * MBPerByte) + "M, speed: " + F1(speed)
                    + "M/s, currentPercent: " + F1(percent * 100) + "%");
            }
            ContentSystem.Release(downHandler);
        }
        TimingLine(sw);
    }

    /// <summary>
    /// One decimal, with the current culture's separator: 1.5 may print as 1,5.
    /// </summary>
    private static string F1(float value) => value.ToString("f1", CultureInfo.CurrentCulture);
}
