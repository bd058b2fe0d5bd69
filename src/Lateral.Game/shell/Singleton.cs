using Lateral.Engine;

namespace Lateral.Game;

/// <summary>
/// Single-instance access for screen components: nothing registers itself; the first use looks the
/// component up among the loaded objects, or makes one on a surviving object when there is none.
/// </summary>
public abstract class Singleton<T> : Behaviour where T : Behaviour, new()
{
    private static T? m_Instance;

    public static T Instance
    {
        get
        {
            var world = World.Current ?? throw new InvalidOperationException($"{typeof(T).Name}.Instance needs a running world");
            // An instance left from another world (a finished test run) counts as absent, like a destroyed one.
            if (m_Instance != null && GameObject.IsAlive(m_Instance.GameObject) && m_Instance.World == world) return m_Instance;
            m_Instance = null;
            foreach (var candidate in world.FindObjectsOfType<T>())
            {
                // An enabled component of a living object: not one whose level is on its way out.
                if (!candidate.IsActiveAndEnabled) continue;
                m_Instance = candidate;
                break;
            }
            if (m_Instance == null)
            {
                var obj = new GameObject(typeof(T).Name + " (Singleton)");
                // Stored before the object wakes, so a lookup made while it wakes finds this one.
                m_Instance = obj.AddComponent<T>();
                world.Add(obj);
                obj.MarkSurvivesScreenSwitch();
            }
            return m_Instance!;
        }
    }

    /// <summary>Whether an instance is stored and alive, without looking one up or making one.</summary>
    public static bool HasInstance => m_Instance != null && GameObject.IsAlive(m_Instance.GameObject) && m_Instance.World == World.Current;
}
