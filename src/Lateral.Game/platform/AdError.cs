namespace Lateral.Game;

/// <summary>The error the ad mediation service passes with a failure event.</summary>
public sealed record AdError(int Code, string Description);
