using System.Globalization;
using Lateral.Engine;
using Lateral.Game;
using Xunit;

namespace Lateral.Tests.Game.Levels;

/// <summary>
/// Shipped levels played the ways a newcomer tries them: the answer, aimed loosely, wins; the natural
/// wrong ideas do not, and the game shows each one as a miss.
/// </summary>
public sealed class LevelAnswerTests
{
    [Theory]
    // level, the player's moves ("/" between lines), wins, misses shown
    // The sunbeam: from any part of the window, off the mirror, onto any part of the plant.
    [InlineData(31, "down -2.9 4.2/move 2.3 3.85 0.4/move 2.9 -0.9 0.4/up", true, 0)]
    [InlineData(31, "down -1.6 2.7/move 2.1 3.5 0.4/move 2.1 0.3 0.4/up", true, 0)]
    // Straight at the plant runs into the wardrobe; over the wardrobe's top without the mirror is no ray.
    [InlineData(31, "down -2.2 3.3/move 2.55 0.2 0.5/up", false, 1)]
    [InlineData(31, "down -2.2 3.3/move 1.0 3.2 0.3/move 2.55 0.2 0.3/up", false, 1)]
    // The cat carried out of the leaves, whichever way: right into the sky, or down onto the lawn.
    [InlineData(44, "down -0.95 3.2/move 0.6 2.9 0.4/up", true, 0)]
    [InlineData(44, "down -0.8 3.0/move -0.6 0.6 0.4/move -0.6 -0.5 0.3/up", true, 0)]
    // Let go among the leaves, she climbs back; the dog and the bone spring back.
    [InlineData(44, "down -0.95 3.2/move -2.2 3.9 0.4/up", false, 1)]
    [InlineData(44, "down 0.9 0.7/move -0.5 -0.5 0.4/up", false, 1)]
    [InlineData(44, "down -0.9 -1.0/move 0.6 0.8 0.4/up", false, 1)]
    // The snail pushed toward the line with one finger gets nowhere, and the game says so.
    [InlineData(45, "down -1.1 -0.55/move 1.5 -0.55 0.5/up", false, 1)]
    [InlineData(45, "pinch -1.1 -0.55 0.5 1.85 1.0", true, 0)]
    // The roof's shadow shows five birds: three in sight and two behind the chimney.
    [InlineData(35, "tap-ui ButtonUp/tap-ui ButtonUp/tap-ui ButtonUp/tap-ui OK", false, 1)]
    [InlineData(35, "tap-ui ButtonUp/tap-ui ButtonUp/tap-ui ButtonUp/tap-ui ButtonUp/tap-ui ButtonUp/tap-ui OK", true, 0)]
    // The seed is in the apple: the whole apple carried to the pot is only a rub that takes too little;
    // eaten, its seed must still be planted (the core itself does not move); a seed let go short springs back.
    [InlineData(58, "down -1.52 1.75/move 0 2.2 0.3/move 1.6 2.2 0.3/up", false, 1)]
    [InlineData(58, "down -2.3 2.5/move -0.75 2.5 0.25/move -0.75 2.15 0.08/move -2.3 2.15 0.25/move -2.3 1.8 0.08/move -0.75 1.8 0.25/move -0.75 1.45 0.08/move -2.3 1.45 0.25/move -2.3 1.1 0.08/move -0.75 1.1 0.25/up/wait 1", false, 0)]
    [InlineData(58, "down -2.3 2.5/move -0.75 2.5 0.25/move -0.75 2.15 0.08/move -2.3 2.15 0.25/move -2.3 1.8 0.08/move -0.75 1.8 0.25/move -0.75 1.45 0.08/move -2.3 1.45 0.25/move -2.3 1.1 0.08/move -0.75 1.1 0.25/up/wait 1/down -1.52 2.3/move 0 2.2 0.3/move 1.6 2.2 0.3/up", false, 0)]
    [InlineData(58, "down -2.3 2.5/move -0.75 2.5 0.25/move -0.75 2.15 0.08/move -2.3 2.15 0.25/move -2.3 1.8 0.08/move -0.75 1.8 0.25/move -0.75 1.45 0.08/move -2.3 1.45 0.25/move -2.3 1.1 0.08/move -0.75 1.1 0.25/up/wait 1/down -1.52 1.6/move 0 0.2 0.5/up", false, 1)]
    // Once the apple is eaten, the watering can tugged to the pot springs back and grows nothing.
    [InlineData(58, "down -2.3 2.5/move -0.75 2.5 0.25/move -0.75 2.15 0.08/move -2.3 2.15 0.25/move -2.3 1.8 0.08/move -0.75 1.8 0.25/move -0.75 1.45 0.08/move -2.3 1.45 0.25/move -2.3 1.1 0.08/move -0.75 1.1 0.25/up/wait 1/down -0.3 -1.1/move 1.6 1.9 0.5/wait 0.3/up", false, 1)]
    [InlineData(58, "down -2.3 2.0/move -0.75 2.0 0.2/up/wait 1/down -2.3 2.5/move -0.75 2.5 0.25/move -0.75 2.15 0.08/move -2.3 2.15 0.25/move -2.3 1.8 0.08/move -0.75 1.8 0.25/move -0.75 1.45 0.08/move -2.3 1.45 0.25/move -2.3 1.1 0.08/move -0.75 1.1 0.25/up/wait 1/down -1.52 1.6/move 0 0.2 0.5/up/wait 1/down -1.5 1.5/move 1.6 1.2 0.5/up", true, 2)]
    // Warm him with what he wears: the zip, up or down; a hat, a scarf or a zip run on over his face fail.
    [InlineData(61, "down 0 1.6/move 0 0.7 0.3/move -0.3 -0.3 0.3/up", true, 0)]
    [InlineData(61, "down -0.6 2.5/move 0 3.2 0.3/move 0.6 2.5 0.3/up", false, 1)]
    [InlineData(61, "down -1.1 1.6/move 1.1 1.6 0.4/up", false, 1)]
    [InlineData(61, "down -0.3 -0.3/move 0 0.7 0.3/move 0 1.6 0.3/move 0 2.7 0.3/up", false, 1)]
    // Flames drawn on the snowed-under campfire beside him warm nobody.
    [InlineData(61, "down -2.5 -1.1/move -2.3 -0.3 0.2/move -2.15 -0.7 0.15/move -2.0 -0.2 0.2/move -1.8 -1.1 0.2/up", false, 1)]
    // The breath gives them away: the three covers without a puff hide nothing; the chicks in any order.
    [InlineData(62, "down 1.5 3.45/move 2.3 1.5 0.8/wait 0.4/move 0.9 0.1 0.8/wait 0.4/move 1.1 -1.35 0.8/wait 0.4/up", false, 0)]
    [InlineData(62, "down 1.5 3.45/move 2.4 -0.55 0.8/wait 0.4/move -0.4 -1.2 1.0/wait 0.4/move -0.1 1.45 1.0/wait 0.4/up", true, 0)]
    // The map says where, once clean: a way drawn before is only a rub; the way by the dug hole fails.
    [InlineData(67, "down -2.55 2.0/move 0 0.6 0.4/move 2.1 -0.95 0.4/up", false, 1)]
    [InlineData(67, "down -2.05 -0.2/move -0.85 -0.2 0.25/move -0.85 -0.5 0.08/move -2.05 -0.5 0.25/move -2.05 -0.8 0.08/move -0.85 -0.8 0.25/up/wait 1", false, 0)]
    [InlineData(67, "down -2.05 -0.2/move -0.85 -0.2 0.25/move -0.85 -0.5 0.08/move -2.05 -0.5 0.25/move -2.05 -0.8 0.08/move -0.85 -0.8 0.25/up/wait 1/down -2.55 2.0/move -0.28 2.0 0.4/move 2.1 -0.95 0.4/up", false, 1)]
    [InlineData(67, "down -2.05 -0.2/move -1.75 -0.2 0.3/up/wait 1/down -2.05 -0.2/move -0.85 -0.2 0.25/move -0.85 -0.5 0.08/move -2.05 -0.5 0.25/move -2.05 -0.8 0.08/move -0.85 -0.8 0.25/up/wait 1/down -2.55 2.0/move 0 0.6 0.5/up/wait 1/down 2.1 -0.9/move -2.4 2.2 0.6/up", true, 2)]
    // Once the map is clean: a mark on the sand at the crossed palms' foot (one stroke of a cross, a ring round
    // it, a way there that stops a little short) wins; a mark at the dug hole, at the rock or on the map does not.
    [InlineData(67, "down -2.05 -0.2/move -0.85 -0.2 0.25/move -0.85 -0.5 0.08/move -2.05 -0.5 0.25/move -2.05 -0.8 0.08/move -0.85 -0.8 0.25/up/wait 1/down 1.75 -0.65/move 2.5 -1.35 0.3/up", true, 0)]
    [InlineData(67, "down -2.05 -0.2/move -0.85 -0.2 0.25/move -0.85 -0.5 0.08/move -2.05 -0.5 0.25/move -2.05 -0.8 0.08/move -0.85 -0.8 0.25/up/wait 1/down 2.12 -0.3/move 2.72 -0.9 0.2/move 2.12 -1.5 0.2/move 1.52 -0.9 0.2/move 2.12 -0.3 0.2/up", true, 0)]
    [InlineData(67, "down -2.05 -0.2/move -0.85 -0.2 0.25/move -0.85 -0.5 0.08/move -2.05 -0.5 0.25/move -2.05 -0.8 0.08/move -0.85 -0.8 0.25/up/wait 1/down -2.55 2.0/move 0 0.3 0.4/move 1.6 -0.49 0.3/up", true, 0)]
    [InlineData(67, "down -2.05 -0.2/move -0.85 -0.2 0.25/move -0.85 -0.5 0.08/move -2.05 -0.5 0.25/move -2.05 -0.8 0.08/move -0.85 -0.8 0.25/up/wait 1/down -0.65 2.35/move 0.1 1.65 0.3/up/wait 1/down 0.1 2.35/move -0.65 1.65 0.3/up", false, 2)]
    [InlineData(67, "down -2.05 -0.2/move -0.85 -0.2 0.25/move -0.85 -0.5 0.08/move -2.05 -0.5 0.25/move -2.05 -0.8 0.08/move -0.85 -0.8 0.25/up/wait 1/down 0.3 0.9/move 1.0 0.4 0.3/up", false, 1)]
    [InlineData(67, "down -2.05 -0.2/move -0.85 -0.2 0.25/move -0.85 -0.5 0.08/move -2.05 -0.5 0.25/move -2.05 -0.8 0.08/move -0.85 -0.8 0.25/up/wait 1/down -1.5 -0.4/move -1.05 -0.8 0.3/up", false, 1)]
    // The giant is the hill: the lens on the tall man (on stilts) finds nothing, a tap on him is a miss;
    // the lens carried up to the closed eye on the ridge wins.
    [InlineData(68, "down 1.45 -0.08/move -0.1 0.4 1.0/wait 0.6/up", false, 0)]
    [InlineData(68, "tap -0.1 0.9", false, 1)]
    [InlineData(68, "down 1.45 -0.08/move 0.3 1.6 1.0/move -0.56 2.6 1.0/wait 0.6/up", true, 0)]
    // The buried acorns have sprouted: the lens over the dug holes and the mushrooms finds nothing, a tap
    // on a mushroom is a miss; the three seedlings in any order win.
    [InlineData(72, "down 1.7 1.6/move 0.15 -1.0 0.8/wait 0.4/move -1.0 -0.7 0.8/wait 0.4/up", false, 0)]
    [InlineData(72, "tap 0.15 -0.9", false, 1)]
    [InlineData(72, "down 1.7 1.6/move -1.9 -0.5 1.2/wait 0.4/move 1.8 -0.5 1.2/wait 0.4/move 1.02 0.2 0.8/wait 0.4/up", true, 0)]
    // Who is at the door: a tap on the door, on the dark spyhole, after a spread that stops short, or after
    // a spread over the dog is a miss; spread the spyhole itself and tap grandma, even after a wrong try.
    [InlineData(73, "tap 1.6 1.0", false, 1)]
    [InlineData(73, "tap 1.52 2.49", false, 1)]
    [InlineData(73, "pinch 1.52 2.49 0.4 0.8 0.5/wait 1/tap 1.52 2.49", false, 1)]
    [InlineData(73, "pinch -1.5 0.8 0.4 1.6 0.8/wait 1/tap 1.52 2.49", false, 1)]
    [InlineData(73, "tap 1.52 2.49/wait 1/pinch 1.52 2.49 0.4 1.6 0.8/wait 0.5/tap 1.8 2.2", true, 1)]
    // The dog flies the kite: a line from the kite to the boy or to the girl, or round the boy, fails;
    // from the dog back up to the kite wins as well.
    [InlineData(74, "down -1.88 3.94/move -1.6 0.4 0.4/up", false, 1)]
    [InlineData(74, "down -1.88 3.94/move 0.1 0.4 0.4/up", false, 1)]
    [InlineData(74, "down -1.6 3.0/move -1.6 0.6 0.4/up", false, 1)]
    [InlineData(74, "down 1.92 -0.11/move -1.88 3.94 0.5/up", true, 0)]
    public void TheAnswerWinsAndTheWrongIdeasShowAMiss(int level, string moves, bool wins, int misses)
    {
        using var run = new GameRun(o => o.SettingOverrides.Add($"{GameManager.LastLevelSetting}={level}"));
        Play(run, $"pref FirstOpen 1\npref MaxLevel {level}\npref CurrentLevel {level}\nwait 2.5\n" + moves.Replace('/', '\n') + "\nwait 3\n");
        Assert.Equal(wins ? level + 1 : level, run.World.Prefs.GetInt("MaxLevel", 0));
        Assert.Equal(misses, run.Lines("miss").Count());
    }

