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

    /// <summary>
    /// Counts <paramref name="bytes"/> of pixels let go of. The count only paces the collections: a caller
    /// may count pixels something else still holds, or count the same pixels twice, at the cost of an
    /// early collection.
    /// </summary>
    public static void LetGo(long bytes)
    {
        if (bytes <= 0 || Interlocked.Add(ref s_sinceCollect, bytes) < CollectAfterBytes) return;
        // Of the threads that cross the mark together, one takes it off and asks.
        long seen = Interlocked.Read(ref s_sinceCollect);
        while (seen >= CollectAfterBytes)
        {
            long was = Interlocked.CompareExchange(ref s_sinceCollect, seen - CollectAfterBytes, seen);
            if (was == seen)
            {
                GC.Collect(2, GCCollectionMode.Forced, blocking: false);
                return;
            }
            seen = was;
        }
    }
}
