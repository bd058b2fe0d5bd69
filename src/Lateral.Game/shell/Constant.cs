using System.Reflection;

namespace Lateral.Game;

/// <summary>Texts the game shares: the version, the toast, preference keys and advert placements.</summary>
public static class Constant
{
    /// <summary>The build's version (set once for the whole repository in Directory.Build.props).</summary>
    public static readonly string VERSION =
        typeof(Constant).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";
    public const string NOTI_NO_INTERNET = "No internet connection!";
    public const string NOTI_VIDEO_CLOSED_EARLY = "No hint: the video was closed early";
    // Stored preference keys, from here to LOGIN7DAY_CLAIMED: players' saved files hold these texts, so
    // never change one (the contract-name tests pin them). The remote keys are in RemoteKeys.
    public const string FIRSTOPEN = "FirstOpen";
    public const string CURRENTLEVEL = "CurrentLevel";
    public const string MAXLEVEL = "MaxLevel";
    public const string FIRSTTUT_LV1 = "FirstTutLv1";
    public const string FIRSTTUT_LV5 = "FirstTutLv5";
    public const string FIRSTTUT_LV6 = "FirstTutLv6";
    public const string FIRSTTUT_LV11 = "FirstTutLv11";
    public const string FIRSTTUT_LV16 = "FirstTutLv16";
    // Set when the player first drags on a level of the kind: the drag lesson is not shown again.
    public const string FIRSTTUT_DRAG = "FirstTutDrag";
    public const string FIRSTTUT_FIND = "FirstTutFind";
    public const string FIRSTTUT_SEARCH = "FirstTutSearch";
    public const string MusicMute = "MusicMute";
    public const string SoundMute = "SoundMute";
    public const string VibrateOff = "VibrateOff";
    /// <summary>Music and effect volumes, 0 to 100 (100 when unset); the mute toggles still decide on or off.</summary>
    public const string MusicVolume = "MusicVolume";
    public const string SoundVolume = "SoundVolume";
    public const string KeyStar = "KeyStar";
    public const string ANALYTICS_USER_TIME_PLAY = "time_play";
    public const string LOGIN7DAY_COUNT = "count_login";
    public const string LOGIN7DAY_LAST_DAY_PLAY = "last_day_play";
    public const string LOGIN7DAY_CLAIMED = "login_7_claimed";
    public const string TAG_IGNORE = "Untagged";
    // Advert placements: analytics names (the ad_status event's position and the advert events' suffixes).
    public const string FORCEADS_NEXT_LEVEL = "fa_next_level";
    public const string FORCEADS_OPEN_GAME = "fa_open_game";
    public const string REWARDADS_HINT = "ra_hint";
}
