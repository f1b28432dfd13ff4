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
            // An X server resets when its last client leaves, and drops the connections that arrive while it
            // does; the window library then fails to connect and crashes instead of reporting it. So the first
            // connection is retried for a while and then held for the life of the process: the server never
            // sees its last client leave between this check and the window, or between two windows.
            for (int attempt = 0; attempt < ConnectAttempts; attempt++)
            {
                if (attempt > 0)
                    Thread.Sleep(ConnectRetryDelay);
                held = open(IntPtr.Zero);
                if (held != IntPtr.Zero)
                    return null;
            }
            return $"cannot connect to the display '{display}'";
        }
        catch (EntryPointNotFoundException)
        {
            return null;
        }
    }

    private const int ConnectAttempts = 40;
    private static readonly TimeSpan ConnectRetryDelay = TimeSpan.FromMilliseconds(50);

    // Never closed: see Check.
    private static IntPtr held;

    /// <summary>Whether this process holds its own connection to the display (so the server cannot reset under the window).</summary>
    public static bool HoldsConnection => held != IntPtr.Zero;

    /// <summary>The message the executable prints when no window can open, with what to do instead.</summary>
    public static string Advice(string problem, string exe = "corral") =>
        $"""
        {exe}: {problem}.
          Run it on a virtual display:  xvfb-run -a {exe} [options]
          or without a window:          {exe} headless --frames N
        """;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr XOpenDisplay(IntPtr name);

}
