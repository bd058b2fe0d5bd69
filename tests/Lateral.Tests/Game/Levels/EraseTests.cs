/*
 * Rubs pictures away with a simulated pointer and checks the brush's pixels, the win rule, hints,
 * the hand-over to a second step, and the lists and memory behind them. The capsule, upload and
 * share tests work on a picture directly, without a level. The others call Start, which writes a
 * test image, opens a level and leaves Eraser.Current ready, then use Rub, Drag or Pointer to play
 * frame by frame. A release judges the stroke, while the saved MaxLevel is read through Won, which
 * also advances the game by 0.6 seconds. Pictures leave the brush's list on a win, so a test that
 * needs one later must fetch it first.
 */
using System.Numerics;
using System.Text;
using Lateral.Engine;
using Lateral.Game;
using Xunit;

namespace Lateral.Tests.Game;

public sealed class EraseTests
{
    // Two opaque 200 × 200 pictures: A (left) is to be rubbed away by half, B (right) must keep 90%.
    private const string TwoSquares = """
        { "name": "Level9", "components": [
            { "type": "TextLevelManager", "QuestEN": "Rub the left square" },
            { "type": "LevelManagerDelete", "_winObj": "#Tick", "StartLevel": "#Start", "WinLevel": "#Won", "StatusLevel": "DEFAULT" } ],
          "children": [
            { "name": "Start", "children": [
              { "name": "A", "position": [-1.6, 1.5], "sprite": { "svg": "Art/test/square.svg", "readable": true },
                "colliders": [ { "box": { "size": [2, 2] } } ],
                "components": [ { "type": "ObjectEraser", "m_Collider": "#A", "_isAccept": true, "_ratio": 0.5, "_transform": "#A" },
                  { "type": "SpriteAnimation", "enabled": false, "clip": { "length": 0.8, "tracks": [
                    { "property": "Alpha", "keys": [ { "t": 0, "v": [1] }, { "t": 0.4, "v": [0.3] }, { "t": 0.8, "v": [1] } ] } ] } },
                  { "type": "HintObject", "_anim": "#A" } ] },
              { "name": "B", "position": [1.6, 1.5], "sprite": { "svg": "Art/test/square.svg", "readable": true },
                "colliders": [ { "box": { "size": [2, 2] } } ],
                "components": [ { "type": "ObjectEraser", "m_Collider": "#B", "_isAccept": false, "_ratio": 0.1, "_transform": "#B" } ] } ] },
            { "name": "Won", "active": false }, { "name": "Tick", "position": [0, 3] } ] }
        """;

    /// <summary>
    /// At 100 pixels per unit this covers 2 × 2 units, the size of the colliders, and gives 40000
    /// visible pixels. A therefore spans x from -2.6 to -0.6 and B from 0.6 to 2.6, both with y
    /// from 0.5 to 2.5.
    /// </summary>
    private const string SquareSvg = """<svg xmlns="http://www.w3.org/2000/svg" width="200" height="200" viewBox="0 0 200 200"><rect width="200" height="200" fill="#8ecae6"/></svg>""";

    /// <summary>
    /// The number serves both as the level's key and as the saved MaxLevel, so the run opens the
    /// text passed in. The caller disposes the run.
    /// </summary>
    internal static GameRun Start(string level = TwoSquares, int number = 9)
    {
        var run = new GameRun(levels: new Dictionary<int, string> { [number] = level });
        // The image has to exist under the content root before ToGamePlay loads the level that
        // names it.
        Directory.CreateDirectory(Path.Combine(run.World.Content.RootPath, "Art", "test"));
        File.WriteAllText(Path.Combine(run.World.Content.RootPath, "Art", "test", "square.svg"), SquareSvg);
        run.World.Prefs.SetInt("FirstOpen", 1);
        run.World.Prefs.SetInt("MaxLevel", number);
        run.ToGamePlay();
        // Pictures join the brush's list when frames run, not at the moment the level opens, so
        // one more step is needed before the list is used.
        run.Step();
        // The brush sits on its target every frame, so strokes land where the test says.
        Eraser.Current!.smoothMouse = 1f;
        return run;
    }

    /// <summary>
    /// Throws when no picture or more than one has the name. After a win the list is empty, so look
    /// pictures up before the winning stroke.
    /// </summary>
    internal static ObjectEraser Picture(string name) =>
        Eraser.Current!.objectErasers.Single(p => p.GameObject.Name == name);

    /// <summary>
    /// One call is one frame: the report is followed at once by a step, so callers must not step
    /// again for the same position.
    /// </summary>
    private static void Pointer(GameRun run, Vector2 world, bool held)
    {
        run.World.Input.ReportPointer(run.World.MainCamera!.WorldToScreen(new Vector3(world, 0)), held);
        run.Step();
    }

