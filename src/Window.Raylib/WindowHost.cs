using Corral.Engine;
using Corral.Engine.Audio;
using Corral.Engine.Input;

namespace Corral.Window.Raylib;

/// <summary>How the window opens and how long it runs.</summary>
public sealed record WindowOptions
{
    public string Title { get; init; } = "Corral";

    /// <summary>Window size in screen units; the phone's portrait shape by default.</summary>
    public int Width { get; init; } = 540;

    public int Height { get; init; } = 960;

    public bool Fullscreen { get; init; }

    /// <summary>Stop after this many frames (none: until the window is closed).</summary>
    public int? Frames { get; init; }

    /// <summary>Save the last frame as a PNG here before exiting; frames then take exactly 1/60 s each.</summary>
    public string? ScreenshotPath { get; init; }

    public int TargetFps { get; init; } = 60;

    /// <summary>Asked every frame for a message to show in a banner over the game (a data error); none shows nothing.</summary>
    public Func<string?>? Notice { get; init; }

    /// <summary>Start with the F3 figures (or the F4 collider view) shown, as for a screenshot of them.</summary>
    public bool ShowStats { get; init; }

    public bool ShowColliders { get; init; }

    /// <summary>Whether 3D frames are drawn multisampled; by default not where the graphics are drawn in software.</summary>
    public Multisampling Multisampling { get; init; }

    /// <summary>Called with the frame's number after the world is drawn, before the frame is shown; false stops the run.</summary>
    public Func<int, bool>? AfterFrame { get; init; }

    /// <summary>Where set, the frames' time is summed here by phase.</summary>
    public FramePhases? Phases { get; init; }

    /// <summary>Called once the first frame is on screen: for work that can wait until then, so it does not slow the start.</summary>
    public Action? FirstFrameShown { get; init; }
}

/// <summary>
/// Runs a world in a desktop window frame by frame with the real frame times: input from the
/// window, drawing through <see cref="RaylibRenderer"/>, sound through <see cref="RaylibAudioDevice"/>.
/// F11 switches between a window and full screen; F3 shows the frame's figures and F4 the colliders.
/// </summary>
public sealed class WindowHost
{
    public const int NoDisplayExitCode = 3;
    public const int WindowFailedExitCode = 4;
    public const int ScreenshotFailedExitCode = 5;

    private readonly World world;
    private readonly WindowOptions options;

    public WindowHost(World world, WindowOptions options)
    {
        this.world = world;
        this.options = options;
    }

    /// <summary>
    /// Opens the window, runs <paramref name="start"/> (build the first scene there), then frames
    /// until the window closes or the frame count is reached. Returns the process exit code; with no
    /// display it prints what to do instead and returns <see cref="NoDisplayExitCode"/>.
    /// </summary>
    private static bool openedAhead;
    private static Multisampling multisampling;
    private static bool windowMultisampled;
    private static (RaylibAudioDevice Audio, RaylibRenderer Renderer)? preparedAhead;
    private static Task<RaylibAudioDevice>? audioAhead;

    /// <summary>
    /// Opens the window before the world exists, on the calling (drawing) thread, so the world can be
    /// built on another thread meanwhile; <see cref="Run"/> then draws into it. Null when it opened,
    /// else the exit code (after saying why). Given a log, the sound device opens on a worker thread
    /// meanwhile too (it needs no window), reporting there.
    /// </summary>
    public static int? OpenAhead(WindowOptions options, TextWriter? errors = null, Corral.Engine.Logging.Logger? log = null)
    {
        errors ??= Console.Error;
        if (DisplayCheck.Problem() is { } problem)
        {
            errors.WriteLine(DisplayCheck.Advice(problem));
            return NoDisplayExitCode;
        }

        // The fonts are read and rasterised, and the sound device opened, while the display and graphics context come up.
        FontSet.PrepareAhead();
        if (log is not null && audioAhead is null)
            audioAhead = Task.Run(() => new RaylibAudioDevice(log));
        var flags = RL.ConfigFlags.ResizableWindow | RL.ConfigFlags.VSyncHint | RL.ConfigFlags.HighDpiWindow;
        // 3D frames are multisampled off screen where the library lets us; else the window itself is
        // (the driver's name is not known before the window opens, so only a choice of none says no).
        windowMultisampled = !MultisampleTarget.Available && options.Multisampling != Multisampling.Off;
        if (windowMultisampled)
            flags |= RL.ConfigFlags.Msaa4xHint;
        if (!WindowStart.Open(Math.Max(64, options.Width), Math.Max(64, options.Height), options.Title, flags))
        {
            TakeAudioAhead()?.Dispose();
            errors.WriteLine("corral: the window could not be opened (the graphics driver said why above). Try: corral headless --frames N");
            return WindowFailedExitCode;
        }
        RLib.SetWindowMinSize(180, 320);
        RLib.SetTargetFPS(options.TargetFps);
        RLib.SetExitKey(RL.KeyboardKey.Null);
        if (options.Fullscreen)
            RLib.ToggleBorderlessWindowed();
        multisampling = options.Multisampling;
        openedAhead = true;
        return null;
    }

