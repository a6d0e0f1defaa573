/*
 * Checks that instantiating and releasing a scripted template over and over leaves nothing behind
 * in the engine, the Lua bindings or the managed heap. Run builds content in a temp folder, SetUp
 * configures the systems and binds a Lua driver, and Cycle ticks frames while the driver does the
 * work. A Snapshot is taken after the warm-up and another after the last cycle, and Judge compares
 * the two and picks the exit code. The driver's Lua field "cycles" is the only progress signal
 * between script and host.
 */
using System.Diagnostics;
using System.Globalization;
using Brandolix.Content;
using Brandolix.Content.Formats;
using Brandolix.ContentTool;
using Brandolix.Engine;
using Brandolix.Host;
using Brandolix.Lua;

namespace Brandolix.Benchmarks.Soak;

/// <summary>
/// Instantiates a built "+1" template with a LuaBehaviour and releases it again, once per frame,
/// from a script through the scripts' content API, as the demo's popup does. Counts what the host
/// holds after a full collection at the start (after a warm-up) and at the end: the two must
/// match, the managed heap within a small margin.
/// Run: <c>dotnet run -c Release --project bench/Benchmarks -- soak [cycles]</c> (default 1,000,000).
/// </summary>
internal static class InstantiateSoak
{
    private const int DefaultCycles = 1_000_000;
    private const int WarmUpCycles = 100_000;
    /// <summary>
    /// The margin is for the whole run, not per cycle. Over 1,000,000 cycles it allows about 0.26
    /// bytes a cycle, so one small object kept per cycle fails; over 1,000 cycles it allows about
    /// 262 bytes a cycle, so a short run proves much less.
    /// </summary>
    private const long HeapMarginBytes = 256 * 1024;
    private const long GcHandleMargin = 50;

    /// <summary>
    /// An update releases the instance that an earlier request delivered, counts it, then requests
    /// the next. The count therefore stands for completed releases, and the very first update only
    /// requests. If no instance has arrived, nothing is released or counted in that frame.
    /// </summary>
    private const string Driver = """
        local Driver = { cycles = 0 }
        function Driver:Update()
          if self.current ~= nil then
            Host.AASManager.ReleaseObject(self.current)
            self.current = nil
            self.cycles = self.cycles + 1
          end
          Host.AASManager.InstantiateAsync("plus", self.transform, function(o)
            self.current = o
            o.rectTransform:SetAnchoredPosition(10, 20)
          end)
        end
        return Driver
        """;

    /// <summary>
    /// Returns 0 when the snapshots match, 1 when Judge finds a difference and 2 for a bad cycle
    /// count; a setup failure or a stalled driver throws instead.
    /// </summary>
    public static int Run(string[] args)
    {
        int cycles = DefaultCycles;
        if (args.Length > 0 && (!int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out cycles) || cycles < 1))
        {
            Console.Error.WriteLine($"soak: the cycle count must be a positive whole number, not \"{args[0]}\"");
            return 2;
        }

