/*
 * Builds the store screen in a runtime that is stepped by hand, signs in to a backend started for
 * the run and times three things: list rebuilds, idle frames and full reloads. RunAsync owns the
 * temporary folder and MeasureAsync everything that lives in it, so the backend is gone before the
 * folder is deleted. The phases share one screen and build on each other: the store must have
 * loaded before a list can be rebuilt, and the last rebuild leaves the cards that the idle frames
 * draw.
 */
using System.Diagnostics;
using Meowrathon.Backend.Hosting;
using Meowrathon.BackendClient;
using Meowrathon.Engine;
using Meowrathon.Engine.Rendering;
using Meowrathon.Game.Platform.Purchasing;
using Meowrathon.Game.Scenes;
using Meowrathon.Game.Scenes.MainMenu;
using Client = Meowrathon.BackendClient.BackendClient;

namespace Meowrathon.Bench.Store;

/// <summary>
/// The store screen against the real backend on loopback (headless, one process): the cost of rebuilding the
/// item list, of an idle frame with the store on screen, and of a whole reload compared with the backend round
/// trips it cannot avoid.
/// </summary>
internal static class StoreBench
{
    public static int Run(string[] args)
    {
        // A missing or unparsable argument gives 200 rounds. The number must be positive, as it
        // sizes the sample array and divides the byte count.
        int rounds = args.Length > 0 && int.TryParse(args[0], out int n) ? n : 200;
        return RunAsync(rounds).GetAwaiter().GetResult();
    }

