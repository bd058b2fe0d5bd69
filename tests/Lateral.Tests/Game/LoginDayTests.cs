/*
 * Opens the gameplay screen with a set clock and set stored values, and checks how the login count
 * and the stored day change. StartOn does the opening and hands back the count with a copy of the
 * stored values, while Counted prepares the state left by an earlier day. The last test calls the
 * date parser directly.
 */
using System.Globalization;
using Lateral.Engine;
using Lateral.Game;

namespace Lateral.Tests.Game;

public sealed class LoginDayTests
{
    /// <summary>
    /// The morning hour matters: the five hours added in the theory below still fall on the same
    /// calendar day.
    /// </summary>
    private static readonly DateTime Day1 = new(2026, 3, 14, 9, 30, 0);

    /// <summary>Opens the gameplay screen on <paramref name="now"/> over the given stored state and returns the count.</summary>
    private static (int Count, IPreferenceStore Prefs) StartOn(DateTime now, Action<IPreferenceStore>? stored = null)
    {
        using var run = new GameRun(withShippedLevels: false);
        ((DesktopDevice)run.World.Services.Require<IDevice>()).Clock = () => now;
        // Both the clock and the stored state must be in place before the screen opens, since
        // opening it does the counting.
        stored?.Invoke(run.World.Prefs);
        run.ToGamePlay();
        // The run is disposed on return, so the values are copied to a store that outlives it. A
        // missing number is copied as -1, which cannot pass for a real count.
        var store = new MemoryPreferenceStore();
        foreach (var key in new[] { "count_login", "login_7_claimed" }) store.SetInt(key, run.World.Prefs.GetInt(key, -1));
        store.SetString("last_day_play", run.World.Prefs.GetString("last_day_play", ""));
        return (UILogin7Day.instance!.countLogin, store);
    }

    /// <summary>
    /// A given text replaces the formatted date, which lets a test store something that is no date.
    /// </summary>
    private static Action<IPreferenceStore> Counted(int count, DateTime day, string? text = null) => p =>
    {
        p.SetInt("FirstOpen", 1);
        p.SetInt("count_login", count);
        p.SetInt("login_7_claimed", 1);
        p.SetString("last_day_play", text ?? day.ToString("G", CultureInfo.CurrentCulture));
    };

    [Fact]
    public void TheFirstStartCountsDayOne()
    {
        var (count, prefs) = StartOn(Day1);
        Assert.Equal(1, count);
        Assert.Equal(1, prefs.GetInt("login_7_claimed"));
        Assert.Equal(Day1.ToString("G", CultureInfo.CurrentCulture), prefs.GetString("last_day_play"));
    }

    /// <summary>
    /// Only the change of day counts, not the length of the gap: nine days later 1 becomes 2. After
    /// 14 the count goes back to 8, not to 1.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 1)]      // later the same day: nothing changes
    [InlineData(1, 1, 2)]      // the next day
    [InlineData(9, 1, 2)]      // after a gap of several days: still one more
    [InlineData(1, 14, 8)]     // after 14 comes 8
    [InlineData(31, 3, 4)]     // a month later, same day of the month: a new day
    public void ANewCalendarDayAddsOne(int daysLater, int storedCount, int expected)
    {
        var (count, prefs) = StartOn(Day1.AddDays(daysLater).AddHours(5), Counted(storedCount, Day1));
        Assert.Equal(expected, count);
        Assert.Equal(expected, prefs.GetInt("count_login"));
        Assert.Equal(1, prefs.GetInt("login_7_claimed"));
    }

    [Fact]
    public void AnUnreadableStoredDateCountsANewDayAndIsRewritten()
    {
        var later = Day1.AddHours(2);
        var (count, prefs) = StartOn(later, Counted(3, Day1, text: "le quatorze mars"));
        Assert.Equal(4, count);
        Assert.Equal(later.ToString("G", CultureInfo.CurrentCulture), prefs.GetString("last_day_play"));
    }

    [Theory]
    [InlineData("en-US")]
    [InlineData("de-DE")]
    [InlineData("ja-JP")]
    public void ADateWrittenInAnotherRegionalFormatStillReads(string writtenIn)
    {
        var text = Day1.ToString("G", CultureInfo.GetCultureInfo(writtenIn));
        var readable = UILogin7Day.TryParseStored(text, CultureInfo.GetCultureInfo(writtenIn), out var parsed);
        Assert.True(readable);
        Assert.Equal(Day1.Date, parsed.Date);
        // The round-trip form is always readable, whatever the current format.
        Assert.True(UILogin7Day.TryParseStored(Day1.ToString("o", CultureInfo.InvariantCulture), CultureInfo.GetCultureInfo(writtenIn), out parsed));
        Assert.Equal(Day1, parsed);
    }
}
