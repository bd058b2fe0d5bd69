using System.Globalization;
using System.Text;
using Lateral.Engine;
using Lateral.Game;

namespace Lateral.Tests.Game;

public sealed class HintFlowTests
{
    private static GameRun OpenLevel(int level, bool fill = true)
    {
        // A level beyond the game's last one still being built opens as the solution replay opens it.
        var run = new GameRun(o =>
        {
            o.SettingOverrides.Add("Ads:Fill=" + (fill ? "true" : "false"));
            o.SettingOverrides.Add($"{GameManager.LastLevelSetting}={level}");
        });
        run.World.Prefs.SetInt("FirstOpen", 1);
        run.World.Prefs.SetInt("MaxLevel", level);
        run.World.Prefs.SetInt("CurrentLevel", level);
        // First-visit tutorials hide the hint button; these runs are later visits.
        foreach (var key in new[] { "FirstTutLv1", "FirstTutLv6", "FirstTutLv11", "FirstTutLv16" }) run.World.Prefs.SetInt(key, 0);
        run.ToGamePlay();
        run.Seconds(1.5f); // the stand-in has loaded its adverts
        return run;
    }

    /// <summary>What the level shows: every visible renderer of the level and the screen's tools, with where and how.</summary>
    private static string Picture(World world)
    {
        var sb = new StringBuilder();
        world.Visit(obj =>
        {
            if (!obj.ActiveInHierarchy) return;
            foreach (var c in obj.Components)
            {
                if (c is SpriteRenderer { IsVisible: true } sr)
                    sb.Append(CultureInfo.InvariantCulture, $"{obj.Transform.Path} {sr.SortingOrder} {sr.Color.A:0.00} {obj.Transform.Position.X:0.00},{obj.Transform.Position.Y:0.00};");
                else if (c is LineRenderer { IsVisible: true } lr)
                    sb.Append(CultureInfo.InvariantCulture, $"{obj.Transform.Path} line {lr.PositionCount};");
            }
        });
        return sb.ToString();
    }

    [Theory]
    [InlineData(4, Mode.DRAW)]
    [InlineData(7, Mode.DRAG)]
    [InlineData(3, Mode.DRAG)]     // a tap level: its drag controller carries the hint hand
    [InlineData(11, Mode.ZOOM)]
    [InlineData(17, Mode.ZOOM2)]
    [InlineData(73, Mode.ZOOM2)]   // zoom, then tap: the pinch pointer on the spyhole, not a drag hand
    [InlineData(13, Mode.SEARCH)]
    [InlineData(8, Mode.FIND)]
    [InlineData(9, Mode.DELETE)]
    public void ARewardShowsTheLoadedKindsHint(int level, Mode mode)
    {
        string without;
        using (var control = OpenLevel(level))
        {
            Assert.Equal(mode, GameplayManager.Instance.mode);
            control.Seconds(1f);
            without = Picture(control.World);
        }
        using var run = OpenLevel(level);
        var gm = GameplayManager.Instance;
        run.TapUi(gm.btnHint!);
        Assert.Single(run.Lines("ad"), l => l.Contains("\"show_rewarded\""));
        run.Seconds(5.4f); // the card counts down, then the reward runs 0.3 s of real time later
        Assert.True(gm.useHint);
        Assert.False(gm.btnHint!.ActiveSelf);
        run.TapUi(run.World.Find("AdClose")!);
        // Compare at the same moment of the level as the run without a hint.
        Assert.NotEqual(without, Picture(run.World));
    }

    [Fact]
    public void APickLevelHintMarksTheLevelAsHelpedAndShowsNothing()
    {
        using var run = OpenLevel(1);
        var gm = GameplayManager.Instance;
        var before = Picture(run.World);
        gm.mode = Mode.PICK;
        gm.ShowHintSuccess();
        run.Step();
        Assert.True(gm.useHint);
        Assert.False(gm.btnHint!.ActiveSelf);
        Assert.Equal(before.Length, Picture(run.World).Length);
    }

    [Fact]
    public void TheFirstHintOfLevelFiveIsFreeAndDoesNotCountAsHelp()
    {
        using var run = OpenLevel(5);
        var gm = GameplayManager.Instance;
        Assert.True(gm.tutorial_lv5!.ActiveSelf);
        var before = Picture(run.World);
        run.TapUi(gm.btnHint!);
        Assert.DoesNotContain(run.Lines("ad"), l => l.Contains("\"show_rewarded\""));
        Assert.Equal(1, run.World.Prefs.GetInt("FirstTutLv5"));
        Assert.False(gm.btnHint!.ActiveSelf);
        Assert.False(gm.tutorial_lv5.ActiveSelf);
        Assert.False(gm.useHint);
        Assert.NotEqual(before, Picture(run.World));

        // Loaded again, level 5 asks for a video like any other level.
        gm.ClickLevel(5);
        run.Step();
        Assert.False(gm.tutorial_lv5.ActiveSelf);
        run.TapUi(gm.btnHint);
        Assert.Single(run.Lines("ad"), l => l.Contains("\"show_rewarded\""));
    }

    [Fact]
    public void WithoutAVideoTheToastSaysSoAndNoHintIsGiven()
    {
        using var run = OpenLevel(7, fill: false);
        var gm = GameplayManager.Instance;
        run.TapUi(gm.btnHint!);
        run.TapUi(gm.btnHint!);
        Assert.Equal(2, run.Lines("toast").Count(l => l.Contains("No internet connection!")));
        run.Seconds(1f);
        Assert.False(gm.useHint);
        Assert.True(gm.btnHint!.ActiveSelf);
    }

    [Fact]
    public void PressingAgainDuringTheCardShowsOneCardAndRewardsOnce()
    {
        using var run = OpenLevel(7);
        var gm = GameplayManager.Instance;
        var hintButton = UiInput.CenterOf(gm.btnHint!)!.Value;
        run.TapWindow(hintButton);
        for (int i = 0; i < 5; i++)
        {
            run.Seconds(0.5f);
            run.TapWindow(hintButton);
        }
        run.Seconds(4f);
        Assert.Single(run.Lines("ad"), l => l.Contains("\"show_rewarded\""));
        Assert.Single(run.Lines("ad"), l => l.Contains("\"reward\""));
        Assert.Single(run.Lines("event"), l => l.Contains("\"name\":\"RewardedVideoAdRewardedEvent\""));
    }
}
