using Lateral.Engine;

namespace Lateral.Game;

/// <summary>
/// Single-instance access for screen components: nothing registers itself; the first use looks the
/// component up among the running world's objects, or makes one on a surviving object when there is
/// none. The one found or made is kept in that world's registrations.
/// </summary>
public abstract class Singleton<T> : Behaviour where T : Behaviour, new()
{
    public static T Instance
    {
        get
        {
            var world = World.Current ?? throw new InvalidOperationException($"{typeof(T).Name}.Instance needs a running world");
            var registry = world.Instances;
            if (registry.Get<T>() is { } held) return held;
            foreach (var candidate in world.FindObjectsOfType<T>())
            {
                // An enabled component of a living object: not one whose level is on its way out.
                if (!candidate.IsActiveAndEnabled) continue;
                registry.Register(candidate);
                return candidate;
            }
            var obj = new GameObject(typeof(T).Name + " (Singleton)");
            var made = obj.AddComponent<T>();
            // Registered before the object wakes, so a lookup made while it wakes finds this one.
            registry.Register(made);
            world.Add(obj);
            obj.MarkSurvivesScreenSwitch();
            return made;
        }
    }

    /// <summary>Whether an instance is registered and alive, without looking one up or making one.</summary>
    public static bool HasInstance => InstanceRegistry.Find<T>() != null;
}
