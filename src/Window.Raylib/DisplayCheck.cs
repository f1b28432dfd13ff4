using System.Runtime.InteropServices;

namespace Corral.Window.Raylib;

/// <summary>
/// Whether a window can be opened here. The window library crashes the process (it cannot be caught)
/// when asked for a window without a display, so this runs first.
/// </summary>
public static class DisplayCheck
{
    private static readonly Lazy<string?> Checked = new(Check, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>What stops a window from opening, or null when one can be opened (checked once per process).</summary>
    public static string? Problem() => Checked.Value;

    private static string? Check()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            return null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
        {
            return string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "no display to open a window on (DISPLAY is not set)"
                : "no X display (DISPLAY is not set; the window needs X11 or XWayland)";
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
            return $"the X11 library (libX11.so.6) is missing, so no window can open on display '{display}'";
        try
        {
            var open = Marshal.GetDelegateForFunctionPointer<XOpenDisplay>(NativeLibrary.GetExport(x11, "XOpenDisplay"));
            var close = Marshal.GetDelegateForFunctionPointer<XCloseDisplay>(NativeLibrary.GetExport(x11, "XCloseDisplay"));
            var handle = open(IntPtr.Zero);
            if (handle == IntPtr.Zero)
                return $"cannot connect to the display '{display}'";
            close(handle);
            return null;
        }
        catch (EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>The message the executable prints when no window can open, with what to do instead.</summary>
    public static string Advice(string problem, string exe = "corral") =>
        $"""
        {exe}: {problem}.
          Run it on a virtual display:  xvfb-run -a {exe} [options]
          or without a window:          {exe} headless --frames N
        """;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr XOpenDisplay(IntPtr name);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int XCloseDisplay(IntPtr display);
}