    [Fact]
    public void TheCatLetGoAmongTheLeavesClimbsBackAndOnceOutSettlesOnTheSill()
    {
        using var run = new GameRun(o => o.SettingOverrides.Add($"{GameManager.LastLevelSetting}=44"));
        Play(run, "pref FirstOpen 1\npref MaxLevel 44\npref CurrentLevel 44\nwait 2.5\n");
        var cat = Find("Cat");
        var perch = cat.Transform.Position;
        Play(run, "down -0.95 3.2\nmove -3.3 3.6 0.4\nup\nwait 1\n");
        Assert.Equal(perch, cat.Transform.Position);
        Play(run, "down -0.95 3.2\nmove 0.9 3.3 0.4\nup\nwait 2\n");
        Assert.Equal(Find("Sill").Transform.Position, cat.Transform.Position);
        // The whole cat is inside the picture on the sill.
        var box = cat.GetComponent<SpriteRenderer>()!.Sprite!.WorldSize * cat.Transform.LossyScale.X;
        Assert.InRange(cat.Transform.Position.X + box.X / 2, -3.38f, 3.38f);
        Assert.InRange(cat.Transform.Position.Y + box.Y / 2, -1.99f, 5.09f);
    }

    [Theory]
    // what the player does (after a look of 2.5 s), whether the spread cue shows after it and after a further 12 s
    [InlineData("wait 5", false, true)]
    [InlineData("down -1.1 -0.55/move 1.5 -0.55 0.5/up", true, true)]
    [InlineData("wait 9/pinch -1.1 -0.55 0.5 0.7 0.3", false, false)]
    [InlineData("wait 9/down -1.1 -0.55/move 1.5 -0.55 0.5/up/wait 1/pinch -1.1 -0.55 0.5 0.7 0.3", false, false)]
    [InlineData("hint", false, false)]
    public void TheSpreadCueComesUpOnlyOnceThePlayerIsStuckAndGoesAtThePinch(string first, bool shows, bool later)
    {
        using var run = new GameRun(o => o.SettingOverrides.Add($"{GameManager.LastLevelSetting}=45"));
        Play(run, "pref FirstOpen 1\npref MaxLevel 45\npref CurrentLevel 45\nwait 2.5\n");
        var cue = Find("SpreadCue");
        var arrows = cue.Transform.Children.First(c => c.GameObject.Name == "Arrows").GameObject;
        // Not at the start: it would give the answer away.
        Assert.False(arrows.ActiveInHierarchy);
        if (first == "hint") GameplayManager.Instance.ShowHintSuccess();
        else Play(run, first.Replace('/', '\n') + "\n");
        Play(run, "wait 1.5\n");
        Assert.Equal(shows, arrows.ActiveInHierarchy);
        Play(run, "wait 12\n");
        Assert.Equal(later, arrows.ActiveInHierarchy);
        Assert.Equal(45, run.World.Prefs.GetInt("MaxLevel", 0));
    }

