/*
 * Checks that art prepared on a worker thread spares the later level load from rasterising, and
 * that it gives the same pixels. The first tests call PrepareTemplate on a bare ContentRoot; the
 * others play a win or the splash in a GameRun. Their order matters: the background task must
 * finish, then frames must run so that the main thread takes the result over, and only then is
 * RasterCount noted and the next level opened. The difference in that count shows whether anything
 * was drawn at the switch.
 */
using Lateral.Engine;
using Lateral.Game;

namespace Lateral.Tests.Game;

/// <summary>The next level's art, rasterised on a worker thread during the win and handed over on the main thread.</summary>
public sealed class LookAheadTests
{
    /// <summary>
    /// Each call makes a separate root, so a direct load and a prepared one do not share a template
    /// or an art cache through it.
    /// </summary>
    private static ContentRoot Content()
    {
        var registry = new ComponentRegistry();
        new LateralGame().RegisterComponents(registry);
        return new ContentRoot(TestPaths.Content, registry);
    }

    /// <summary>Every sprite of a placed level by object path, with its size and pixels.</summary>
    private static Dictionary<string, (int W, int H, bool Readable, string Pixels)> Pictures(GameObject level)
    {
        var result = new Dictionary<string, (int, int, bool, string)>();
        var renderers = new List<SpriteRenderer>();
        level.GetComponentsInChildren(renderers, includeInactive: true);
        foreach (var sr in renderers)
        {
            // A renderer without a sprite has no texture to compare.
            if (sr.Sprite == null) continue;
            var t = sr.Sprite.Texture;
            // The pixels are kept as a hash, which keeps a failing comparison short. Reading them
            // here also means that art drawn only on first read has been drawn by the time this
            // returns.
            result[sr.Transform.Path] = (t.Width, t.Height, t.Readable, Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(t.Rgba8)));
        }
        return result;
    }

    /// <summary>Waits for work on another thread without blocking on the task itself.</summary>
    private static T Finished<T>(Task<T> task)
    {
        Finished((Task)task);
        return task.Result;
    }

    /// <summary>
    /// Looks every 5 ms for up to 30 seconds. A task that failed or ran out of time fails the
    /// assertion, so the overload above reads Result only from a task that succeeded.
    /// </summary>
    private static void Finished(Task task)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!task.IsCompleted && clock.Elapsed < TimeSpan.FromSeconds(30)) Thread.Sleep(5);
        Assert.True(task.IsCompletedSuccessfully, "the look-ahead did not finish");
    }

    [Theory]
    [InlineData(9)]   // rubbed pictures: private readable copies
    [InlineData(13)]  // the lens: a large picture at a high resolution
    [InlineData(17)]  // zoom: art rasterised finer than the frame
    public void ALevelPreparedAheadPlacesWithoutRasterisingAndWithTheSamePixelsAsADirectLoad(int number)
    {
        var path = "Levels/Level" + number;

        var direct = Content();
        var expected = Pictures(new World(direct).Instantiate(direct.LoadTemplate(path)!));

        var ahead = Content();
        var prepared = Finished(ahead.PrepareTemplate(path));
        Assert.NotNull(prepared);
        // Taken after the preparation and before the load, so that only what the load and the
        // placing draw is counted.
        long rasters = ahead.Art.RasterCount;
        var template = ahead.LoadTemplate(path)!;
        // The load must hand out the very template that was prepared; one parsed again would not
        // carry the prepared art.
        Assert.Same(prepared.Value.Template, template);
        var actual = Pictures(new World(ahead).Instantiate(template));

        Assert.Equal(rasters, ahead.Art.RasterCount);
        // Without this, two empty sets of pictures would count as equal.
        Assert.NotEmpty(expected);
        Assert.Equal(expected.OrderBy(p => p.Key), actual.OrderBy(p => p.Key));
    }

    [Fact]
    public void ABrokenOrMissingTemplateIsNotPreparedAndStillReportedByTheLoad()
    {
        var content = Content();
        // Finished also asserts that the task succeeded, so a template that cannot be prepared
        // must give null and not an exception.
        Assert.Null(Finished(content.PrepareTemplate("Levels/Level999")));
        Assert.Null(Finished(content.PrepareTemplate("Scenes/Splash")));
    }

    /// <summary>
    /// Room and Cover show the same art, but Cover asks for a readable copy, so a level needs two
    /// rasters. Dot covers (0, 1.5), the point the tests tap to win.
    /// </summary>
    private const string Level = """
        { "name": "Level{N}", "components": [ { "type": "TextLevelManager", "QuestEN": "Press the dot" } ],
          "children": [
            { "name": "Room", "position": [0, 1.55], "sprite": "Art/level13/room.svg" },
            { "name": "Cover", "position": [0, 1.55], "sprite": { "svg": "Art/level13/room.svg", "readable": true } },
            { "name": "Dot", "position": [0, 1.5], "colliders": [ { "circle": { "radius": 0.8 } } ], "components": [ { "type": "WinOnPress" } ] } ] }
        """;

    /// <summary>The look-ahead's work is a window's: headless hosts draw art only when it is read.</summary>
    private static void DrawArtAsAWindowDoes(HostOptions o, bool lookAhead)
    {
        o.ArtPixelsOnFirstRead = false;
        o.SettingOverrides.Add("Art:LookAhead=" + (lookAhead ? "true" : "false"));
    }

    private static GameRun Run(bool lookAhead)
    {
        // Level 2 gets other art than levels 1 and 3, so nothing drawn for level 1 can serve it
        // and its rasters show up in the count.
        var levels = Enumerable.Range(1, 3).ToDictionary(n => n, n => Level.Replace("{N}", n.ToString()).Replace("level13/room", n == 2 ? "level26/square" : "level13/room"));
        var run = new GameRun(o => DrawArtAsAWindowDoes(o, lookAhead), levels, withShippedLevels: false, register: r => r.Register<WinOnPress>());
        run.World.Prefs.SetInt("FirstOpen", 1);
        run.ToGamePlay();
        return run;
    }

    [Fact]
    public void APreparedLevelKeepsTheRasterItsEditedPicturesAreCopiedFromThoughTheCacheLetsItGo()
    {
        // The edited picture's raster is drawn before another (the same art at the shared resolution), so an
        // art cache that keeps only what it must lets it go at once, and collections run while the win plays.
        var levels = new Dictionary<int, string>
        {
            [1] = Level.Replace("{N}", "1"),
            [2] = """
                { "name": "Level2", "components": [ { "type": "TextLevelManager", "QuestEN": "Press the dot" } ],
                  "children": [
                    { "name": "Cover", "position": [0, 1.55], "sprite": { "svg": "Art/level26/square.svg", "readable": true } },
                    { "name": "Sign", "position": [0, 1.55], "sprite": "Art/level26/square.svg" },
                    { "name": "Dot", "position": [0, 1.5], "colliders": [ { "circle": { "radius": 0.8 } } ], "components": [ { "type": "WinOnPress" } ] } ] }
                """,
        };
        using var run = new GameRun(o =>
        {
            DrawArtAsAWindowDoes(o, lookAhead: true);
            // With no room in the cache, a raster survives only if something else holds on to it.
            o.SettingOverrides.Add("Art:CacheMegabytes=0");
        }, levels, withShippedLevels: false, register: r => r.Register<WinOnPress>());
        run.World.Prefs.SetInt("FirstOpen", 1);
        run.ToGamePlay();
        var gm = GameplayManager.Instance;
        run.TapWorld(0, 1.5f);
        Finished(gm.LookAhead!);
        run.Seconds(1.1f);
        Assert.Equal(2, gm.PreparedLevel);
        // The second collection takes what the finalisers released, so a raster held only weakly
        // would be gone before the next level is opened.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        long rasters = run.World.Content.Art.RasterCount;
        run.TapUi(gm.btnNext!);
        Assert.Equal(2, gm.currentLevel);
        // Opening level 2 draws nothing, so the prepared level itself must have held the raster
        // that Cover is copied from.
        Assert.Equal(0, run.World.Content.Art.RasterCount - rasters);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AWinPreparesTheNextLevelSoTheNextButtonRasterisesNothing(bool lookAhead)
    {
        using var run = Run(lookAhead);
        var gm = GameplayManager.Instance;
        Assert.Equal(1, gm.currentLevel);
        run.TapWorld(0, 1.5f);
        Assert.True(gm.iswin);
        if (lookAhead)
        {
            Assert.NotNull(gm.LookAhead);
            Finished(gm.LookAhead!);
        }
        else Assert.Null(gm.LookAhead);
        // The worker being done is not enough: PreparedLevel changes only once frames have run.
        run.Seconds(1.1f);
        // The hand-over happens on a frame of the main thread.
        Assert.Equal(lookAhead ? 2 : 0, gm.PreparedLevel);

        long rasters = run.World.Content.Art.RasterCount;
        run.TapUi(gm.btnNext!);
        Assert.Equal(2, gm.currentLevel);
        // Opening the level uses up the preparation, so the number goes back to 0.
        Assert.Equal(0, gm.PreparedLevel);
        // Level 2 shows a picture no earlier level used: only without the look-ahead is it rasterised now.
        Assert.Equal(lookAhead ? 0 : 2, run.World.Content.Art.RasterCount - rasters);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheSplashPreparesTheGameplayScreenAndItsFirstLevelWhileItWaits(bool lookAhead)
    {
        using var run = new GameRun(o => DrawArtAsAWindowDoes(o, lookAhead));
        // The splash has to run before its task can be looked up.
        run.Step(2);
        var splash = run.World.FindObjectOfType<Splash>()!;
        if (lookAhead) Finished(splash.GamePlayAhead!);
        else Assert.Null(splash.GamePlayAhead);

        long rasters = run.World.Content.Art.RasterCount;
        run.ToGamePlay();
        Assert.Equal(1, GameplayManager.Instance.currentLevel);
        long atSwitch = run.World.Content.Art.RasterCount - rasters;
        // Without the look-ahead the switch must draw more than five pictures, which proves that
        // the 0 of the other case is a real saving.
        if (lookAhead) Assert.Equal(0, atSwitch);
        else Assert.True(atSwitch > 5, $"only {atSwitch} pictures rasterised at the switch");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheHandedOverLevelsArtGoesToTheWindowToSendAheadAndNothingIsKeptWithoutOne(bool window)
    {
        using var run = Run(lookAhead: true);
        // A draw callback, even an empty one, is what makes the world act as if it had a window.
        if (window) run.World.Draw = _ => { };
        var gm = GameplayManager.Instance;
        var sent = new List<Texture>();
        // Empties the queue of what the start of the game put there, so that the next take holds
        // only art queued after the win.
        run.World.TakeUploadAhead(sent);
        sent.Clear();

        run.TapWorld(0, 1.5f);
        Finished(gm.LookAhead!);
        run.Seconds(1.1f);
        Assert.Equal(2, gm.PreparedLevel);
        run.World.TakeUploadAhead(sent);
        if (!window)
        {
            Assert.Empty(sent);
            return;
        }
        // Level 2's shared picture, once; not the copy to rub, which each placed level makes afresh.
        Assert.Single(sent, t => t.Name == "Art/level26/square.svg");
        Assert.DoesNotContain(sent, t => t.Readable);
        // Taking the list empties it, so no texture is handed to the window twice.
        var again = new List<Texture>();
        run.World.TakeUploadAhead(again);
        Assert.Empty(again);

        // They are the very textures the placed level draws.
        run.TapUi(gm.btnNext!);
        var drawn = new List<SpriteRenderer>();
        gm.parentLevel!.GetComponentsInChildren(drawn, includeInactive: true);
        // Leaves out objects already destroyed and the readable copies, which were not sent ahead;
        // the name keeps only the art that level 2 brings in.
        var shared = drawn.Where(r => r.Sprite != null && !r.GameObject.IsDestroyed && !r.Sprite.Texture.Readable && r.Sprite.Texture.Name.Contains("level26")).ToList();
        Assert.NotEmpty(shared);
        Assert.All(shared, r => Assert.Contains(r.Sprite!.Texture, sent));
    }
}
