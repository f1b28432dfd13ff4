using Corral.Engine.Logging;
using Corral.Engine.Prefs;
using Corral.Scripting;
using Corral.Window.Raylib;
using Vantor;

namespace Corral.Benchmarks;

/// <summary>
/// The benchmark arenas (200 or 1,000 balls dragged round one board) in the real window, with no
/// frame-rate cap, so each frame takes what its work takes: median and 95th-percentile milliseconds
/// per frame from frame 240 to 840, the share of frames within 1/60 s (what a capped window would
/// keep), the game thread's CPU milliseconds per frame (a loaded machine's
/// waits left out), the frames a second that makes, and the mean milliseconds of a
/// frame's phases (physics; the other hooks; the draw list; the draw calls; showing the frame, bar
/// the next frame's physics that runs meanwhile). Compare with `crowd` (the same arena headless)
/// for what drawing adds. At 60 frames a second one frame in six steps no physics: those frames
/// only draw, so their median shows how fast the machine is drawing the same arena at that moment,
/// and a run whose every kind of frame slowed together was slowed from outside. --spans adds a
/// table of the same figures for each half second; --frames-to writes each frame's milliseconds,
/// CPU milliseconds and physics steps to a file. Needs a display:
/// xvfb-run -a dotnet run -c Release --project benchmarks/Corral.Benchmarks -- window-crowd [200|1000] [--spans] [--frames-to FILE]
/// </summary>
public static class WindowCrowd
{
    public static int Run(string[] args)
    {
        string? framesTo = null;
        int framesAt = Array.IndexOf(args, "--frames-to");
        if (framesAt >= 0)
        {
            if (framesAt + 1 >= args.Length)
                throw new ArgumentException("--frames-to needs a file name");
            framesTo = args[framesAt + 1];
            args = args.Where((_, i) => i != framesAt && i != framesAt + 1).ToArray();
        }
        bool spans = args.Contains("--spans");
        args = args.Where(a => a != "--spans").ToArray();
        var sizes = args.Length > 0 ? args.Select(a => int.Parse(a, System.Globalization.CultureInfo.InvariantCulture)).ToArray() : [200, 1000];
        Console.WriteLine("| balls | window ms/frame median | 95th percentile | within 1/60 s | frames stepping physics: median | frames only drawing: median | thread CPU ms/frame median | frames a second (median) | frames | mean ms: physics | logic | draw list | draw calls | showing |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|---|---|---|");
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
            var steps = new List<int>();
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
                        // The time since the last frame's end holds this frame's physics, run while that one was shown.
                        steps.Add(world.Time.FrameSteps);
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
            if (framesTo is not null)
            {
                string file = sizes.Length > 1 ? Path.ChangeExtension(framesTo, null) + $"-{n}" + Path.GetExtension(framesTo) : framesTo;
                File.WriteAllLines(file, times.Select((t, i) => FormattableString.Invariant($"{i + 241} {t:F3} {cpu[i]:F3} {steps[i]}")).Prepend("frame ms cpu_ms steps"));
            }
            var rows = new List<string>();
            for (int from = 0; spans && from < times.Count; from += 30)
            {
                var span = Enumerable.Range(from, Math.Min(30, times.Count - from)).ToList();
                rows.Add($"| {n} | {from + 241}–{span[^1] + 241} | {Median(span.Where(i => steps[i] > 0).Select(i => times[i]))} | {Median(span.Where(i => steps[i] == 0).Select(i => times[i]))} | {span.Max(i => times[i]):F2} | {span.Count(i => times[i] <= 1000.0 / 60) * 100.0 / span.Count:F0} % |");
            }
            string stepping = Median(times.Where((_, i) => steps[i] > 0));
            string drawing = Median(times.Where((_, i) => steps[i] == 0));
            double within = times.Count(t => t <= 1000.0 / 60) * 100.0 / times.Count;
            times.Sort();
            cpu.Sort();
            double median = times[times.Count / 2];
            double Ms(double seconds) => seconds * 1000 / Math.Max(1, phases.Frames);
            Console.WriteLine($"| {n} | {median:F2} | {times[(int)(times.Count * 0.95)]:F2} | {within:F0} % | {stepping} | {drawing} | {cpu[cpu.Count / 2]:F2} | {1000 / median:F0} | {times.Count} | {Ms(phases.Physics):F2} | {Ms(phases.Logic):F2} | {Ms(phases.Collect):F2} | {Ms(phases.Submit):F2} | {Ms(phases.Present):F2} |");
            if (rows.Count > 0)
            {
                Console.WriteLine();
                Console.WriteLine("| balls | frames | stepping physics: median ms | only drawing: median ms | slowest ms | within 1/60 s |");
                Console.WriteLine("|---|---|---|---|---|---|");
                rows.ForEach(Console.WriteLine);
                Console.WriteLine();
            }
        }
        return 0;
    }

    private static string Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count == 0 ? "none" : sorted[sorted.Count / 2].ToString("F2", System.Globalization.CultureInfo.InvariantCulture);
    }
}