    [Fact]
    public void TheUmbrellaGrownToItsLargestStaysInThePictureAndInItsShadeTheDogCoolsDown()
    {
        using var run = Start(36);
        Play(run, "pinch -1.35 1.3 0.4 4.0 0.8\nwait 0.3\n");
        var umbrella = Find("Umbrella");
        Assert.Equal(4.5f, umbrella.Transform.LossyScale.X, 2);
        var size = umbrella.GetComponent<SpriteRenderer>()!.Sprite!.WorldSize * umbrella.Transform.LossyScale.X;
        Assert.InRange(umbrella.Transform.Position.X - size.X / 2, -3.38f, 3.38f);
        Assert.InRange(umbrella.Transform.Position.X + size.X / 2, -3.38f, 3.38f);
        Assert.True(Find("Dog").ActiveSelf);
        Play(run, "drag -1.35 2.6 1.3 0.5 0.8\nwait 2\n");
        Assert.Equal(37, run.World.Prefs.GetInt("MaxLevel", 0));
        Assert.False(Find("Dog").ActiveSelf);
        Assert.True(Find("CoolDog").ActiveSelf);
        // Planted beside him, not through him: the pole (the umbrella's middle) stands clear of his ear,
        // which the dog's drawing puts 1.05 left of its centre; its shade lies on the grass.
        Play(run, "wait 1\n");
        Assert.True(umbrella.Transform.Position.X < Find("CoolDog").Transform.Position.X - 1.05f - 0.1f, $"the pole stands at {umbrella.Transform.Position.X}");
        Assert.True(Find("ShadePatch").ActiveInHierarchy);
    }

