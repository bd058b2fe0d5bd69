namespace Lateral.Game;

/// <summary>The ad mediation service's placement of an earned reward.</summary>
public sealed record AdPlacement(string Name, string RewardName, int RewardAmount);
