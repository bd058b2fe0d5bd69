/*
 * Outcome of the latest configuration fetch; ConfigInfo.None starts from Failure, not Pending.
 */
namespace Lateral.Game;

public enum LastFetchStatus
{
    Success,
    Failure,
    Pending,
}
