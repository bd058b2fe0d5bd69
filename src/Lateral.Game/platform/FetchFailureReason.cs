/*
 * Tells why a configuration fetch failed; ConfigInfo.None carries Invalid alongside a Failure
 * status.
 */
namespace Lateral.Game;

public enum FetchFailureReason
{
    Invalid,
    Throttled,
    Error,
}
