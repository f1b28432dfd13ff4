using System.Runtime.CompilerServices;

// The draw benchmark compares our layer with raw calls using the very same shaders.
[assembly: InternalsVisibleTo("Corral.Benchmarks")]
[assembly: InternalsVisibleTo("Corral.Window.Raylib.Tests")]
