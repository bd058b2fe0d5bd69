using System.Runtime.InteropServices;

namespace Lateral.Desktop;

/// <summary>
/// How the C library's heap treats the large blocks a software renderer keeps textures in. By default
/// glibc raises its threshold for giving blocks their own mapping each time such a block is freed, so
/// later textures land in the main heap and their memory stays with the process after they are let go;
/// a fixed threshold gives every block over it its own mapping, returned to the system when freed. Two
/// heap arenas instead of one a thread keep the rasteriser's worker threads from each holding freed memory
/// of their own.
/// </summary>
internal static partial class NativeHeap
{
    /// <summary>Blocks from this size on get their own mapping (glibc's starting threshold, kept fixed).</summary>
    public const int MappedFrom = 128 * 1024;
    public const int Arenas = 2;

    private const int M_MMAP_THRESHOLD = -3;
    private const int M_ARENA_MAX = -8;

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int param, int value);

    /// <summary>Sets the heap up (Linux with glibc; elsewhere nothing). Call first thing, before other threads start.</summary>
    public static void Configure()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            MallOpt(M_MMAP_THRESHOLD, MappedFrom);
            MallOpt(M_ARENA_MAX, Arenas);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library: its own defaults stand.
        }
    }
}
