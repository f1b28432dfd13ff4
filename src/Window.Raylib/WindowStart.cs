using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Corral.Window.Raylib;

/// <summary>
/// Opens the native window. The library's own messages are printed as it would print them (warnings
/// and worse), and the process stops cleanly when the library reports that its platform layer failed
/// to start: this version of the library carries on after that failure and calls OpenGL functions
/// that were never loaded, which crashes the process without a word.
/// </summary>
public static class WindowStart
{
    private static readonly string[] FatalStarts =
    {
        "GLFW: Failed to initialize GLFW",
        "GLFW: Failed to initialize Window",
    };

    private static bool installed;

    /// <summary>Opens the window (check <see cref="DisplayCheck"/> first); false when the library says it could not.</summary>
    public static bool Open(int width, int height, string title, RL.ConfigFlags flags)
    {
        RLib.SetTraceLogLevel(RL.TraceLogLevel.Warning);
        Install();
        RLib.SetConfigFlags(flags);
        RLib.InitWindow(width, height, title);
        return RLib.IsWindowReady();
    }

    private static unsafe void Install()
    {
        if (installed)
            return;
        installed = true;
        RLib.SetTraceLogCallback(&OnMessage);
    }

    /// <summary>Whether a message of the library means it is about to use a graphics context it does not have.</summary>
    public static bool IsFatal(string message) =>
        FatalStarts.Any(f => message.StartsWith(f, StringComparison.Ordinal));

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static unsafe void OnMessage(int level, sbyte* format, sbyte* args)
    {
        string message;
        try
        {
            message = RL.Logging.GetLogMessage((IntPtr)format, (IntPtr)args);
        }
        catch (Exception)
        {
            message = Marshal.PtrToStringUTF8((IntPtr)format) ?? "";
        }
        Console.WriteLine($"{Prefix(level)}: {message}");
        if (IsFatal(message))
        {
            Console.Out.Flush();
            Console.Error.WriteLine("corral: the window could not be opened (the window library could not start on this display; see the line above). Try again, or: corral headless --frames N");
            Console.Error.Flush();
            // Returning would let the library go on into the crash; unwinding through native frames is not allowed.
            Environment.Exit(WindowHost.WindowFailedExitCode);
        }
    }

    private static string Prefix(int level) => (RL.TraceLogLevel)level switch
    {
        RL.TraceLogLevel.Trace => "TRACE",
        RL.TraceLogLevel.Debug => "DEBUG",
        RL.TraceLogLevel.Info => "INFO",
        RL.TraceLogLevel.Warning => "WARNING",
        RL.TraceLogLevel.Error => "ERROR",
        RL.TraceLogLevel.Fatal => "FATAL",
        _ => "LOG",
    };
}