    [Fact]
    public void AFoundChameleonLosesItsHintRingAndItsSlotItsOutlineSoNoneIsLeftAfterTheWin()
    {
        using var run = Start(37);
        GameplayManager.Instance.ShowHintSuccess();
        run.Step(2);
        var rings = new[] { "GreenRing", "BrownRing", "RedRing" }.Select(n => Find(n).GetComponent<SpriteRenderer>()!).ToArray();
        Assert.All(rings, r => Assert.True(r.Enabled && r.SortingOrder > 0));
        // The red one alone: only its ring goes.
        Play(run, "down 1.4 -1.3\nmove 2.57 1.72 0.8\nwait 0.4\nup\n");
        Assert.Equal(new[] { true, true, false }, rings.Select(r => r.Enabled));
        // Its slot's dashed outline goes once it sits there: a filled slot does not look empty.
        var slots = new[] { "Slot0", "Slot1", "Slot2" }.Select(n => Find(n).GetComponent<SpriteRenderer>()!).ToArray();
        Play(run, "wait 1.5\n");
        Assert.Equal(new[] { true, true, false }, slots.Select(r => r.Enabled));
        Play(run, "down 2.57 1.72\nmove 1.3 1.68 0.8\nwait 0.4\nmove -0.88 3.49 0.8\nwait 0.4\nup\nwait 3\n");
        Assert.Equal(38, run.World.Prefs.GetInt("MaxLevel", 0));
        Assert.All(rings, r => Assert.False(r.Enabled));
        Assert.All(slots, r => Assert.False(r.Enabled));
    }

