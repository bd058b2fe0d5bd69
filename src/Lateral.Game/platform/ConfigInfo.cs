namespace Lateral.Game;

/// <summary>What the remote configuration service knows about its last fetch.</summary>
/// <param name="ThrottledEndTime">Until when fetching is refused, after a throttled fetch.</param>
/// <param name="FetchTime">When the last successful fetch happened.</param>
public sealed record ConfigInfo(LastFetchStatus LastFetchStatus, FetchFailureReason LastFetchFailureReason, DateTime ThrottledEndTime, DateTime FetchTime)
{
    public static ConfigInfo None { get; } = new(LastFetchStatus.Failure, FetchFailureReason.Invalid, DateTime.MinValue, DateTime.MinValue);
}
