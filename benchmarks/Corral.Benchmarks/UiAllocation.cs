using Corral.Engine;
using Corral.Game.UI;
using Vantor;

namespace Corral.Benchmarks;

/// <summary>
/// Managed bytes allocated per frame by the canvas at work on the first level of a fresh device,
/// headless at 60 frames a second with no input: the caption and the drag lesson, then the end card
/// fading and sliding in after a skip, then the card going and the HUD coming back.
/// dotnet run -c Release --project benchmarks/Corral.Benchmarks -- ui-alloc
/// </summary>
public static class UiAllocation
{
    private const double Dt = 1.0 / 60.0;

    public static void Run()
    {
        var log = new Corral.Engine.Logging.Logger(new Corral.Engine.Logging.MemorySink());
        var world = Corral.Boot.CreateWorld(log, new Corral.Engine.Prefs.MemoryPreferenceStore(), null)!;
        world.LoadSceneNow(Corral.Boot.MainScene);
        var game = world.FindFirstObjectOfType<StateGameController>()!;
        for (int i = 0; i < 600 && game.CurrentState != StateGameController.State.Playing; i++)
            world.RunFrame(Dt);

        Frames(world, 60); // the first second: first use of every path
        Console.WriteLine("| phase | frames | bytes/frame median | max | frames allocating |");
        Console.WriteLine("|---|---|---|---|---|");
        Report("caption and drag lesson (1 s to 5 s)", Frames(world, 240));
        world.FindFirstObjectOfType<NextButton>()!.Click();
        Report("end card fading and sliding in (0.5 s)", Frames(world, 30));
        Report("end card shown (1 s)", Frames(world, 60));
        world.FindFirstObjectOfType<GameOverUI>()!.ClickNext();
        Report("next level: card out, HUD back (1 s)", Frames(world, 60));
        world.LoadSceneNow("Empty");
    }

    private static List<long> Frames(World world, int count)
    {
        var samples = new List<long>(count);
        for (int i = 0; i < count; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            world.RunFrame(Dt);
            samples.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return samples;
    }

    private static void Report(string phase, List<long> samples)
    {
        var sorted = samples.Order().ToList();
        Console.WriteLine($"| {phase} | {sorted.Count} | {sorted[sorted.Count / 2]} | {sorted[^1]} | {sorted.Count(s => s > 0)} |");
    }
}
