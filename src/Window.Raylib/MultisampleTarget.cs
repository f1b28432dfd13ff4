using System.Runtime.InteropServices;
using Corral.Engine.Logging;

namespace Corral.Window.Raylib;

/// <summary>Whether 3D frames are drawn multisampled: by the graphics at hand (the default), always or never.</summary>
public enum Multisampling
{
    Auto,
    On,
    Off,
}

/// <summary>
/// A 4× multisampled stand-in for the window's framebuffer: a frame that draws a 3D world is drawn
/// here and resolved into the window before it is read or shown. The window itself then needs no
/// multisampled surface, which under software drawing costs about 50 ms while it opens (the resolve
/// is compiled then); here that cost comes with the first 3D frame, after the loading curtain has
/// shown. Frames of flat canvases only (the curtain) draw straight into the window: their shapes
/// smooth their own edges, so they look the same either way.
/// </summary>
internal sealed unsafe class MultisampleTarget : IDisposable
{
    public const int Samples = 4;

    private const uint Framebuffer = 0x8D40, ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Renderbuffer = 0x8D41;
    private const uint ColorAttachment0 = 0x8CE0, DepthStencilAttachment = 0x821A, Rgba8 = 0x8058, Depth24Stencil8 = 0x88F0;
    private const uint FramebufferComplete = 0x8CD5, ColorBufferBit = 0x4000, Nearest = 0x2600;

