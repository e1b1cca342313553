using System;
using System.Runtime.InteropServices;

namespace Tinderloft.Engine;

/// The C heap under the graphics driver. The software GL driver mallocs and frees a large vertex
/// buffer at every batch flush; with libc's default thresholds that memory goes back to the system
/// on each free (brk shrinking, or an mmap per buffer), so the next flush faults every page in
/// again and whole frames run two to three times slower. Fixed thresholds keep freed memory for
/// reuse.
internal static class NativeHeap
{
    const int M_TRIM_THRESHOLD = -1, M_TOP_PAD = -2, M_MMAP_THRESHOLD = -3;

    [DllImport("libc", EntryPoint = "mallopt")]
    static extern int Mallopt(int param, int value);

    // glibc takes an mmap threshold of at most 32 MiB on 64-bit machines; a larger one is refused.
    public static void KeepFreedMemory()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            Mallopt(M_MMAP_THRESHOLD, 32 << 20);
            Mallopt(M_TRIM_THRESHOLD, 256 << 20);
            Mallopt(M_TOP_PAD, 16 << 20);
        }
        catch (EntryPointNotFoundException)
        {
            // Not glibc: its allocator has its own rules.
        }
        catch (DllNotFoundException)
        {
        }
    }
}
