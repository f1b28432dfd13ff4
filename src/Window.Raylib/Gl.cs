using System.Runtime.InteropServices;

namespace Corral.Window.Raylib;

/// <summary>The graphics entry points the window library has no wrappers for, reached through its own pointers to them.</summary>
internal static unsafe class Gl
{
    private static readonly nint Library = NativeLibrary.TryLoad("raylib", typeof(RLib).Assembly, null, out var handle) ? handle : 0;

    private static readonly nint* FlushSlot = Slot("glFlush");

    /// <summary>
    /// The library's own pointer to the entry <paramref name="name"/>, filled in when the window loads the
    /// graphics; null where this build of the library does not hand it out.
    /// </summary>
    public static nint* Slot(string name) =>
        Library != 0 && NativeLibrary.TryGetExport(Library, "glad_" + name, out var slot) ? (nint*)slot : null;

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
