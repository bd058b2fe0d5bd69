/*
 * Steps the scenes the bench measures and checks that each leaves something measurable behind: a
 * turned sprite, a newer texture version, a longer stroke, a loaded level or a finished replay.
 * Each test builds its own scene, so no state passes between them. Where a test looks for a
 * change, it reads the starting value first, runs the frames and then compares, so the order of
 * those lines matters.
 */
using Lateral.Bench;
using Lateral.Engine;
using Lateral.Game;

namespace Lateral.Tests.Game;

/// <summary>
/// Every scene <c>lateral bench</c> measures, stepped for a bounded number of frames: each must make
/// progress, or the bench would measure nothing or run for ever.
/// </summary>
public sealed class BenchSceneTests
{
    [Fact]
    public void TheBusyFrameSceneMovesItsObjectsAndKeepsItsWork()
    {
        var scene = new FrameScene();
        var spinner = scene.World.Find("Sprite 0")!.Transform;
        float before = spinner.LocalRotation;
        scene.Step(100);
        Assert.NotEqual(before, spinner.LocalRotation);
        Assert.True(scene.TouchingContacts > 0);
        Assert.Equal(BenchScenes.SequenceCount, scene.World.Sequences.Count);
    }

    [Fact]
    public void TheBrushRubsThePictureEveryFrameOfALap()
    {
        var erase = new EraseBench();
        // Takes whatever region is already pending, so that the second take below reports what the
        // ten brush frames touched.
        erase.Texture.TakeDirtyRegion(out _);
        int version = erase.Texture.Version;
        for (int i = 0; i < 10; i++) erase.BrushFrame();
        Assert.True(erase.Texture.Version > version, "the brush frames wrote nothing to the picture");
        Assert.True(erase.Texture.TakeDirtyRegion(out var region) && region.Width > 0);

        version = erase.Texture.Version;
        erase.EraseStep();
        Assert.True(erase.Texture.Version > version, "an erase step wrote nothing");
    }

    [Fact]
    public void TheStrokeGainsAPointEveryFrameAndGrowsToItsLength()
    {
        var stroke = new StrokeBench();
        stroke.GrowTo(StrokeBench.StrokePoints);
        Assert.Equal(StrokeBench.StrokePoints, stroke.Points);
        // GrowTo has to stop exactly at the requested count, because these checks expect
        // StrokePoints + 1 up to StrokePoints + 5, one point for each frame.
        for (int i = 1; i <= 5; i++)
        {
            stroke.AddPointFrame();
            Assert.Equal(StrokeBench.StrokePoints + i, stroke.Points);
        }
        // A new stroke starts short again and still grows.
        stroke.GrowTo(20);
        Assert.Equal(20, stroke.Points);
    }

    [Fact]
    public void AStrokeThatCannotGrowFailsWithinItsFrameLimitInsteadOfHanging()
    {
        var stroke = new StrokeBench();
        // Level input acts only while the game is playing: outside it the line tool draws nothing.
        stroke.World.MakeCurrent();
        GameManager.Instance.gameState = GameState.IDLE;
        var e = Assert.Throws<InvalidOperationException>(() => stroke.GrowTo(StrokeBench.StrokePoints));
        Assert.Contains("not drawing", e.Message);
    }

    [Fact]
    public void TheBenchLevelLoadsWarmAndColdWithAllItsObjects()
    {
        using var level = new LevelLoad();
        // Counts the transform itself and then its descendants by recursion, so a root with two
        // childless children gives 1 + 1 + 1 = 3.
        static int Count(Transform t) { int n = 1; for (int i = 0; i < t.ChildCount; i++) n += Count(t.GetChild(i)); return n; }
        Assert.Equal(BenchScenes.LevelObjectCount, Count(level.LoadWarm().Transform));
        Assert.Equal(BenchScenes.LevelObjectCount, Count(level.LoadCold().Transform));
    }

    [Fact]
    public void TheFullGameReplayReachesTheLastLevelWithinItsFrameLimitAndSeesEveryLevelChange()
    {
        using var game = new FullGameBench(TestPaths.Content, lookAhead: true);
        game.Play();
        Assert.Equal(75, game.LastLevel);
        // InRange includes both ends, so the upper bound is one below the limit: a replay that
        // used up every allowed frame fails.
        Assert.InRange(game.Frames, 1000, FullGameBench.FrameLimit - 1);
        // Range takes a start and a count: 74 numbers from 2 are levels 2 to 75. The changes must
        // come in that order, with no level missing or repeated.
        Assert.Equal(Enumerable.Range(2, 74), game.LevelChanges.Select(c => c.Level));
        Assert.True(game.AllocatedBytes > 0);
        Assert.InRange(game.Art.HeldBytes, 1, ArtLoader.DefaultBudgetBytes);
    }
}
