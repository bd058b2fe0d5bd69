/*
 * Stands in for the platform in tests with fixed or settable answers: toasts are collected in a
 * list for assertions, while vibration, the screen lock and link opening do nothing.
 */
using System.Globalization;
using Lateral.Game;

namespace Lateral.Tests.Game;

public sealed class FakeDevice : IDevice
{
    public string UniqueIdentifier { get; set; } = "device-1";
    public string ApplicationIdentifier => "com.lateral.puzzle";
    public bool InternetReachable { get; set; } = true;
    public DateTime LocalNow { get; set; } = new(2024, 3, 5, 10, 30, 0);
    public CultureInfo Culture => CultureInfo.InvariantCulture;
    public List<string> Toasts { get; } = new();
    public void Vibrate() { }
    public void ShowToast(string text) => Toasts.Add(text);
    public void KeepScreenOn() { }
    public void OpenUrl(string url) { }
}