    /// <summary>
    /// In a window opened ahead, loads the shaders, the fonts and the sound device while the world is
    /// still being built elsewhere, on the drawing thread that would otherwise wait; <see cref="Run"/>
    /// then uses them.
    /// </summary>
    public static void PrepareAhead(Corral.Engine.Logging.Logger log)
    {
        if (openedAhead && preparedAhead is null)
        {
            var renderer = MakeRenderer(log);
            preparedAhead = (TakeAudioAhead() ?? new RaylibAudioDevice(log), renderer);
        }
    }

    private static RaylibAudioDevice? TakeAudioAhead() => Interlocked.Exchange(ref audioAhead, null)?.GetAwaiter().GetResult();

    private static RaylibRenderer MakeRenderer(Corral.Engine.Logging.Logger log)
    {
        string? name = MultisampleTarget.RendererName();
        bool wanted = MultisampleTarget.Wanted(multisampling, name);
        log.Debug($"Graphics: {name ?? "unnamed"}; 3D frames {(wanted ? "multisampled" : "drawn without multisampling")} ({multisampling.ToString().ToLowerInvariant()}).");
        return new(log) { Multisample = wanted ? MultisampleTarget.Create(log) : null, MultisampledWindow = windowMultisampled };
    }

    /// <summary>Closes a window opened ahead that will not be run (the world could not be built).</summary>
    public static void CloseAhead()
    {
        if (!openedAhead)
            return;
        if (preparedAhead is var (audio, renderer))
        {
            renderer.Dispose();
            audio.Dispose();
            preparedAhead = null;
        }
        TakeAudioAhead()?.Dispose();
        openedAhead = false;
        RLib.CloseWindow();
    }

    public int Run(Action<World>? start = null, TextWriter? errors = null)
    {
        if (!openedAhead && OpenAhead(options, errors) is { } failed)
            return failed;

        var (audio, renderer) = preparedAhead ?? (TakeAudioAhead() ?? new RaylibAudioDevice(world.Log), MakeRenderer(world.Log));
        preparedAhead = null;
        var previousInput = world.Input.Source;
        var previousRenderer = world.Renderer;
        var previousDevice = AudioSystem.Of(world).Device;
        world.Input.Source = new RaylibInput();
        world.Renderer = renderer;
        AudioSystem.Of(world).Device = audio;
        int code = 0;
        try
        {
            UpdateScreen();
            start?.Invoke(world);
            code = Loop(audio, renderer);
        }
        finally
        {
            world.Renderer = previousRenderer;
            world.Input.Source = previousInput;
            AudioSystem.Of(world).Device = previousDevice;
            renderer.Dispose();
            audio.Dispose();
            openedAhead = false;
            RLib.CloseWindow();
        }
        return code;
    }

