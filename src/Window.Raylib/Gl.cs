using System.Runtime.InteropServices;

namespace Corral.Window.Raylib;

/// <summary>The one graphics call the window library has no wrapper for: flushing what was sent so far.</summary>
internal static unsafe class Gl
{
    // The library's own pointer to the entry, filled in when the window loads the graphics.
    private static readonly nint* FlushSlot = Find();

    private static nint* Find()
    {
        if (NativeLibrary.TryLoad("raylib", typeof(RLib).Assembly, null, out var library)
            && NativeLibrary.TryGetExport(library, "glad_glFlush", out var slot))
            return (nint*)slot;
        return null;
    }

    /// <summary>
    /// Starts the graphics on what was sent without waiting for it (a software rasteriser's threads
    /// get to work); does nothing before the graphics are loaded or where the entry is missing.
    /// </summary>
    public static void Flush()
    {
        if (FlushSlot == null || *FlushSlot == 0)
            return;
        ((delegate* unmanaged<void>)*FlushSlot)();
    }
}
