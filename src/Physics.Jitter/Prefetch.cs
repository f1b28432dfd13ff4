using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Corral.Physics.Jitter;

/// <summary>
/// Asks the processor for an object's first bytes ahead of use. A crowd's contact records are walked
/// in key order, not in the order they sit in memory, so without a hint each one waits on memory.
/// </summary>
internal static unsafe class Prefetch
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Object(object? o)
    {
        // A hint only: an address the collector has since moved reads nothing wrong.
        if (Sse.IsSupported && o is not null)
            Sse.Prefetch0((void*)Unsafe.As<object, nint>(ref o));
    }
}
