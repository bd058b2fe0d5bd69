using System.Globalization;

namespace Lateral.Game;

/// <summary>The device the game runs on: what a phone would offer, served on the desktop by a stand-in.</summary>
public interface IDevice
{
    /// <summary>A stable identifier of this installation.</summary>
    string UniqueIdentifier { get; }
    string ApplicationIdentifier { get; }
    /// <summary>Any kind of reachability (mobile data or local network), tested afresh on every read.</summary>
    bool InternetReachable { get; }
    DateTime LocalNow { get; }
    CultureInfo Culture { get; }
    void Vibrate();
    void ShowToast(string text);
    void KeepScreenOn();
    /// <summary>Opens a store page in the default browser. Only https links are opened.</summary>
    void OpenUrl(string url);
}