    private static async Task<int> RunAsync(int rounds)
    {
        string folder = Path.Combine(Path.GetTempPath(), "meow-store-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // Awaited here instead of handing the task on, so the finally block runs only after
            // MeasureAsync has disposed the backend.
            return await MeasureAsync(rounds, folder);
        }
        finally
        {
            // The service is stopped by now; its files can go.
            try
            {
                // A folder that cannot be deleted is left behind, so that clean-up does not
                // replace the benchmark's own result or exception.
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static async Task<int> MeasureAsync(int rounds, string folder)
    {
        // The rate limits are set far above what the loops below send, so that throttling does not
        // show up in the reload times.
        await using var backend = await BackendHost.StartAsync(new BackendOptions
        {
            Urls = "http://127.0.0.1:0",
            DataFolder = folder,
            Database = Path.Combine(folder, "bench.db"),
            TitleConfigPath = Path.Combine(AppContext.BaseDirectory, "config", "title.json"),
            RateLimitPerSecond = 1_000_000,
            RateLimitBurst = 1_000_000,
        });
        var runtime = new Runtime { TargetFrameRate = 0 };
        AssetLibrary.Install(runtime);
        var options = new BackendClientOptions { BaseUrl = new Uri(backend.BaseUrl + "/") };
        using var client = new Client(options, runtime.MainThread.Post);
        using var platform = new PlatformServicesClient(options, runtime.MainThread.Post);
        if (!(await client.LoginWithCustomIdAsync("bench-" + Guid.NewGuid().ToString("N"), createAccount: true)).IsSuccess)
        {
            Console.Error.WriteLine("login failed");
            return 1;
        }

        // Both services are registered before the scene is loaded, so they are in place when the
        // screen is built.
        runtime.Modules.Set(client);
        runtime.Modules.Set<IPurchasingService>(new PlatformStoreService(runtime, platform));
        // Filled in by the scene's builder, which has to have run by the time LoadScene returns,
        // because the manager is read right after it.
        StoreScreen? screen = null;
        runtime.Scenes.Register("StoreBench", scene =>
        {
            scene.Add(FrontendScreens.BuildLoading(runtime).Root);
            scene.Add(FrontendScreens.BuildErrorDialog(runtime).Root);
            screen = StoreScreen.Build(scene);
            screen.Canvas.Show();
        });
        runtime.Scenes.LoadScene("StoreBench");
        var store = screen!.Manager;
        // Four is the number of stores: cats, outfits, specials and currency. Purchasing must be
        // ready as well, so that its start-up does not fall into the timed frames.
        StepUntil(runtime, () => store.HandledStoresCounter == 4 && screen.Purchases.IsInitialized);

        // Rebuilding the biggest store's list (9 cards), each rebuild followed by the frame that lays it out
        // and removes the old cards.
        var outfits = store.Stores["outfits"];
        // Fifty untimed rebuilds warm up the code and its buffers before sampling.
        for (int i = 0; i < 50; i++)
        {
            store.SetupStoreContent(outfits, "outfits", true);
            runtime.Step(1 / 60.0);
        }

        var rebuild = new double[rounds];
        // The counter belongs to the current thread. No await lies between this reading and the
        // closing one, so both come from the same thread.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < rounds; i++)
        {
            long start = Stopwatch.GetTimestamp();
            store.SetupStoreContent(outfits, "outfits", true);
            runtime.Step(1 / 60.0);
            rebuild[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }

        // Whole-number division: the average per rebuild loses its fraction, which hardly matters
        // in the kilobytes printed.
        long rebuildBytes = (GC.GetAllocatedBytesForCurrentThread() - before) / rounds;

        // An idle frame with nine cards on screen (layout, grid, category highlight, UI routing).
        for (int i = 0; i < 500; i++)
        {
            runtime.Step(1 / 60.0);
        }

        // Fixed, so the rounds argument does not change the idle measurement.
        int frames = 5_000;
        var idle = new double[frames];
        before = GC.GetAllocatedBytesForCurrentThread();
        // Collections are counted for the whole process, so allocations on backend threads can add
        // to them, unlike the per-thread byte count.
        int gen0 = GC.CollectionCount(0);
        for (int i = 0; i < frames; i++)
        {
            long start = Stopwatch.GetTimestamp();
            runtime.Step(1 / 60.0);
            idle[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }

        double idleBytes = (double)(GC.GetAllocatedBytesForCurrentThread() - before) / frames;
        int idleCollections = GC.CollectionCount(0) - gen0;

        // A whole reload against the floor of two rounds of backend calls it has to wait for (inventory,
        // catalog and store list together, then the four stores together), frames stepped as the game does.
        int reloads = Math.Max(10, rounds / 10);
        var reload = new double[reloads];
        var floor = new double[reloads];
        for (int i = 0; i < reloads; i++)
        {
            long start = Stopwatch.GetTimestamp();
            store.ReloadStore(true);
            // Relies on ReloadStore having set the counter back, as a count still at four would
            // end the wait before its first step.
            StepUntil(runtime, () => store.HandledStoresCounter == 4);
            reload[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;

            // The floor is timed right after each reload, so both meet similar machine load. No
            // frame is stepped here, and each round takes as long as its slowest call.
            start = Stopwatch.GetTimestamp();
            await Task.WhenAll(client.GetInventoryAsync(), client.GetCatalogAsync("0.1"), client.GetTitleDataAsync(["active_stores", "currency_store"]));
            await Task.WhenAll(new[] { "cats", "outfits", "specials", "currency" }.Select(s => client.GetStoreAsync(s, "0.1")));
            floor[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }

        Console.WriteLine($"item list rebuild (9 cards) and its frame: median {Median(rebuild):F3} ms, p99 {Percentile(rebuild, 0.99):F3} ms, {rebuildBytes / 1024.0:F1} KB allocated");
        Console.WriteLine($"idle store frame: median {Median(idle):F4} ms, p99 {Percentile(idle, 0.99):F4} ms, {idleBytes:F1} B/frame, gen0 collections {idleCollections}");
        // A reload median of 12 ms over a floor of 8 ms would print a ratio of 1.50, the half
        // above 1 being the screen's own share.
        Console.WriteLine($"reload: median {Median(reload):F2} ms; two rounds of the same calls: median {Median(floor):F2} ms; ratio {Median(reload) / Median(floor):F2}");
        return 0;
    }

    /// <summary>
    /// Steps frames back to back with no sleep, so waiting adds little to a timed reload beyond the
    /// frames themselves. The 30-second limit is checked between steps and cannot interrupt one.
    /// </summary>
    private static void StepUntil(Runtime runtime, Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(30))
            {
                throw new TimeoutException("the store did not load");
            }

            runtime.Step(1 / 60.0);
        }
    }

    private static double Median(double[] samples) => Percentile(samples, 0.5);

    /// <summary>
    /// Sorts a copy, so the caller's samples keep their order. The index is truncated and capped at
    /// the last element: 200 samples at 0.99 give index 198, and 20 samples at 0.5 give index 10,
    /// the upper of the two middle values. An empty array is not allowed.
    /// </summary>
    private static double Percentile(double[] samples, double p)
    {
        var sorted = samples.ToArray();
        Array.Sort(sorted);
        return sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * p))];
    }
}
