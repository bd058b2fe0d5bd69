/*
 * Runs the game bench three times in one process and writes timing and memory figures to
 * /tmp/mem.txt, so growth between rounds shows up. It asserts nothing and fails only on an
 * exception.
 */
using Lateral.Game;
namespace Lateral.Tests;
[Collection("Game")]
public sealed class TmpMem
{
    [Fact]
    public void Mem()
    {
        var lines = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            using (var b = new FullGameBench(TestPaths.Content))
            {
                b.Play();
                lines.Add($"frames {b.Frames} level {b.LastLevel} alloc {b.AllocatedBytes >> 20} MB worst {b.LevelChanges.Max(c => c.Ms):0.0} ms live art {b.Art.LiveBytes >> 20} held {b.Art.HeldBytes >> 20}");
                // The second collection frees objects whose finalizers have just run; the bench is
                // still undisposed, so its art is measured in use.
                GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
                lines.Add($"  after GC: live art {b.Art.LiveBytes >> 20} MB heap {GC.GetGCMemoryInfo().HeapSizeBytes >> 20} MB ws {Environment.WorkingSet >> 20} peak {System.Diagnostics.Process.GetCurrentProcess().PeakWorkingSet64 >> 20}");
                foreach (var c in b.LevelChanges.OrderByDescending(c => c.Ms).Take(4)) lines.Add($"  level {c.Level} {c.Ms:0.0} ms {c.Bytes >> 10} KB");
            }
        }
        File.WriteAllLines("/tmp/mem.txt", lines);
    }
}
