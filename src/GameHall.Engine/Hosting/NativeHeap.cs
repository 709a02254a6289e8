using System.Runtime.InteropServices;

namespace GameHall.Engine.Hosting;

/// <summary>
/// The C heap under the window. The software GL driver keeps texture storage in it; glibc's
/// default raises its threshold for handing big blocks to the kernel each time one is freed, so
/// after a few games the atlases of the next one come from the heap and what is freed stays
/// mapped; the arenas of worker threads (picture decoding) keep what they freed as well. A fixed
/// threshold gives blocks of a megabyte and more back at once; a trim after a game's assets were
/// released returns what the arenas hold unused. Elsewhere than glibc both do nothing.
/// </summary>
internal static partial class NativeHeap
{
    private const int MmapThreshold = -3;

    /// <summary>Blocks of this size and up are mapped on their own and unmapped when freed.</summary>
    private const int LargeBlock = 1 << 20;

    /// <summary>Pins the large-block threshold (once, before the window opens).</summary>
    public static void KeepLargeBlocksApart()
    {
        Try(() => SetOption(MmapThreshold, LargeBlock));
    }

    /// <summary>
    /// Returns the free pages of every arena to the system, on a worker: the walk takes a few
    /// milliseconds on a big heap and the C library locks each arena itself.
    /// </summary>
    public static void TrimSoon()
    {
        if (OperatingSystem.IsLinux())
        {
            ThreadPool.UnsafeQueueUserWorkItem(static _ => Try(() => TrimHeap(0)), null);
        }
    }

    private static void Try(Func<int> call)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        try
        {
            call();
        }
        catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException)
        {
            // Another C library: its own policy stands.
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int SetOption(int option, int value);

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int TrimHeap(nuint pad);
}
