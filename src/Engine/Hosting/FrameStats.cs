using Corral.Engine.Physics;

namespace Corral.Engine.Hosting;

/// <summary>
/// The figures of the debug overlay: frame rate, frame time and its worst over the last second,
/// physics, draw calls, managed allocation and collections. Only a host that shows the overlay
/// feeds it, so it costs nothing when the overlay is off.
/// </summary>
public sealed class FrameStats
{
    private long allocatedAtStart;
    private double windowTime;
    private int windowFrames;
    private double windowWorst;

    /// <summary>Frames per second over the last whole second.</summary>
    public double Fps { get; private set; }

    public double FrameMilliseconds { get; private set; }

    /// <summary>The longest frame of the last whole second.</summary>
    public double WorstMilliseconds { get; private set; }

    /// <summary>Managed bytes this thread allocated between <see cref="BeginFrame"/> and <see cref="EndFrame"/>.</summary>
    public long AllocatedBytes { get; private set; }

    public PhysicsStats? Physics { get; private set; }

    public int DrawCalls { get; private set; }

    public (int Gen0, int Gen1, int Gen2) Collections { get; private set; }

    public void BeginFrame() => allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();

    /// <param name="realFrameTime">The frame's real duration in seconds, as the host measured it.</param>
    public void EndFrame(World world, double realFrameTime, int drawCalls)
    {
        AllocatedBytes = GC.GetAllocatedBytesForCurrentThread() - allocatedAtStart;
        FrameMilliseconds = realFrameTime * 1000;
        windowTime += realFrameTime;
        windowFrames++;
        windowWorst = Math.Max(windowWorst, FrameMilliseconds);
        if (windowTime >= 1 || Fps == 0)
        {
            Fps = windowFrames / Math.Max(windowTime, 1e-9);
            WorstMilliseconds = windowWorst;
            windowTime = 0;
            windowFrames = 0;
            windowWorst = 0;
        }
        Physics = world.Physics is IPhysicsStatsSource source ? source.Stats : null;
        DrawCalls = drawCalls;
        Collections = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
    }

    /// <summary>The overlay's lines of text.</summary>
    public IEnumerable<string> Lines()
    {
        yield return $"{Fps:0} fps   {FrameMilliseconds:0.0} ms (worst {WorstMilliseconds:0.0} ms)";
        if (Physics is { } p)
        {
            yield return $"physics {p.LastStepMilliseconds:0.00} ms/step";
            yield return $"bodies {p.Awake} awake, {p.Bodies - p.Awake} asleep, {p.StaticColliders} static";
            yield return $"contacts {p.Contacts}";
        }
        yield return $"draw calls {DrawCalls}";
        yield return $"allocated {AllocatedBytes:N0} B/frame";
        yield return $"GC {Collections.Gen0} / {Collections.Gen1} / {Collections.Gen2}";
    }
}
