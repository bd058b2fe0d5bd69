namespace Lateral.Game;

/// <summary>What the outside services' client library reports about its dependencies; only <see cref="Available"/> lets the game use them.</summary>
public enum DependencyStatus
{
    Available,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavailableMissing,
    UnavailablePermission,
    UnavailableUpdaterequired,
    UnavailableUpdating,
    UnavailableOther,
}
