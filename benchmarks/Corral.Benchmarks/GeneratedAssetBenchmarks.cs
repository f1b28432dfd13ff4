using BenchmarkDotNet.Attributes;
using Corral.Engine;
using Corral.Engine.Audio;
using Corral.Engine.Rendering;
using Corral.Game.UI;

namespace Corral.Benchmarks;

/// <summary>
/// What the game makes in memory instead of reading files: the music is composed once per run when the
/// main scene first loads, and the tutorial's hand is painted once.
/// </summary>
[MemoryDiagnoser]
[System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "The benchmark runner calls benchmarks on an instance.")]
public class GeneratedAssetBenchmarks
{
    [Benchmark]
    public AudioClip ComposeMusic() => GameMusic.Compose();

    [Benchmark]
    public Texture PaintPointerHand() => PointerHand.Paint(Color.White, new Color(0.21f, 0.25f, 0.42f), new Color(0.42f, 0.55f, 1f));
}