    [Fact]
    public void TheBalloonsCutFreeFlyOutOfThePicture()
    {
        using var run = Start(43);
        Play(run, "down -1.0 0.7\nmove 1.0 0.7 0.5\nup\nwait 0.9\n");
        var red = Find("RedAway");
        Assert.True(red.ActiveInHierarchy);
        float low = red.Transform.Position.Y;
        Play(run, "wait 0.5\n");
        Assert.True(red.Transform.Position.Y > low + 0.5f, "the balloon does not rise");
        Play(run, "wait 2\n");
        Assert.Equal(44, run.World.Prefs.GetInt("MaxLevel", 0));
        Assert.False(red.ActiveInHierarchy);
        Assert.False(Find("BlueAway").ActiveInHierarchy);
        // Their friends, loose already, go too: no balloon is left in the sky.
        Assert.False(Find("Friends").ActiveInHierarchy);
    }

    [Theory]
    // level, magnifier, how far its drawing reaches from the centre: the rim (left and up), right and down (the handle)
    [InlineData(48, "Finder", 0.95f, 1.6f, 1.0f)]
    [InlineData(41, "Glass", 1.15f, 1.8f, 1.2f)]
    [InlineData(62, "Finder", 0.95f, 1.6f, 1.0f)]
    public void TheMagnifierStaysWholeInThePictureHandleAndAll(int level, string name, float rim, float right, float down)
    {
        foreach (var (toX, toY) in new[] { (9f, -9f), (9f, 9f), (-9f, -9f), (-9f, 9f) })
        {
            using var run = Start(level);
            var glass = Find(name);
            var p = glass.Transform.Position;
            Assert.True(p.X - rim >= -3.38f && p.X + right <= 3.38f && p.Y - down >= -1.99f && p.Y + rim <= 5.09f, $"{name} starts at {p}");
            Play(run, $"down {N(p.X)} {N(p.Y)}\nmove {N(toX)} {N(toY)} 0.5\nup\nwait 0.5\n");
            p = glass.Transform.Position;
            Assert.InRange(p.X - rim, -3.38f, 3.38f);
            Assert.InRange(p.X + right, -3.38f, 3.38f);
            Assert.InRange(p.Y - down, -1.99f, 5.09f);
            Assert.InRange(p.Y + rim, -1.99f, 5.09f);
        }
    }

