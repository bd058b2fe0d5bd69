/*
 * Says whether an ad banner goes at the top or bottom.
 */
namespace Lateral.Game;

public enum AdBannerPosition
{
    /// <summary>
    /// Zero, so an unset field means this.
    /// </summary>
    Top,
    Bottom,
}
