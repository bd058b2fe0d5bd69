namespace Lateral.Engine;

/// <summary>
/// Pixels let go of (art the cache dropped, pixels a window's GPU now holds) live in the large-object heap,
/// which only a full collection empties, and nothing else in a frame may ask for one for a long while: the
/// memory would stay with the process. After every <see cref="CollectAfterBytes"/> let go, a background full
/// collection gives it back soon without stopping the frame.
/// </summary>
public static class ReleasedPixels
{
    public const long CollectAfterBytes = 32L * 1024 * 1024;

    private static long s_sinceCollect;

    /// <summary>Counts <paramref name="bytes"/> of pixels that nothing holds any more.</summary>
    public static void LetGo(long bytes)
    {
        if (bytes <= 0 || Interlocked.Add(ref s_sinceCollect, bytes) < CollectAfterBytes) return;
        Interlocked.Exchange(ref s_sinceCollect, 0);
        GC.Collect(2, GCCollectionMode.Forced, blocking: false);
    }
}
