using Corral.Engine.Logging;
using Corral.Engine.Prefs;
using Corral.Window.Raylib;
using Vantor;

namespace Corral.Benchmarks;

/// <summary>
/// Managed bytes per frame of the real window (drawing, canvas, sound, input) while a level of the
/// list plays untouched, from frame 300 to 900 (past the curtain and the first-use set-up). Needs
/// a display: xvfb-run -a dotnet run -c Release --project benchmarks/Corral.Benchmarks -- window-alloc [LEVEL]
/// </summary>
public static class WindowAllocation
{
    public static int Run(string[] args)
    {
        int level = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 1;
        using var sampler = args.Contains("--types") ? new AllocationSampler() : null;
        var log = new Logger(new MemorySink());
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(StateGameController.PlayerAchievedLevelKey, level - 2);
        var world = Boot.CreateWorld(log, prefs) ?? throw new InvalidOperationException("the assets cannot be opened");
        using var analytics = LocalServices.Start(world, null, log);
        var samples = new List<long>();
        long last = 0;
        var host = new WindowHost(world, new WindowOptions
        {
            AfterFrame = frame =>
            {
                long now = GC.GetAllocatedBytesForCurrentThread();
                if (frame > 300)
                    samples.Add(now - last);
                AllocationSampler.Counting = frame > 300;
                last = GC.GetAllocatedBytesForCurrentThread();
                return frame < 900;
            },
        });
        int code = host.Run(w => w.LoadSceneNow(Boot.StartupScene));
        AllocationSampler.Counting = false;
        if (code != 0 || samples.Count == 0)
        {
            Console.WriteLine($"the window did not run (exit code {code})");
            return code == 0 ? 1 : code;
        }
        samples.Sort();
        Console.WriteLine($"level {level}: {samples.Count} frames, bytes/frame median {samples[samples.Count / 2]}, mean {samples.Average():F0}, max {samples[^1]}, frames allocating {samples.Count(s => s > 0)}");
        if (sampler is not null)
        {
            lock (sampler.ByType)
            {
                foreach (var (type, n) in sampler.ByType.OrderByDescending(kv => kv.Value).Take(20))
                    Console.WriteLine($"{n,6} {type}");
            }
        }
        return 0;
    }
}
