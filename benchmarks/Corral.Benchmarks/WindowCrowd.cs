using Corral.Engine.Logging;
using Corral.Engine.Prefs;
using Corral.Scripting;
using Corral.Window.Raylib;
using Vantor;

namespace Corral.Benchmarks;

/// <summary>
/// The benchmark arenas (200 or 1,000 balls dragged round one board) in the real window, with no
/// frame-rate cap, so each frame takes what its work takes: median and 95th-percentile milliseconds
/// per frame from frame 240 to 840, the game thread's CPU milliseconds per frame (a loaded machine's
/// waits left out), the frames a second that makes, and the mean milliseconds of a
/// frame's phases (physics; the other hooks; the draw list; the draw calls; showing the frame, bar
/// the next frame's physics that runs meanwhile). Compare with `crowd` (the same arena headless)
/// for what drawing adds. Needs a display:
/// xvfb-run -a dotnet run -c Release --project benchmarks/Corral.Benchmarks -- window-crowd [200|1000]
/// </summary>
public static class WindowCrowd
{
    public static int Run(string[] args)
    {
        var sizes = args.Length > 0 ? args.Select(a => int.Parse(a, System.Globalization.CultureInfo.InvariantCulture)).ToArray() : [200, 1000];
        Console.WriteLine("| balls | window ms/frame median | 95th percentile | thread CPU ms/frame median | frames a second (median) | frames | mean ms: physics | logic | draw list | draw calls | showing |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|");
        foreach (int n in sizes)
        {
            var log = new Logger(new MemorySink());
            string assets = Path.Combine(AppContext.BaseDirectory, "assets");
            var world = Boot.CreateWorld(log, new MemoryPreferenceStore(), assets) ?? throw new InvalidOperationException("the assets cannot be opened");
            var db = Corral.Engine.Resources.Database!;
            string relative = LevelFile.Locate(db, Path.Combine(assets, "levels", "bench", $"Crowd{n}.template.json"));
            world.SceneLoaded += name =>
            {
                if (name == Boot.MainScene && world.FindFirstObjectOfType<StateGameController>() is { } controller)
                    LevelFile.PlayOnly(controller, LevelFile.Load(db, relative));
            };
            var times = new List<double>();
            var cpu = new List<double>();
            double lastCpu = 0;
            var clock = new System.Diagnostics.Stopwatch();
            var phases = new FramePhases();
            var host = new WindowHost(world, new WindowOptions
            {
                TargetFps = 0,
                Phases = phases,
                AfterFrame = frame =>
                {
                    // The scene may ask for a frame rate; the measurement runs uncapped.
                    world.TargetFrameRate = 0;
                    phases.Counting = frame >= 240 && frame < 840;
                    double nowCpu = ThreadCpu.Milliseconds();
                    if (frame > 240 && clock.IsRunning)
                    {
                        times.Add(clock.Elapsed.TotalMilliseconds);
                        cpu.Add(nowCpu - lastCpu);
                    }
                    lastCpu = nowCpu;
                    clock.Restart();
                    return frame < 840;
                },
            });
            int code = host.Run(w =>
            {
                w.Input.Source = new ScriptInputSource(w, InputScript.Parse(CrowdFrames.Drag, "crowd drag"));
                w.LoadSceneNow(Boot.StartupScene);
            });
            if (code != 0 || times.Count == 0)
            {
                Console.WriteLine($"| {n} | the window did not run (exit code {code}) |");
                return code == 0 ? 1 : code;
            }
            times.Sort();
            cpu.Sort();
            double median = times[times.Count / 2];
            double Ms(double seconds) => seconds * 1000 / Math.Max(1, phases.Frames);
            Console.WriteLine($"| {n} | {median:F2} | {times[(int)(times.Count * 0.95)]:F2} | {cpu[cpu.Count / 2]:F2} | {1000 / median:F0} | {times.Count} | {Ms(phases.Physics):F2} | {Ms(phases.Logic):F2} | {Ms(phases.Collect):F2} | {Ms(phases.Submit):F2} | {Ms(phases.Present):F2} |");
        }
        return 0;
    }
}