    /// <summary>The graphics entry points, as the window library loaded them (its exported pointers).</summary>
    private readonly struct Entries
    {
        public readonly delegate* unmanaged<int, uint*, void> GenFramebuffers;
        public readonly delegate* unmanaged<int, uint*, void> DeleteFramebuffers;
        public readonly delegate* unmanaged<uint, uint, void> BindFramebuffer;
        public readonly delegate* unmanaged<uint, uint, uint, uint, void> FramebufferRenderbuffer;
        public readonly delegate* unmanaged<uint, uint> CheckFramebufferStatus;
        public readonly delegate* unmanaged<int, uint*, void> GenRenderbuffers;
        public readonly delegate* unmanaged<int, uint*, void> DeleteRenderbuffers;
        public readonly delegate* unmanaged<uint, uint, void> BindRenderbuffer;
        public readonly delegate* unmanaged<uint, int, uint, int, int, void> RenderbufferStorageMultisample;
        public readonly delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> BlitFramebuffer;

        public Entries(Func<string, nint> get)
        {
            GenFramebuffers = (delegate* unmanaged<int, uint*, void>)get("glGenFramebuffers");
            DeleteFramebuffers = (delegate* unmanaged<int, uint*, void>)get("glDeleteFramebuffers");
            BindFramebuffer = (delegate* unmanaged<uint, uint, void>)get("glBindFramebuffer");
            FramebufferRenderbuffer = (delegate* unmanaged<uint, uint, uint, uint, void>)get("glFramebufferRenderbuffer");
            CheckFramebufferStatus = (delegate* unmanaged<uint, uint>)get("glCheckFramebufferStatus");
            GenRenderbuffers = (delegate* unmanaged<int, uint*, void>)get("glGenRenderbuffers");
            DeleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)get("glDeleteRenderbuffers");
            BindRenderbuffer = (delegate* unmanaged<uint, uint, void>)get("glBindRenderbuffer");
            RenderbufferStorageMultisample = (delegate* unmanaged<uint, int, uint, int, int, void>)get("glRenderbufferStorageMultisample");
            BlitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)get("glBlitFramebuffer");
        }

        public bool Complete =>
            GenFramebuffers != null && DeleteFramebuffers != null && BindFramebuffer != null && FramebufferRenderbuffer != null
            && CheckFramebufferStatus != null && GenRenderbuffers != null && DeleteRenderbuffers != null && BindRenderbuffer != null
            && RenderbufferStorageMultisample != null && BlitFramebuffer != null;
    }

    private static readonly string[] Names =
    {
        "glGenFramebuffers", "glDeleteFramebuffers", "glBindFramebuffer", "glFramebufferRenderbuffer", "glCheckFramebufferStatus",
        "glGenRenderbuffers", "glDeleteRenderbuffers", "glBindRenderbuffer", "glRenderbufferStorageMultisample", "glBlitFramebuffer",
    };

    private readonly Logger log;
    private readonly Entries gl;
    private uint fbo, color, depth;
    private int width, height;
    private bool failed;

    private MultisampleTarget(Logger log, Entries gl)
    {
        this.log = log;
        this.gl = gl;
    }

    /// <summary>Whether this build of the window library hands out the entry points; else the window asks for multisampling itself.</summary>
    public static bool Available { get; } = Exported();

    /// <summary>The target, once the window (and so its graphics entry points) is up; null where the library does not hand them out.</summary>
    public static MultisampleTarget? Create(Logger log)
    {
        if (!Available)
            return null;
        var gl = new Entries(static name => Gl.Slot(name) is var slot && slot != null ? *slot : 0);
        if (!gl.Complete)
        {
            log.Warning("The graphics driver lacks multisampled framebuffers (OpenGL 3.0); 3D edges are drawn without smoothing.");
            return null;
        }
        return new MultisampleTarget(log, gl);
    }

    /// <summary>
    /// Whether 3D frames are multisampled for this choice on graphics that name themselves so. A software
    /// rasteriser pays for the samples with the cores the game needs, so by default it draws without them.
    /// </summary>
    public static bool Wanted(Multisampling choice, string? renderer) => choice switch
    {
        Multisampling.On => true,
        Multisampling.Off => false,
        _ => !DrawsInSoftware(renderer),
    };

    /// <summary>Whether the graphics driver's name is one of Mesa's software rasterisers.</summary>
    public static bool DrawsInSoftware(string? renderer) =>
        renderer is not null
        && (renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase));

    private static string? rendererName;
    private static bool rendererRead;

    /// <summary>The driver's name for the window's graphics (GL_RENDERER), read once the window is open; null where it cannot be asked.</summary>
    public static string? RendererName()
    {
        if (rendererRead)
            return rendererName;
        rendererRead = true;
        var slot = Gl.Slot("glGetString");
        if (slot != null && *slot is var getString and not 0)
        {
            const uint GlRenderer = 0x1F01;
            var text = ((delegate* unmanaged<uint, byte*>)getString)(GlRenderer);
            rendererName = text == null ? null : Marshal.PtrToStringUTF8((nint)text);
        }
        return rendererName;
    }

    private static bool Exported()
    {
        foreach (var name in Names)
        {
            if (Gl.Slot(name) == null)
                return false;
        }
        return true;
    }

    /// <summary>Whether this frame draws into the target (until <see cref="Resolve"/>).</summary>
    public bool Bound { get; private set; }

    /// <summary>Draws the rest of the frame into the target, made at the window's pixel size; false when it cannot be made.</summary>
    public bool Begin(int pixelWidth, int pixelHeight)
    {
        if (failed)
            return false;
        if (fbo == 0 || pixelWidth != width || pixelHeight != height)
        {
            Release();
            if (!Make(Math.Max(1, pixelWidth), Math.Max(1, pixelHeight)))
            {
                Release();
                failed = true;
                log.Warning("A multisampled framebuffer could not be made; 3D edges are drawn without smoothing.");
                return false;
            }
        }
        Rlgl.DrawRenderBatchActive();
        gl.BindFramebuffer(Framebuffer, fbo);
        Bound = true;
        return true;
    }

    /// <summary>Binds the target again after a pass drew into a texture of its own (which leaves the window bound).</summary>
    public void Rebind()
    {
        if (Bound)
            gl.BindFramebuffer(Framebuffer, fbo);
    }

    /// <summary>Resolves what the frame drew into the window's framebuffer, which stays bound for the rest of the frame.</summary>
    public void Resolve()
    {
        if (!Bound)
            return;
        Rlgl.DrawRenderBatchActive();
        gl.BindFramebuffer(ReadFramebuffer, fbo);
        gl.BindFramebuffer(DrawFramebuffer, 0);
        gl.BlitFramebuffer(0, 0, width, height, 0, 0, width, height, ColorBufferBit, Nearest);
        gl.BindFramebuffer(Framebuffer, 0);
        Bound = false;
    }

    private bool Make(int w, int h)
    {
        uint id;
        gl.GenFramebuffers(1, &id);
        fbo = id;
        gl.GenRenderbuffers(1, &id);
        color = id;
        gl.GenRenderbuffers(1, &id);
        depth = id;
        gl.BindRenderbuffer(Renderbuffer, color);
        gl.RenderbufferStorageMultisample(Renderbuffer, Samples, Rgba8, w, h);
        gl.BindRenderbuffer(Renderbuffer, depth);
        gl.RenderbufferStorageMultisample(Renderbuffer, Samples, Depth24Stencil8, w, h);
        gl.BindRenderbuffer(Renderbuffer, 0);
        gl.BindFramebuffer(Framebuffer, fbo);
        gl.FramebufferRenderbuffer(Framebuffer, ColorAttachment0, Renderbuffer, color);
        gl.FramebufferRenderbuffer(Framebuffer, DepthStencilAttachment, Renderbuffer, depth);
        bool complete = gl.CheckFramebufferStatus(Framebuffer) == FramebufferComplete;
        gl.BindFramebuffer(Framebuffer, 0);
        (width, height) = (w, h);
        return fbo != 0 && complete;
    }

    private void Release()
    {
        uint id;
        if (fbo != 0)
        {
            id = fbo;
            gl.DeleteFramebuffers(1, &id);
        }
        if (color != 0)
        {
            id = color;
            gl.DeleteRenderbuffers(1, &id);
        }
        if (depth != 0)
        {
            id = depth;
            gl.DeleteRenderbuffers(1, &id);
        }
        fbo = color = depth = 0;
    }

    public void Dispose()
    {
        Bound = false;
        Release();
    }
}