        string root = Directory.CreateTempSubdirectory("brandolix-soak-").FullName;
        try
        {
            var driver = SetUp(root);
            // The warm-up fills pools, caches and compiled code before the first snapshot, so that
            // they do not count as growth. It is never longer than the run itself: 5,000 cycles
            // get 5,000 of warm-up.
            Cycle(driver, Math.Min(WarmUpCycles, cycles));
            // Both snapshots follow a Cycle call, which stops right after a frame that released
            // one instance and requested the next. Taking them at the same point of the driver's
            // loop is what lets the counts be compared exactly.
            var start = Snapshot.Take(driver);
            var clock = Stopwatch.StartNew();
            Console.WriteLine($"soak: {cycles:N0} cycles of instantiate and release after {Math.Min(WarmUpCycles, cycles):N0} of warm-up");
            Print("start", start);
            // Progress comes about every tenth of the run. With 25 cycles the step is 2, so the
            // last pass is cut to 1; below 10 cycles the division gives 0, and without the minimum
            // of 1 the loop would never advance.
            int step = Math.Max(1, cycles / 10);
            for (int done = 0; done < cycles;)
            {
                int n = Math.Min(step, cycles - done);
                Cycle(driver, n);
                done += n;
                if (done < cycles) Progress(done);
            }
            var end = Snapshot.Take(driver);
            Print("end", end);
            Console.WriteLine($"soak: {clock.Elapsed.TotalSeconds:F1} s, {clock.Elapsed.TotalMicroseconds / cycles:F1} µs per cycle");
            return Judge(start, end, cycles);
        }
        finally
        {
            // The run ends first because its content system works with bundle files inside the
            // folder deleted next.
            RunContext.Current.Dispose();
            try { Directory.Delete(root, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>Builds the content, sets up the content system and the Lua manager, holds the template and starts the driver.</summary>
    private static LuaBehaviour SetUp(string root)
    {
        string src = Path.Combine(root, "src");
        Write(src, "content.json", """
            {
              "catalogId": "soak",
              "groups": [
                { "name": "scripts", "folders": ["scripts"], "shipped": true },
                { "name": "game", "folders": ["game"], "shipped": true, "labels": ["Prefabs"] }
              ]
            }
            """);
        Write(src, "scripts/soak/plus.lua", """
            local Plus = {}
            function Plus:Start() self.t = 0 end
            function Plus:Update() self.t = self.t + Engine.Time.deltaTime end
            return Plus
            """);
        // The names have to agree across the pieces: this file is loaded as "plus" by both SetUp
        // and the driver, and its script field refers to scripts/soak/plus.lua as "soak.plus.lua".
        Write(src, "game/plus.template.json", """
            {"objects": [{"name": "Plus", "rect": {"anchorMin": [0, 0], "anchorMax": [0, 0], "size": [80, 40]},
              "components": [
                {"type": "Text", "fields": {"text": "+1", "fontSize": 30, "raycastTarget": false}},
                {"type": "LuaBehaviour", "fields": {"luaScript": {"asset": "soak.plus.lua"}}}]}]}
            """);
        // The key pair exists for this run only: the build signs with the private half, and the
        // settings below carry the public half that belongs to it.
        var (pem, publicKey) = CatalogSigner.CreateKeyPair();
        var build = ContentBuilder.Build(src, Path.Combine(root, "out"), pem, TextWriter.Null);

        RunContext.Begin();
        Log.SetSinks();
        ContentSystem.Configure(new ContentSettings
        {
            PackagePath = build.PackageFolder,
            PersistentDataPath = Path.Combine(root, "persistent"),
            RemoteAddress = "http://127.0.0.1:9", // everything is shipped: nothing is fetched
            CatalogPublicKey = publicKey,
        });
        // Shipped bundles are read from the package, as the boot chain's transform does.
        string ab = Path.Combine(build.PackageFolder, "ab");
        var shipped = ShippedBundleList.Read(File.ReadAllBytes(Path.Combine(ab, "files.json")), "files.json");
        // Only bundles listed in files.json are redirected to the package's "ab" folder; other
        // locations keep their own id. It is set before initialization and the first load, so that
        // no bundle is looked up at the remote address.
        ContentSystem.InternalIdTransform = location => location.ResourceType == ContentTypes.Bundle && shipped.Contains(location.PrimaryKey)
            ? Path.Combine(ab, location.PrimaryKey)
            : location.InternalId;
        Wait(ContentSystem.InitializeAsync());
        // The template stays loaded, as the demo's scene keeps its bundle open.
        Wait(ContentSystem.LoadAssetAsync<SceneObjectTemplate>("plus"));

        _ = MonoSingleton<LuaManager>.GetInstance() ?? throw new InvalidOperationException("no LuaManager");
        var holder = new SceneObject("Driver", ui: true);
        var driver = holder.AddComponent<LuaBehaviour>();
        driver.luaScript = new TextAsset("soak.driver.lua", Driver);
        EngineRuntime.Current.Tick(Time.FixedStep);
        // Cycles and Snapshot.Take use luaObject without a check, so a script that failed to bind
        // has to be stopped here.
        if (driver.luaObject is null) throw new InvalidOperationException("the driver script did not bind");
        return driver;
    }

    private static void Write(string root, string relative, string text)
    {
        string path = Path.Combine(root, relative);
        // Relative names may contain folders, such as "scripts/soak/plus.lua", and WriteAllText
        // does not create them.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    private static void Wait(OperationHandle handle)
    {
        // An operation still unfinished after 30 seconds leaves the loop without the Succeeded
        // status, so it throws just as a failed one does.
        long deadline = Environment.TickCount64 + 30_000;
        while (!handle.IsDone && Environment.TickCount64 < deadline)
        {
            MainThread.WaitForWork(TimeSpan.FromSeconds(1));
            MainThread.Drain();
        }
        if (handle.Status != OperationStatus.Succeeded)
            throw new InvalidOperationException($"{handle.DebugName} failed", handle.OperationException);
    }

    /// <summary>Runs frames until the driver has released <paramref name="n"/> more instances.</summary>
    private static void Cycle(LuaBehaviour driver, int n)
    {
        var runtime = EngineRuntime.Current;
        // The Lua counter is never reset, so the target is relative: after a warm-up of 100,000, a
        // step of 100,000 runs until the counter reads 200,000.
        long target = Cycles(driver) + n;
        for (long frames = 0; Cycles(driver) < target; frames++)
        {
            // A healthy driver needs about one frame per cycle, so twice that plus 10 leaves room
            // for late deliveries. For n = 100,000 it gives up past 200,010 frames, where a script
            // error would otherwise loop forever.
            if (frames > 2L * n + 10) throw new InvalidOperationException("the driver stopped cycling (see the log)");
            runtime.Tick(Time.FixedStep);
        }
    }

    private static long Cycles(LuaBehaviour driver) => driver.luaObject!.Get<long>("cycles");

    /// <summary>A line without a collection of its own, so the run sees the heap as the collector leaves it.</summary>
    private static void Progress(int done)
    {
        // These figures describe the latest collection, while GetTotalMemory(false) is the current
        // estimate, so the two parts of the line can be from different moments.
        var info = GC.GetGCMemoryInfo();
        Console.WriteLine($"  {done,10:N0} heap {GC.GetTotalMemory(false) / 1048576.0,6:N1} MB  GC committed {info.TotalCommittedBytes / 1048576.0,6:N1} MB  " +
            $"resident {Environment.WorkingSet / 1048576.0,6:N1} MB  collections {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}  " +
            $"pending finalizers {info.FinalizationPendingCount}  promoted {info.PromotedBytes / 1024.0:N0} KB");
    }

    private static void Print(string label, Snapshot s) => Console.WriteLine(
        $"  {label,-10} managed heap {s.ManagedHeap / 1024.0,10:N0} KB  GC committed {s.Committed / 1048576.0,6:N1} MB  resident {s.Resident / 1048576.0,7:N1} MB  Lua heap {s.LuaKilobytes,6:N0} KB  " +
        $"objects {s.Objects}  components {s.Components}  start queue {s.StartQueue}  routines {s.Routines}  " +
        $"object slots {s.ObjectSlots}  handles {s.Handles}  registry refs {s.RegistryRefs}  delivered {s.Delivered}  assets {s.Assets}  GC handles {s.GcHandles}");

    /// <summary>
    /// Object, handle and queue counts must be equal, GC handles may drift either way within their
    /// margin, and the managed heap is limited only in growth. Resident size, committed memory and
    /// the Lua heap are printed but not judged, so they cannot fail the run.
    /// </summary>
    private static int Judge(Snapshot start, Snapshot end, int cycles)
    {
        var failures = new List<string>();
        // Differences are collected rather than thrown, so one long run reports every count that
        // moved.
        void Same(string what, long a, long b)
        {
            if (a != b) failures.Add($"{what}: {a} at the start, {b} at the end");
        }
        Same("engine objects", start.Objects, end.Objects);
        Same("live components", start.Components, end.Components);
        Same("start queue", start.StartQueue, end.StartQueue);
        Same("routines", start.Routines, end.Routines);
        Same("object slots", start.ObjectSlots, end.ObjectSlots);
        Same("Lua handles", start.Handles, end.Handles);
        Same("registry references", start.RegistryRefs, end.RegistryRefs);
        Same("delivered objects", start.Delivered, end.Delivered);
        Same("loaded assets", start.Assets, end.Assets);
        // The runtime's own work takes and gives back a few; one per cycle is a table that keeps entries.
        if (start.GcHandles < 0 || end.GcHandles < 0)
            failures.Add("GC handles: the runtime sent no GC statistics event");
        else if (Math.Abs(end.GcHandles - start.GcHandles) > GcHandleMargin)
            failures.Add($"GC handles: {start.GcHandles} at the start, {end.GcHandles} at the end");
        long growth = end.ManagedHeap - start.ManagedHeap;
        // A heap that shrank gives a negative growth and passes.
        if (growth > HeapMarginBytes)
            failures.Add($"managed heap grew by {growth:N0} bytes ({(double)growth / cycles:F1} per cycle), more than {HeapMarginBytes:N0}");
        Console.WriteLine($"soak: managed heap {growth:+#,0;-#,0;0} bytes, resident {(end.Resident - start.Resident) / 1048576.0:+0.0;-0.0;0} MB from start to end");
        if (failures.Count == 0)
        {
            Console.WriteLine("soak: passed");
            return 0;
        }
        foreach (var f in failures) Console.WriteLine("soak: FAILED " + f);
        return 1;
    }

    /// <summary>
    /// GcHandles is -1 when no count could be obtained, which Judge reports as a failure of its own
    /// rather than as a difference.
    /// </summary>
    private sealed record Snapshot(long ManagedHeap, long Committed, long Resident, int LuaKilobytes, int Objects, int Components, int StartQueue,
        int Routines, int ObjectSlots, int Handles, int RegistryRefs, int Delivered, int Assets, long GcHandles)
    {
        /// <summary>Full collections on both sides first: Lua's (userdata give their slots back), .NET's (finalized handles queue their releases), Lua's again.</summary>
        public static Snapshot Take(LuaBehaviour driver)
        {
            var env = driver.luaObject!.Environment;
            env.Collect();
            long gcHandles = LuaCounters.GcHandlesAfterCollection(TimeSpan.FromSeconds(30)) ?? -1; // collects, finalizers included
            // This call has to stay between the two Lua collections: the releases it performs drop
            // registry references, and only then can the second one free what they held.
            int registry = LuaCounters.RegistryReferences(env); // also does the queued releases
            env.Collect();
            // Read after the Lua collections, so managed objects that were reachable only through
            // freed userdata slots are not counted as growth.
            long heap = GC.GetTotalMemory(forceFullCollection: true);
            var runtime = EngineRuntime.Current;
            var (components, startQueue, routines) = runtime.ListSizes;
            using var process = Process.GetCurrentProcess();
            return new Snapshot(heap, GC.GetGCMemoryInfo().TotalCommittedBytes, process.WorkingSet64, env.MemoryKilobytes, runtime.AllObjects.Count, components, startQueue,
                routines, LuaCounters.ObjectSlots, LuaCounters.LiveHandles, registry,
                ContentSystem.Runtime.DeliveredCount, ContentSystem.Runtime.Assets.Count, gcHandles);
        }
    }
}
