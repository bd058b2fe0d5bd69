using Lateral.Engine;

namespace Lateral.Game;

/// <summary>Static registrations of components: one that names a destroyed object, or an object of another run, counts as absent.</summary>
public static class Registration
{
    public static T? Live<T>(T? registered) where T : Component =>
        registered != null && GameObject.IsAlive(registered) && registered.World == World.Current ? registered : null;
}