    [Theory]
    [InlineData(8)]
    [InlineData(13)]
    [InlineData(21)]
    [InlineData(26)]
    [InlineData(37)]
    [InlineData(41)]
    [InlineData(48)]
    [InlineData(59)]
    [InlineData(62)]
    [InlineData(68)]
    [InlineData(72)]
    public void TheGrabRingRoundAMagnifierShowsWholeAtTheStart(int level)
    {
        using var run = Start(level);
        var lesson = DragLesson.Current!;
        var ring = lesson.ring!;
        Assert.True(ring.ActiveSelf, "no ring round the lens at the start");
        // The ring's drawing at its widest pulse, its four arrows included, clear of the frame's line.
        float half = ring.GetComponent<SpriteRenderer>()!.Sprite!.WorldSize.X / 2 * lesson.Rim * DragLesson.PulseHigh;
        var c = ring.Transform.Position;
        const float line = 0.1f;
        Assert.True(c.X - half >= -3.38f + line && c.X + half <= 3.38f - line, $"the ring spans x {c.X - half} to {c.X + half}");
        Assert.True(c.Y - half >= -1.99f + line && c.Y + half <= 5.09f - line, $"the ring spans y {c.Y - half} to {c.Y + half}");
    }

    [Theory]
    // level, a tap by eye on what is to be found through the lens
    [InlineData(37, 2.57f, 1.72f)]
    [InlineData(41, 0.54f, 1.27f)]
    [InlineData(48, 1.9f, -0.47f)]
    public void ATapByEyeOnAMagnifierLevelIsAMissAndTheLensRingHopsTowardIt(int level, float x, float y)
    {
        using var run = Start(level);
        var lesson = DragLesson.Current!;
        var ring = lesson.ring!.Transform;
        var rest = new System.Numerics.Vector2(ring.Position.X, ring.Position.Y);
        Assert.InRange(ring.LocalScale.X, 0f, lesson.Rim * DragLesson.PulseHigh + 0.001f);
        Play(run, $"tap {N(x)} {N(y)}\nwait 0.25\n");
        Assert.Single(run.Lines("miss"));
        Assert.True(lesson.Nudging);
        Assert.True(ring.LocalScale.X > lesson.Rim * DragLesson.PulseHigh * 1.1f, $"the ring is {ring.LocalScale.X} across, the lens rim {lesson.Rim}");
        var moved = new System.Numerics.Vector2(ring.Position.X, ring.Position.Y) - rest;
        Assert.True(System.Numerics.Vector2.Dot(moved, new System.Numerics.Vector2(x, y) - rest) > 0f, "the ring does not lean toward the tap");
        Play(run, "wait 1\n");
        Assert.False(lesson.Nudging);
        Assert.InRange(ring.LocalScale.X, 0f, lesson.Rim * DragLesson.PulseHigh + 0.001f);
        Assert.Equal(rest, new System.Numerics.Vector2(ring.Position.X, ring.Position.Y));
    }

