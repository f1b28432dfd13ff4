using System.Numerics;
using Corral.Engine;
using Corral.Engine.Hosting;
using Corral.Engine.Logging;
using Corral.Engine.Rendering;

namespace Corral.Window.Raylib.Tests;

/// <summary>A test that draws in a real (hidden) window; skipped, saying why, when there is no display.</summary>
public sealed class RenderFactAttribute : FactAttribute
{
    public RenderFactAttribute()
    {
        if (DisplayCheck.Problem() is { } problem)
            Skip = $"No window here ({problem}); run the tests under xvfb-run to include the drawing tests.";
    }
}

/// <summary>A table of drawing cases (<see cref="RenderFactAttribute"/>), skipped alike when there is no display.</summary>
public sealed class RenderTheoryAttribute : TheoryAttribute
{
    public RenderTheoryAttribute()
    {
        if (DisplayCheck.Problem() is { } problem)
            Skip = $"No window here ({problem}); run the tests under xvfb-run to include the drawing tests.";
    }
}

/// <summary>One hidden window for the whole collection (the window library holds one per process).</summary>
public sealed class RenderFixture : IDisposable
{
    public const int Width = 320, Height = 480;

    private readonly RaylibRenderer? renderer;
    private MultisampleTarget? multisample;

    public RenderFixture()
    {
        if (DisplayCheck.Problem() is not null)
            return;
        WindowStart.Open(Width, Height, "Corral tests", RL.ConfigFlags.HiddenWindow);
        Log = new Logger(Sink);
        renderer = new RaylibRenderer(Log);
    }

    public MemorySink Sink { get; } = new();

    /// <summary>A world the window's size with a camera (40° field of view, <paramref name="background"/> behind) looking at the origin, 4 units out on +z unless placed.</summary>
    public static World CameraScene(Color background, Vector3? cameraAt = null)
    {
        var world = new HeadlessHost().World;
        world.Screen = new ScreenInfo(Width, Height);
        var cam = world.CreateObject("cam");
        cam.Transform.Position = cameraAt ?? new Vector3(0, 0, 4);
        cam.Transform.LookAt(Vector3.Zero);
        var c = cam.AddComponent<Camera>();
        c.fieldOfView = 40f;
        c.clearColor = background;
        return world;
    }

    public Logger Log { get; } = new();

    /// <summary>
    /// Runs <paramref name="frames"/> frames of the world in the window and returns the last one's
    /// pixels; multisampled, as the game's window draws, through its off-screen target.
    /// </summary>
    public Picture Render(World world, int frames = 1, bool multisampled = false, [System.Runtime.CompilerServices.CallerMemberName] string name = "frame")
    {
        renderer!.Multisample = multisampled ? multisample ??= MultisampleTarget.Create(Log) ?? throw new InvalidOperationException("No multisampled target here.") : null;
        world.Renderer = renderer;
        world.Screen = new ScreenInfo(Width, Height);
        Picture? picture = null;
        for (int i = 0; i < frames; i++)
        {
            RLib.BeginDrawing();
            world.RunFrame(1.0 / 60.0);
            renderer.Multisample?.Resolve();
            if (i == frames - 1)
            {
                Rlgl.DrawRenderBatchActive();
                var image = RLib.LoadImageFromScreen();
                string path = Path.Combine(Path.GetTempPath(), $"corral-render-{name}.png");
                PngFile.TryWrite(path, image, out _);
                picture = Picture.From(image, path);
                RLib.UnloadImage(image);
            }
            RLib.EndDrawing();
        }
        world.Renderer = null;
        renderer.Multisample = null;
        return picture!;
    }

    /// <summary>Managed bytes this thread allocated over <paramref name="frames"/> frames of the world drawn in the window (after one unmeasured frame).</summary>
    public long AllocatedOver(World world, int frames)
    {
        renderer!.Multisample = null;
        world.Renderer = renderer;
        world.Screen = new ScreenInfo(Width, Height);
        long start = 0;
        for (int i = 0; i <= frames; i++)
        {
            if (i == 1)
                start = GC.GetAllocatedBytesForCurrentThread();
            RLib.BeginDrawing();
            world.RunFrame(1.0 / 60.0);
            RLib.EndDrawing();
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - start;
        world.Renderer = null;
        return bytes;
    }

    public void Dispose()
    {
        if (renderer is null)
            return;
        multisample?.Dispose();
        renderer.Dispose();
        RLib.CloseWindow();
    }
}

[CollectionDefinition(Name)]
public sealed class RenderFixtureGroup : ICollectionFixture<RenderFixture>
{
    public const string Name = "window";
}

/// <summary>Pixels of a frame, top row first.</summary>
public sealed class Picture
{
    private readonly RL.Color[] pixels;

    private Picture(int width, int height, RL.Color[] pixels, string path)
    {
        Path = path;
        Width = width;
        Height = height;
        this.pixels = pixels;
    }

    /// <summary>Where the frame was saved, to look at when a test fails.</summary>
    public string Path { get; }

    public int Width { get; }

    public int Height { get; }

    public override string ToString() => Path;

    public Color this[int x, int y]
    {
        get
        {
            var c = pixels[y * Width + x];
            return Color.FromBytes(c.R, c.G, c.B, c.A);
        }
    }

    public static unsafe Picture From(RL.Image image, string path)
    {
        var colors = RLib.LoadImageColors(image);
        var copy = new RL.Color[image.Width * image.Height];
        for (int i = 0; i < copy.Length; i++)
            copy[i] = colors[i];
        RLib.UnloadImageColors(colors);
        return new Picture(image.Width, image.Height, copy, path);
    }

    public static float Distance(Color a, Color b) => MathF.Max(MathF.Abs(a.R - b.R), MathF.Max(MathF.Abs(a.G - b.G), MathF.Abs(a.B - b.B)));
}