    private int Loop(RaylibAudioDevice audio, RaylibRenderer renderer)
    {
        var overlay = new DebugOverlay { ShowStats = options.ShowStats, ShowColliders = options.ShowColliders };
        bool fixedSteps = options.ScreenshotPath is not null || options.AfterFrame is not null;
        int frames = options.Frames ?? (options.ScreenshotPath is not null ? 30 : int.MaxValue);
        double lastBegin = 0, dt = 1.0 / 60.0, physics = 0;
        bool begun = false;
        var phases = options.Phases;

        // A frame's first part (first-frame hooks, physics); after the first frame it runs while the
        // graphics still finish the frame before, between handing that frame over and showing it.
        void Begin(int frame)
        {
            UpdateScreen();
            double now = RLib.GetTime();
            dt = fixedSteps || frame == 0 ? 1.0 / 60.0 : now - lastBegin;
            lastBegin = now;
            overlay.BeforeFrame();
            world.BeginFrame(dt);
            physics = RLib.GetTime() - now;
            phases?.AddPhysics(physics);
        }

        for (int frame = 0; frame < frames && !RLib.WindowShouldClose(); frame++)
        {
            if (!begun)
                Begin(frame);
            begun = false;
            RLib.BeginDrawing();
            double ending = RLib.GetTime();
            world.EndFrame();
            double ended = RLib.GetTime();
            overlay.AfterFrame(world, renderer, dt, options.Notice?.Invoke());
            renderer.Multisample?.Resolve();
            ApplyFrameRate();
            SaveRequestedScreenshots();
            if (options.AfterFrame is { } after && !after(frame))
            {
                RLib.EndDrawing();
                break;
            }
            if (options.ScreenshotPath is { } shot && frame == frames - 1 && !SaveScreenshot(shot))
            {
                RLib.EndDrawing();
                return ScreenshotFailedExitCode;
            }
            if (frame == 0)
            {
                RLib.EndDrawing();
                options.FirstFrameShown?.Invoke();
                audio.Update();
                CheckKeys(overlay);
                continue;
            }
            audio.Update();
            if (frame + 1 < frames)
            {
                // Under software drawing most of the frame's pixels are still to be filled: hand the
                // frame over, step the next frame's physics meanwhile, then show it. The frame's order
                // is the same (physics, input, hooks, drawing); only the window's events of the frame
                // shown are read after the next physics step, which reads none of them.
                Rlgl.DrawRenderBatchActive();
                Gl.Flush();
                Begin(frame + 1);
                begun = true;
            }
            RLib.EndDrawing();
            phases?.AddFrame(ended - ending, renderer.LastTimes, RLib.GetTime() - ended - (begun ? physics : 0));
            CheckKeys(overlay);
        }
        return 0;
    }

    /// <summary>The keys read once after each frame is shown and the window's events are in.</summary>
    private static void CheckKeys(DebugOverlay overlay)
    {
        if (RLib.IsKeyPressed(RL.KeyboardKey.F11))
            RLib.ToggleBorderlessWindowed();
        overlay.CheckKeys();
    }

    private int appliedFrameRate = -1;
    private bool appliedVSync = true;

    // A scene may ask for another frame rate (a frame-rate request component); screenshot runs keep theirs.
    private void ApplyFrameRate()
    {
        if (options.ScreenshotPath is not null)
            return;
        int fps = world.TargetFrameRate > 0 ? world.TargetFrameRate : options.TargetFps;
        if (fps != appliedFrameRate)
        {
            RLib.SetTargetFPS(fps);
            appliedFrameRate = fps;
        }
        if (world.VSync != appliedVSync)
        {
            if (world.VSync)
                RLib.SetWindowState(RL.ConfigFlags.VSyncHint);
            else
                RLib.ClearWindowState(RL.ConfigFlags.VSyncHint);
            appliedVSync = world.VSync;
        }
    }

    private void SaveRequestedScreenshots()
    {
        var requests = world.ScreenshotRequests;
        if (requests.Count == 0)
            return;
        foreach (var path in requests.ToArray())
            SaveScreenshot(path);
        requests.Clear();
    }

    private void UpdateScreen()
    {
        var dpi = RLib.GetWindowScaleDPI();
        world.Screen = new ScreenInfo(RLib.GetScreenWidth(), RLib.GetScreenHeight(), dpi.X > 0 ? dpi.X : 1f);
    }

    private bool SaveScreenshot(string path)
    {
        string full = Path.GetFullPath(path);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            world.Log.Error($"Cannot write the screenshot '{full}': {ex.Message}");
            return false;
        }
        Rlgl.DrawRenderBatchActive();
        var image = RLib.LoadImageFromScreen();
        bool ok = PngFile.TryWrite(full, image, out string? error);
        RLib.UnloadImage(image);
        if (ok)
            world.Log.Info($"Screenshot saved to {full} ({RLib.GetRenderWidth()} × {RLib.GetRenderHeight()}).");
        else
            world.Log.Error($"Cannot write the screenshot '{full}': {error}.");
        return ok;
    }
}
