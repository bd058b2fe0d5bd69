namespace Lateral.Game;

public enum AdBannerSize
{
    /// <summary>The service's standard banner.</summary>
    Banner,
    Large,
}
