using System.Globalization;
using Lateral.Engine;

namespace Lateral.Game;

/// <summary>
/// Counts the days on which the game was opened: 1 on the first day, one more per new calendar day,
/// and 8 after 14. The winning level reads the count for its first-day analytics event.
/// </summary>
public sealed class UILogin7Day : Behaviour
{
    /// <summary>The running world's first UILogin7Day while it lives; a later one takes over once it is gone.</summary>
    public static UILogin7Day? instance => InstanceRegistry.Find<UILogin7Day>();
    public int countLogin;

    public override void Awake()
    {
        World!.Instances.RegisterIfFree(this);
    }

    public override void Start() => SetCountLogin();

    public void SetCountLogin()
    {
        CheckClaimedLogin();
        countLogin = GetCountDayLogin();
        Prefs.SetInt(Constant.LOGIN7DAY_CLAIMED, 1);
        Log.Info("count login :" + countLogin.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>True when the last counted day is today; otherwise counts a new day (or the first one).</summary>
    public bool CheckClaimedLogin()
    {
        var device = World?.Services.Get<IDevice>();
        var now = device?.LocalNow ?? DateTime.Now;
        var culture = device?.Culture ?? CultureInfo.CurrentCulture;
        if (!Prefs.HasKey(Constant.LOGIN7DAY_LAST_DAY_PLAY))
        {
            Prefs.SetString(Constant.LOGIN7DAY_LAST_DAY_PLAY, now.ToString("G", culture));
            Prefs.SetInt(Constant.LOGIN7DAY_COUNT, 1);
            Prefs.SetInt(Constant.LOGIN7DAY_CLAIMED, 0);
            return false;
        }
        if (Prefs.GetInt(Constant.LOGIN7DAY_CLAIMED, 0) != 1) return false;

        // The whole calendar date is compared: the same day of another month is a new day.
        if (TryParseStored(Prefs.GetString(Constant.LOGIN7DAY_LAST_DAY_PLAY), culture, out var last) && last.Date == now.Date)
            return true;

        Prefs.SetInt(Constant.LOGIN7DAY_CLAIMED, 0);
        Prefs.SetString(Constant.LOGIN7DAY_LAST_DAY_PLAY, now.ToString("G", culture));
        int c = Prefs.GetInt(Constant.LOGIN7DAY_COUNT, 0);
        Prefs.SetInt(Constant.LOGIN7DAY_COUNT, c == 14 ? 8 : c + 1);
        return false;
    }

    /// <summary>
    /// Reads the stored date in the current regional format, then in the invariant and round-trip forms
    /// (the regional settings may have changed since it was written). Unreadable text counts as a new day.
    /// </summary>
    internal static bool TryParseStored(string text, CultureInfo culture, out DateTime value) =>
        DateTime.TryParse(text, culture, DateTimeStyles.AllowWhiteSpaces, out value)
        || DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AllowWhiteSpaces, out value)
        || DateTime.TryParseExact(text, "o", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out value);

    public int GetCountDayLogin() => Prefs.GetInt(Constant.LOGIN7DAY_COUNT, 0);
}