    /// <summary>Presses at the first point, moves through the others 0.1 units a frame and releases at the last.</summary>
    private static void Rub(GameRun run, params float[] xy)
    {
        var at = new Vector2(xy[0], xy[1]);
        Pointer(run, at, true);
        for (int i = 2; i < xy.Length; i += 2)
        {
            var to = new Vector2(xy[i], xy[i + 1]);
            // Rounded up, so a frame moves 0.1 units at most: from (-2.8, 0.9) to (-1.6, -1.5) is
            // about 2.68 units and takes 27 frames. At least one frame is spent even on a repeated
            // point.
            int steps = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(at, to) / 0.1f));
            for (int s = 1; s <= steps; s++) Pointer(run, Vector2.Lerp(at, to, s / (float)steps), true);
            at = to;
        }
        Pointer(run, at, false);
    }

    /// <summary>
    /// Asking has a side effect: the game runs on for 0.6 seconds, so that a pending win can be
    /// saved. The value 10 fits level 9 alone; a run started with another number would need another
    /// value.
    /// </summary>
    private static bool Won(GameRun run)
    {
        run.Seconds(0.6f);
        return run.World.Prefs.GetInt("MaxLevel") == 10;
    }

    // ---- the capsule, pixel by pixel ----

    /// <summary>
    /// A 24 × 12 opaque picture at the origin whose column 8 is nearly transparent (alpha 25/255, clear to the
    /// brush) and whose column 9 is just visible (alpha 26/255, rubbed and counted like the rest).
    /// </summary>
    private static ObjectEraser SmallPicture(World world)
    {
        // Pixels are stored row by row, so the remainder of the index by 24 is the column. The two
        // special columns sit on either side of the visibility limit, which places that limit
        // between alpha 25 and 26.
        var texture = new Texture(24, 12);
        var pixels = new Color[24 * 12];
        for (int i = 0; i < pixels.Length; i++)
            pixels[i] = (i % 24) switch
            {
                8 => new Color(1, 0, 0, 25 / 255f),
                9 => new Color(0.2f, 0.6f, 0.9f, 26 / 255f),
                _ => new Color(0.2f, 0.6f, 0.9f, 1),
            };
        texture.SetPixels(pixels);
        var obj = new GameObject("Small");
        obj.AddComponent<SpriteRenderer>().Sprite = Sprite.Create(texture);
        // The box is the texture's size at 100 pixels per unit, so collider and pixels cover the
        // same area.
        var box = new BoxCollider2D { Size = new Vector2(0.24f, 0.12f) };
        obj.AddComponent(box);
        var picture = new ObjectEraser { m_Collider = box, _isAccept = true, _ratio = 0.5f, _transform = obj.Transform };
        obj.AddComponent(picture);
        world.Add(obj);
        // The callers read m_Texture and _totalPixel straight away, so the picture needs a frame
        // to set itself up before it is returned.
        world.Step(0.02f);
        return picture;
    }

    /// <summary>The world point at the centre of pixel (x, y) of the small picture.</summary>
    private static Vector2 PixelCentre(float x, float y) => new(-0.12f + (x + 0.5f) / 100f, -0.06f + (y + 0.5f) / 100f);

    /// <summary>
    /// Draws the picture as text, top row first, although row 0 of the data is the bottom. A pixel
    /// with alpha 0 is tested before the column, so a wrongly cleared column 8 would show as x and
    /// not hide behind its colon.
    /// </summary>
    private static string Mask(ObjectEraser picture)
    {
        var sb = new StringBuilder();
        for (int j = picture.h - 1; j >= 0; j--)
        {
            for (int i = 0; i < picture.w; i++)
                sb.Append(picture.m_Texture!.Rgba8[(i + j * picture.w) * 4 + 3] == 0 ? 'x' : i == 8 ? ':' : '.');
            sb.Append('\n');
        }
        return sb.ToString();
    }

    [Fact]
    public void TheBrushClearsADiscSweptAlongTheSegmentAndNothingOutsideThePicture()
    {
        var (world, _) = Engine.TestWorld.Create();
        var picture = SmallPicture(world);
        // The 12 pixels of column 8 are left out of the total, while those of column 9 are in it:
        // 288 - 12 = 276.
        Assert.Equal(24 * 12 - 12, picture._totalPixel);

        // Sets where the next segment starts. The update that follows ends at the same pixel, so
        // the segment has no length and clears nothing, not even the disc under the brush.
        picture.UpdateLastPos(PixelCentre(4, 6));
        picture.UpdateTexture(PixelCentre(4, 6), 3);
        Assert.Equal(0, picture._countPixel);

        picture.UpdateTexture(PixelCentre(14, 6), 3);
        // Radius 3 around the segment (4, 6)-(14, 6), within the box the step visits: columns 1 to 16, rows 3 to 8
        // (its far edges are exclusive). The nearly transparent column 8 is neither cleared nor counted.
        const string capsule = """
            ........:...............
            ........:...............
            ........:...............
            ..xxxxxx:xxxxxxxx.......
            ..xxxxxx:xxxxxxxx.......
            .xxxxxxx:xxxxxxxx.......
            ..xxxxxx:xxxxxxxx.......
            ..xxxxxx:xxxxxxxx.......
            ....xxxx:xxxxxx.........
            ........:...............
            ........:...............
            ........:...............

            """;
        // Carriage returns are removed because the literal takes the line endings of the source
        // file. Its empty last line supplies the final line break that Mask writes after the
        // bottom row.
        Assert.Equal(capsule.Replace("\r", ""), Mask(picture));
        Assert.Equal(Mask(picture).Count(c => c == 'x'), (int)picture._countPixel);
        // The end of one segment becomes the start of the next, which is what makes successive
        // frames one unbroken swath.
        Assert.Equal(new Vector2Int(14, 6), picture.lastPos);

        // A brush point far beyond the corner: only pixels inside the texture are visited.
        picture.UpdateTexture(new Vector2(40f, 30f), 3);
        // A row of the mask begins with the top one, so index 23 is the top right pixel (23, 11).
        // The segment from (14, 6) towards the far point passes about 1.4 pixels from it, within
        // the radius of 3.
        Assert.Equal('x', Mask(picture)[23]);
        // This segment overlaps the end of the previous one, so an equal count also shows that a
        // pixel already cleared is not counted again.
        Assert.Equal(Mask(picture).Count(c => c == 'x'), (int)picture._countPixel);

        // A cleared pixel is clear in every channel; the rest keep the source's bytes.
        var shown = picture.m_Texture!.Rgba8;
        var source = picture.m_Source!.Rgba8;
        ReadOnlySpan<byte> clear = [0, 0, 0, 0];
        for (int i = 0; i < shown.Length; i += 4)
            Assert.True(shown.Slice(i, 4).SequenceEqual(shown[i + 3] == 0 ? clear : source.Slice(i, 4)), $"pixel {i / 4}");
    }

    [Fact]
    public void ARubbedPictureUploadsOnlyTheRectangleItChanged()
    {
        var (world, _) = Engine.TestWorld.Create();
        var picture = SmallPicture(world);
        var texture = picture.m_Texture!;
        // Takes and drops whatever setting up the picture had marked, so that the region read
        // below comes from the brush alone.
        texture.TakeDirtyRegion(out _);

        picture.UpdateLastPos(PixelCentre(4, 6));
        picture.UpdateTexture(PixelCentre(14, 6), 3);

        Assert.True(texture.TakeDirtyRegion(out var region));
        // Columns 1 to 16 and rows 3 to 8, the box the brush visits: 16 × 6 pixels make 384 bytes,
        // against 1152 for the whole texture.
        Assert.Equal(new RectInt(1, 3, 16, 6), region);
        Assert.False(texture.TakeDirtyRegion(out _));
        // The rectangle's rows, as sent, are the same rows of a whole upload.
        var whole = new byte[24 * 12 * 4];
        Lateral.Desktop.TextureCache.CopyForUpload(24, 12, texture.Rgba8, whole);
        var part = new byte[region.Width * region.Height * 4];
        Lateral.Desktop.TextureCache.CopyRegionForUpload(24, texture.Rgba8, region, part);
        // An upload starts at the top row while the region counts from the bottom, so its first
        // row in the whole upload is 12 - 3 - 6 = 3.
        int top = 12 - region.Y - region.Height;
        for (int row = 0; row < region.Height; row++)
            Assert.Equal(whole.AsSpan(((top + row) * 24 + region.X) * 4, region.Width * 4).ToArray(), part.AsSpan(row * region.Width * 4, region.Width * 4).ToArray());

        picture.BackDefault();
        Assert.True(texture.TakeDirtyRegion(out var restored));
        // Restoring marks the same rectangle again, so undoing a failed stroke sends no more than
        // the stroke itself did.
        Assert.Equal(region, restored);
    }

    [Theory]
    [InlineData(true, 20000, 40000, 0.5f, true)]   // exactly the share
    [InlineData(true, 19999, 40000, 0.5f, false)]
    [InlineData(true, 3, 10, 0.3f, true)]
    [InlineData(true, 0, 0, 0f, false)]            // nothing visible: never passes
    [InlineData(false, 20000, 40000, 0.5f, false)] // a picture to keep that lost exactly its share
    [InlineData(false, 19999, 40000, 0.5f, true)]
    [InlineData(false, 0, 0, 0.1f, true)]          // nothing visible: always passes
    public void APictureIsJudgedByTheShareItLostInTheStroke(bool accept, float erased, float total, float ratio, bool passes)
    {
        // The lost pixels go to a different counter for each kind of picture. One to rub away
        // passes at its share or above, so 20000 of 40000 passes at 0.5; one to keep must stay
        // strictly below, so the same numbers fail. The case 3 of 10 checks that rounding does not
        // upset equality.
        var picture = new ObjectEraser { _isAccept = accept, _totalPixel = total, _ratio = ratio };
        if (accept) picture._countPixel = erased;
        else picture._countPixelFail = erased;

        Assert.Equal(passes, picture.Checkdone());
        // Judging also resets the counters, so a second call for the same stroke would judge zero
        // lost pixels.
        Assert.Equal(0, picture._countPixel + picture._countPixelFail);
    }

    // ---- strokes in a level ----

    [Theory]
    [InlineData("the top of A", false, new[] { -2.8f, 2.1f, -0.4f, 2.1f })]
    [InlineData("the top and the bottom of A", true, new[] { -2.8f, 2.1f, -0.4f, 2.1f, -0.4f, 0.9f, -2.8f, 0.9f })]
    [InlineData("all of A, then a swipe over B", false, new[] { -2.8f, 2.1f, -0.4f, 2.1f, -0.4f, 0.9f, -2.8f, 0.9f, -2.8f, 1.5f, 2.4f, 1.5f })]
    [InlineData("all of A, then beside B", true, new[] { -2.8f, 2.1f, -0.4f, 2.1f, -0.4f, 0.9f, -2.8f, 0.9f, -1.6f, -1.5f, 3.3f, -1.5f })]
    public void AStrokeWinsWhenItRubbedEnoughOfAAndTooLittleOfB(string stroke, bool wins, float[] points)
    {
        using var run = Start();
        // A pass at y = 2.1 takes less than half of A, and the pass back at 0.9 brings it over.
        // The third stroke then crosses B at y = 1.5 and takes more than the tenth it may lose.
        // The fourth travels at y = -1.5, well below B's lower edge at 0.5, and spares it.
        Rub(run, points);
        // Must come before the checks below, since Won is what lets the time pass in which the win
        // takes effect.
        Assert.True(wins == Won(run), stroke);
        var gp = GameplayManager.Instance;
        Assert.Equal(wins, gp.iswin);
        if (wins)
        {
            Assert.Empty(Eraser.Current!.objectErasers);
            Assert.False(gp.btnHint!.ActiveSelf);
            Assert.True(gp.iconTrue!.ActiveSelf);
            // The tick is placed at the position of the level's _winObj, which the level text puts
            // at (0, 3).
            Assert.Equal(new Vector3(0, 3, 0), gp.iconTrue.Transform.Position);
        }
    }

    [Fact]
    public void AFailedStrokeIsRestoredAndTwoStrokesDoNotAddUp()
    {
        using var run = Start();
        var a = Picture("A");
        // A copy, so that a stroke which wrote into the source would be noticed and not compared
        // with itself.
        var source = a.m_Source!.Rgba8.ToArray();

        Rub(run, -2.8f, 2.1f, -0.4f, 2.1f);
        // The release undoes the failed stroke: the shown pixels match the source again and the
        // source was not written to.
        Assert.Equal(source, a.m_Texture!.Rgba8.ToArray());
        Assert.Equal(source, a.m_Source.Rgba8.ToArray());
        Assert.Equal(0, a._countPixel);
        Assert.False(a.isErased);

        // The lower strip alone. With the strip above it would make the winning stroke of the
        // test's end, so losing here shows that nothing was carried over.
        Rub(run, -0.4f, 0.9f, -2.8f, 0.9f);
        Assert.False(Won(run));

        Rub(run, -2.8f, 2.1f, -0.4f, 2.1f, -0.4f, 0.9f, -2.8f, 0.9f);
        Assert.True(Won(run));
    }

    [Fact]
    public void ErasingStartsOnTheThirdFrameInsideThePictureAndNeedsMovement()
    {
        using var run = Start();
        var a = Picture("A");
        var brush = Eraser.Current!;

        // The press frame only picks the picture under the pointer. The second frame notes the
        // start of the first segment and still clears nothing, so the third is the earliest that
        // can erase.
        Pointer(run, new Vector2(-2.0f, 1.5f), true);
        Assert.Same(a, brush.curObjectEraser);
        Assert.False(a.isFirstLastPos);
        Pointer(run, new Vector2(-1.9f, 1.5f), true);
        Assert.True(a.isFirstLastPos);
        Assert.Equal(0, a._countPixel);
        // Held still, the segment has no length and nothing goes.
        Pointer(run, new Vector2(-1.9f, 1.5f), true);
        Assert.Equal(0, a._countPixel);
        // The first move after the start was noted: the segment is now 0.1 units long, so pixels
        // go.
        Pointer(run, new Vector2(-1.8f, 1.5f), true);
        Assert.True(a._countPixel > 0);
        Assert.True(brush.eraserRender!.Enabled);

        // A target far outside the picture area is held at its edge.
        Pointer(run, new Vector2(40f, -30f), true);
        Assert.Equal(3.38f, brush.vector.X, 4);
        Assert.Equal(-1.99f, brush.vector.Y, 4);
        Pointer(run, new Vector2(40f, -30f), false);
        Assert.False(brush.eraserRender.Enabled);
    }

    [Fact]
    public void AHintBlinksTheMarkedPicturesUntilTheNextPress()
    {
        using var run = Start();
        var hint = Picture("A").GetComponent<HintObject>()!;
        var sr = hint.spriteRenderer!;
        Assert.False(hint._anim!.Enabled);

        // Not blinking: a cancel changes nothing, not even the colour.
        sr.Color = new Color(1, 1, 1, 0.5f);
        hint.CancelHint();
        Assert.Equal(0.5f, sr.Color.A);
        sr.Color = Color.White;

        GameplayManager.Instance.ShowHintSuccess();
        Assert.True(run.Logged("hint"));
        Assert.True(hint._anim.Enabled);
        run.Seconds(0.3f);
        // The clip takes alpha from 1 down to 0.3 over the first 0.4 seconds, so at 0.3 seconds it
        // must be clearly below 1.
        Assert.True(sr.Color.A < 0.9f);

        // The press lands on neither picture, which shows that a press anywhere ends the blinking.
        // The colour must return to white, or the picture would stay at the alpha it was stopped
        // at.
        Pointer(run, new Vector2(0, -1.5f), true);
        Assert.False(hint._anim.Enabled);
        Assert.Equal(Color.White, sr.Color);
        Pointer(run, new Vector2(0, -1.5f), false);
    }

    [Fact]
    public void TheWinIsReportedOnceAndAWonLevelsPicturesAreNoLongerRubbed()
    {
        using var run = Start();
        var a = Picture("A");
        Rub(run, -2.8f, 2.1f, -0.4f, 2.1f, -0.4f, 0.9f, -2.8f, 0.9f);
        // Another release before the win is reported (the picture list is empty now, which passes).
        Rub(run, -2.0f, 1.5f, -1.0f, 1.5f);
        // Long enough for both passing releases to have been reported, so a repeated report would
        // show up as a second line.
        run.Seconds(1f);

        Assert.Single(run.Lines("event"), l => l.Contains("_finish"));
        Assert.Single(run.Lines("sound"), l => l.Contains("\"index\":1"));
        Assert.Null(Eraser.Current!.curObjectEraser);
        // Neither the winning stroke nor the one after it leaves a hole: the shown pixels equal
        // the source.
        Assert.Equal(a.m_Source!.Rgba8.ToArray(), a.m_Texture!.Rgba8.ToArray());
    }

    // The two squares again, as the first of two steps: rubbing A away uncovers a seed to carry to the pot.
    private const string SecondStep = """
        { "name": "Won", "active": false },
        { "name": "Step2", "active": false,
          "components": [ { "type": "levelManagerDrag", "state": "levelDefault", "Succes": "#Tick", "Handhint": "#StepHand", "hintA": "#Seed", "hintB": "#Pot" } ],
          "children": [
            { "name": "Seed", "position": [-1.6, 1.5], "colliders": [ { "circle": { "radius": 0.3 } } ],
              "components": [ { "type": "GrabFollower", "MainObj": "#Pot" } ] },
            { "name": "Pot", "tag": "Object", "position": [1.6, -1.2], "colliders": [ { "box": { "size": [1, 1] } } ] },
            { "name": "StepHand", "active": false, "sprite": "Art/common/hand.svg" } ] },
        """;

    /// <summary>
    /// Built by matching exact text in TwoSquares. Replace returns its input unchanged when nothing
    /// matches, so rewording either fragment there would silently drop the link or the second step.
    /// The inserted text repeats the Won object because it takes that object's place.
    /// </summary>
    private static readonly string TwoSteps = TwoSquares
        .Replace("\"StatusLevel\": \"DEFAULT\" }", "\"StatusLevel\": \"DEFAULT\", \"next\": \"#Step2\" }")
        .Replace("{ \"name\": \"Won\", \"active\": false },", SecondStep);

    /// <summary>
    /// Always 30 moves whatever the length, plus a frame for the press and one for the release.
    /// From (-1.6, 1.5) to (1.6, -1.2) that is about 0.14 units a frame.
    /// </summary>
    private static void Drag(GameRun run, Vector2 from, Vector2 to)
    {
        Pointer(run, from, true);
        for (int i = 1; i <= 30; i++) Pointer(run, Vector2.Lerp(from, to, i / 30f), true);
        Pointer(run, to, false);
    }

    [Fact]
    public void TheRubOfATwoStepLevelUncoversTheSecondStepAndThatStepDecidesTheWin()
    {
        using var run = Start(TwoSteps);
        var gp = GameplayManager.Instance;
        var seed = run.World.Find("Seed")!;
        // The seed itself is not switched off; it is hidden by its inactive parent Step2, hence
        // the check on the hierarchy.
        Assert.False(seed.ActiveInHierarchy);
        Assert.Equal(Mode.DELETE, gp.mode);

        // Before the rub there is nothing to carry: the same drag is only a stroke that rubs too little.
        Drag(run, new Vector2(-1.6f, 1.5f), new Vector2(1.6f, -1.2f));
        Assert.False(Won(run));
        Assert.False(seed.ActiveInHierarchy);

        Rub(run, -2.8f, 2.1f, -0.4f, 2.1f, -0.4f, 0.9f, -2.8f, 0.9f);
        // The rub is good enough, yet MaxLevel stays at 9 and the game goes on playing, because a
        // level with a next step hands over where it would otherwise win.
        Assert.False(Won(run));
        Assert.Equal(GameState.PLAYING, GameManager.Instance.gameState);
        Assert.False(run.World.Find("Start")!.ActiveSelf);
        Assert.True(run.World.Find("Won")!.ActiveSelf);
        Assert.True(seed.ActiveInHierarchy);
        Assert.Equal(Mode.DRAG, gp.mode);
        Assert.Equal("Drag", ShownBadge());
        Assert.False(gp.Ereaser!.ActiveSelf);
        // The brush object is inactive by now, so there may be no current brush at all. No brush
        // and an empty list are both accepted.
        Assert.Empty(Eraser.Current?.objectErasers ?? new List<ObjectEraser>());
        Assert.DoesNotContain(run.Lines("event"), l => l.Contains("_finish"));

        // A carry that stops short springs back and wins nothing; the one that reaches the pot wins.
        Drag(run, new Vector2(-1.6f, 1.5f), new Vector2(0f, 0f));
        Assert.False(Won(run));
        // The seed must be back at its start, since the next drag grabs it from there.
        Near(new Vector2(-1.6f, 1.5f), seed.Transform.Position);
        Drag(run, new Vector2(-1.6f, 1.5f), new Vector2(1.6f, -1.2f));
        Assert.True(Won(run));
        Assert.Single(run.Lines("event"), l => l.Contains("_finish"));
    }

    /// <summary>The label of the one kind badge showing, or null when none is (more than one fails).</summary>
    private static string? ShownBadge()
    {
        var gp = GameplayManager.Instance;
        var shown = new[] { gp.DrawOn, gp.DragOn, gp.FindOn, gp.DeleteOn, gp.ZoomOn }.Where(b => b!.ActiveInHierarchy).ToList();
        Assert.True(shown.Count <= 1, $"{shown.Count} badges show at once");
        return shown.Count == 0 ? null : shown[0]!.GetComponentInChildren<Text>()!.Content;
    }

    /// <summary>Every shipped level whose rub hands over to a second step.</summary>
    private static List<int> TwoStepLevelNumbers() =>
        Directory.GetFiles(Path.Combine(TestPaths.Content, "Levels"), "Level*.json").Order()
            .Where(file => File.ReadLines(file).Any(l => l.Contains("\"LevelManagerDelete\"") && l.Contains("\"next\"")))
            .Select(file => int.Parse(Path.GetFileNameWithoutExtension(file)["Level".Length..]))
            .ToList();

    /// <summary>
    /// The cases come from scanning the shipped files, so a new two-step level is covered without a
    /// change here. The scan needs the type and its next entry on the same line of the file; a
    /// level laid out differently is passed over without an error.
    /// </summary>
    public static TheoryData<int> TwoStepLevels() => new(TwoStepLevelNumbers());

    /// <summary>
    /// Subset takes the larger set first: the scan may find more levels, but it must find these
    /// two. This keeps the theory below from quietly running on too few cases.
    /// </summary>
    [Fact]
    public void TheShippedTwoStepLevelsAreFound() =>
        Assert.Subset(TwoStepLevelNumbers().ToHashSet(), new HashSet<int> { 58, 67 });

    [Theory]
    [MemberData(nameof(TwoStepLevels))]
    public void AfterTheRubTheBadgeNamesTheSecondStepsKind(int level)
    {
        // Shipped levels are used as they are, so the level is opened by a script that writes the
        // preferences and waits, not by Start with a replaced text.
        using var run = new GameRun(o => o.SettingOverrides.Add($"{GameManager.LastLevelSetting}={level}"));
        new ScriptRunner(run.Host).Run(Script.Parse("open", $"pref FirstOpen 1\npref MaxLevel {level}\npref CurrentLevel {level}\nwait 2.5\n", run.Host.Game.ScriptCommands));
        Assert.Equal("Rub", ShownBadge());
        var rub = LevelManagerDelete.Instance!;
        // The expected label is read from the level itself: Draw when a LevelManagerDraw is found
        // under the next step, otherwise Drag. Inactive objects must be included, as that step has
        // not been opened yet.
        string kind = rub.next!.GetComponentInChildren<LevelManagerDraw>(includeInactive: true) != null ? "Draw" : "Drag";

        // Called directly, because a winning stroke differs from level to level and only the
        // hand-over matters here.
        rub.HandOver();
        Assert.Equal(kind, ShownBadge());
        // Checked again after two frames, so that a later update which put the old badge back
        // would be caught.
        run.Step(2);
        Assert.Equal(kind, ShownBadge());
    }

    [Fact]
    public void AHintBoughtDuringTheRubCarriesOnToTheSecondStep()
    {
        // The run is disposed at the end of each pass, before the second one starts, so the bought
        // hint cannot leak into the pass without one.
        foreach (bool bought in new[] { true, false })
        {
            using var run = Start(TwoSteps);
            if (bought)
            {
                GameplayManager.Instance.ShowHintSuccess();
                Assert.True(Picture("A").GetComponent<HintObject>()!._anim!.Enabled);
            }
            var hand = run.World.Find("StepHand")!;
            Rub(run, -2.8f, 2.1f, -0.4f, 2.1f, -0.4f, 0.9f, -2.8f, 0.9f);
            run.Step(2);
            // The hand of the second step shows only when the hint was bought during the first.
            Assert.Equal(bought, hand.ActiveInHierarchy);
        }
    }

    /// <summary>
    /// Compares x and y with a tolerance of 0.05 units and ignores z.
    /// </summary>
    private static void Near(Vector2 expected, Vector3 actual)
    {
        Assert.True(Vector2.Distance(expected, new Vector2(actual.X, actual.Y)) < 0.05f, $"expected {expected}, was {actual}");
    }

    [Fact]
    public void PicturesOfALevelLeftUnsolvedDoNotHoldUpTheNext()
    {
        using var run = Start();
        Rub(run, -2.8f, 2.1f, -0.4f, 2.1f);
        // The same level again, from the level menu, without winning it.
        GameplayManager.Instance.ClickLevel(9);
        run.Step(2);

        // A picture left from the first load would raise the count above two. It could no longer
        // be rubbed, so it would also keep the last stroke from winning.
        Assert.Equal(2, Eraser.Current!.objectErasers.Count);
        Assert.All(Eraser.Current.objectErasers, p => Assert.True(GameObject.IsAlive(p)));
        Rub(run, -2.8f, 2.1f, -0.4f, 2.1f, -0.4f, 0.9f, -2.8f, 0.9f);
        Assert.True(Won(run));
    }

    [Fact]
    public void TheDeveloperJumpToAnEraseLevelStartsTheBrushOnAnEmptyList()
    {
        using var run = Start();
        var gm = GameplayManager.Instance;
        gm.input!.Value = "9";
        gm.Hacklevel();
        // Read before any frame has run: the jump has already emptied the list of the old level's
        // pictures, and the new ones join during the steps below.
        Assert.Empty(Eraser.Current!.objectErasers);
        run.Step(2);
        Assert.Equal(new[] { "A", "B" }, Eraser.Current.objectErasers.Select(p => p.GameObject.Name));
    }

    [Fact]
    public void PicturesThatCannotBeRubbedAreReportedAndLeftOut()
    {
        // Shared gives its sprite as a plain path, without the readable flag, and NoCollider has
        // no m_Collider. Both would have to be rubbed by half, so if either joined the list,
        // rubbing Good alone could not win.
        const string level = """
            { "name": "Level9", "components": [
                { "type": "TextLevelManager", "QuestEN": "Rub" },
                { "type": "LevelManagerDelete", "_winObj": "#Tick", "StartLevel": "#Start", "WinLevel": "#Won" } ],
              "children": [
                { "name": "Start", "children": [
                  { "name": "Good", "position": [-1.6, 1.5], "sprite": { "svg": "Art/test/square.svg", "readable": true },
                    "colliders": [ { "box": { "size": [2, 2] } } ],
                    "components": [ { "type": "ObjectEraser", "m_Collider": "#Good", "_isAccept": true, "_ratio": 0.5, "_transform": "#Good" } ] },
                  { "name": "Shared", "position": [1.6, 2.5], "sprite": "Art/test/square.svg",
                    "colliders": [ { "box": { "size": [2, 2] } } ],
                    "components": [ { "type": "ObjectEraser", "m_Collider": "#Shared", "_isAccept": true, "_ratio": 0.5, "_transform": "#Shared" } ] },
                  { "name": "NoCollider", "position": [1.6, 0], "sprite": { "svg": "Art/test/square.svg", "readable": true },
                    "components": [ { "type": "ObjectEraser", "_isAccept": true, "_ratio": 0.5, "_transform": "#NoCollider" } ] } ] },
                { "name": "Won", "active": false }, { "name": "Tick" } ] }
            """;
        using var run = Start(level);

        var template = run.World.Content.Parse("Levels/Level9.json", level);
        // Read for its effect and then discarded: the prototype has to be built before the
        // warnings are collected.
        _ = template.Prototype;
        var warnings = template.Warnings.Select(w => w.ToString()).ToList();
        Assert.Contains(warnings, w => w.Contains("Level9/Start/Shared") && w.Contains("readable"));
        Assert.Contains(warnings, w => w.Contains("Level9/Start/NoCollider") && w.Contains("m_Collider"));
        Assert.DoesNotContain(warnings, w => w.Contains("Level9/Start/Good"));

        // The same two faults must also be reported while the game runs, once for each picture,
        // and leave Good as the only one in the list.
        Assert.Single(Eraser.Current!.objectErasers);
        Assert.Single(run.Logs, l => l.Contains("Shared"));
        Assert.Single(run.Logs, l => l.Contains("NoCollider"));
        Rub(run, -2.8f, 2.1f, -0.4f, 2.1f, -0.4f, 0.9f, -2.8f, 0.9f);
        Assert.True(Won(run));
    }

    [Fact]
    public void RubbingAllocatesNothing()
    {
        using var run = Start();
        run.World.FindObjectOfType<ShowFps>()!.StopAllSequences();
        // An unmeasured rub first, so that one-off work of a first stroke is done before counting
        // starts.
        Rub(run, -2.8f, 2.1f, -0.4f, 2.1f);

        // Two passes 0.1 units apart overlap for the most part and take less than half of A, so
        // the stroke can be repeated without ending the level.
        var stroke = new[] { -2.8f, 2.1f, -0.4f, 2.1f, -0.4f, 2.0f, -2.8f, 2.0f };
        // The failed stroke's release is a miss; its trace lines are text by nature, so the trace is off here.
        var capture = run.World.Trace.Capture;
        run.World.Trace.Capture = null;
        // The same failed rub a few times, keeping the least: an allocation of the rub shows every time,
        // while one-off work of the process (other games run in parallel) lands in one repeat at most.
        var rubbing = new List<long>();
        // Stops at the first repeat that allocates nothing and gives up after three. The
        // difference is computed before Add runs, so the list's own storage is not counted.
        for (int i = 0; i < 3 && (rubbing.Count == 0 || rubbing.Min() > 0); i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            Rub(run, stroke);
            rubbing.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }
        // Put back before the checks below, which read the run's lines again.
        run.World.Trace.Capture = capture;

        Assert.False(GameplayManager.Instance.iswin);
        // Works out to exactly one miss line, that of the unmeasured rub; the measured ones also
        // missed, but with the capture off.
        Assert.Equal(2, run.Lines("miss").Count() + 1);
        Assert.True(rubbing.Min() == 0, $"bytes allocated by each rub: {string.Join(", ", rubbing)}");
    }
}