    [Theory]
    [InlineData(31, "Mirror")]
    [InlineData(44, "Cat")]
    [InlineData(45, "SpreadCue/Arrows")]
    [InlineData(49, "Sun")]
    public void WhatThePlayerActsOnStartsWhollyInsideThePicture(int level, string path)
    {
        using var run = Start(level);
        var obj = path.Split('/').Aggregate((GameObject?)null, (at, part) => at == null ? Find(part) : at.Transform.Children.First(c => c.GameObject.Name == part).GameObject)!;
        var size = obj.GetComponent<SpriteRenderer>()!.Sprite!.WorldSize * obj.Transform.LossyScale.X;
        var c = obj.Transform.Position;
        // Clear of the frame's line too, which is drawn over the picture's edge.
        const float line = 0.1f;
        Assert.True(c.X - size.X / 2 >= -3.38f + line && c.X + size.X / 2 <= 3.38f - line, $"{path} spans x {c.X - size.X / 2} to {c.X + size.X / 2}");
        Assert.True(c.Y - size.Y / 2 >= -1.99f + line && c.Y + size.Y / 2 <= 5.09f - line, $"{path} spans y {c.Y - size.Y / 2} to {c.Y + size.Y / 2}");
    }

    [Fact]
    public void TheTwoBirdsBehindTheChimneyHopOntoItAtTheWin()
    {
        using var run = Start(35);
        var birds = Find("HiddenBirds");
        Play(run, "tap-ui ButtonUp\ntap-ui ButtonUp\ntap-ui ButtonUp\ntap-ui OK\nwait 1\n");
        Assert.False(birds.ActiveInHierarchy);
        Play(run, "tap-ui ButtonUp\ntap-ui ButtonUp\ntap-ui OK\nwait 0.7\n");
        Assert.True(birds.ActiveInHierarchy);
        // They hop on the chimney's top, never down into its bricks (its top is at 3.59, their feet 0.26 below them).
        var four = Find("BirdFour").Transform;
        for (int i = 0; i < 12; i++)
        {
            Assert.InRange(four.Position.Y, 3.83f, 4.05f);
            Play(run, "wait 0.1\n");
        }
    }

    public static TheoryData<int> NumberLevels()
    {
        var data = new TheoryData<int>();
        foreach (var file in Directory.EnumerateFiles(Path.Combine(TestPaths.Content, "Levels"), "Level*.json"))
            if (File.ReadAllText(file).Contains("\"LevelManagerNumber\"", StringComparison.Ordinal))
                data.Add(int.Parse(Path.GetFileNameWithoutExtension(file)["Level".Length..], CultureInfo.InvariantCulture));
        return data;
    }

    [Theory]
    [MemberData(nameof(NumberLevels))]
    public void OnANumberLevelTheDonePlateTakesTheOkButtonsPlaceAtTheWin(int level)
    {
        using var run = Start(level);
        var ok = Find("OK");
        var done = Find("Done");
        Assert.True(ok.ActiveInHierarchy);
        var moves = File.ReadAllLines(Path.Combine(TestPaths.Content, "Levels", $"Level{level}.solution"))
            .Where(l => l.Length > 0 && !l.StartsWith('#') && !l.StartsWith("pref ", StringComparison.Ordinal) && l != "quit" && !l.StartsWith("frames", StringComparison.Ordinal))
            .Skip(1);
        Play(run, string.Join('\n', moves) + "\nwait 1\n");
        Assert.Equal(level + 1, run.World.Prefs.GetInt("MaxLevel", 0));
        // No gap at the end of the bar: the plate shows where the button was.
        Assert.False(ok.ActiveInHierarchy);
        Assert.True(done.ActiveInHierarchy);
        Assert.Equal(ok.GetComponent<RectTransform>()!.Position, done.GetComponent<RectTransform>()!.Position);
    }

    private static GameRun Start(int level)
    {
        var run = new GameRun(o => o.SettingOverrides.Add($"{GameManager.LastLevelSetting}={level}"));
        Play(run, $"pref FirstOpen 1\npref MaxLevel {level}\npref CurrentLevel {level}\nwait 2.5\n");
        return run;
    }

    private static GameObject Find(string name) => GameRun.LevelObject(name);

    private static void Play(GameRun run, string text) =>
        new ScriptRunner(run.Host).Run(Script.Parse("answer", text, run.Host.Game.ScriptCommands));

    internal static string N(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}
