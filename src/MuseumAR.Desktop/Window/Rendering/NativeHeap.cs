using System.Runtime.InteropServices;

namespace MuseumAR.Desktop.Window.Rendering;

/// <summary>
/// Keeps the C heap's freed memory in the process. Software GL builds each frame's work in
/// megabytes of fresh heap blocks and frees them when the frame is drawn; with the C library's
/// default thresholds that memory goes back to the system every frame and comes back as page
/// faults (zeroed pages) in the next one, which cost as much as drawing the points themselves.
/// </summary>
internal static partial class NativeHeap
{
    private const int TrimThreshold = -1; // M_TRIM_THRESHOLD
    private const int MmapThreshold = -3; // M_MMAP_THRESHOLD

    /// <summary>Raises the thresholds; false where the C library has no such setting (not glibc) or refused it.</summary>
    public static bool KeepFreedMemory()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            // 32 MB is the largest block the heap may serve itself (glibc's cap); 256 MB of free
            // space at the top of the heap is kept before any is given back.
            return MallOpt(MmapThreshold, 32 << 20) == 1 && MallOpt(TrimThreshold, 256 << 20) == 1;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int parameter, int value);
}
