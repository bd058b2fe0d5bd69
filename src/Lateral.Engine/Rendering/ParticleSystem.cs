/*
 * Simulates a burst of particles on the CPU. Play appends particles to a shared array, Update ages
 * and moves them and drops the expired ones, and Particles exposes what is left. Live particles
 * fill the first _count slots without gaps, and RenderQueue lists the system only while that count
 * is above zero.
 */
using System.Numerics;

namespace Lateral.Engine;

/// <summary>Bursts of small round sprites that fly out, fall and fade: the win confetti.</summary>
public sealed class ParticleSystem : Behaviour
{
    public struct Particle
    {
        public Vector2 Position;
        public Vector2 Velocity;
        public float Age;
        public float Life;
        public float Size;
        public float Spin;
        public float Angle;
        public Color Color;
    }

    private Particle[] _particles = Array.Empty<Particle>();
    private int _count;
    /// <summary>
    /// Must not be zero: the shifts and XORs in Next would then return zero forever.
    /// </summary>
    private uint _seed = 12345;

    public int BurstCount = 40;
    public float Lifetime = 1.4f;
    public float MinSpeed = 2.5f;
    public float MaxSpeed = 6f;
    public float Size = 0.16f;
    public float Gravity = -7f;
    public Color[] Colors = { new(0.94f, 0.33f, 0.31f), new(1f, 0.77f, 0.24f), new(0.36f, 0.73f, 0.45f), new(0.3f, 0.55f, 0.9f) };
    public Sprite? Sprite;
    public int SortingOrder = 50;
    public bool PlayOnEnable;

    /// <summary>
    /// A view of the live array, not a copy: Update rewrites it in place, and a Play that grows the
    /// array leaves an earlier span on the old one.
    /// </summary>
    public ReadOnlySpan<Particle> Particles => new(_particles, 0, _count);
    public bool IsPlaying => _count > 0;
    public bool IsVisible => IsActiveAndEnabled && _count > 0;

    public override void OnEnable()
    {
        if (PlayOnEnable) Play();
    }

    /// <summary>Emits one burst from the object's position.</summary>
    public void Play()
    {
        if (_particles.Length < _count + BurstCount) Array.Resize(ref _particles, _count + BurstCount);
        var origin = new Vector2(Transform.Position.X, Transform.Position.Y);
        for (int i = 0; i < BurstCount; i++)
        {
            float angle = Next() * MathF.Tau;
            float speed = MinSpeed + (MaxSpeed - MinSpeed) * Next();
            _particles[_count++] = new Particle
            {
                Position = origin,
                Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle) * 0.8f + 0.6f) * speed,
                Life = Lifetime * (0.7f + 0.3f * Next()),
                Size = Size * (0.7f + 0.6f * Next()),
                Spin = (Next() - 0.5f) * 720f,
                Color = Colors.Length == 0 ? Color.White : Colors[(int)(Next() * Colors.Length) % Colors.Length],
            };
        }
    }

    public void Clear() => _count = 0;

    public override void Update()
    {
        float dt = Time.DeltaTime;
        int w = 0;
        for (int i = 0; i < _count; i++)
        {
            var p = _particles[i];
            p.Age += dt;
            // Skipping the write closes the gap: if the second of three expires, the third moves
            // to slot 1 and _count becomes 2. Since w never passes i, no unread particle is
            // overwritten.
            if (p.Age >= p.Life) continue;
            p.Velocity.Y += Gravity * dt;
            p.Position += p.Velocity * dt;
            p.Angle += p.Spin * dt;
            _particles[w++] = p;
        }
        _count = w;
    }

    private float Next()
    {
        _seed ^= _seed << 13;
        _seed ^= _seed >> 17;
        _seed ^= _seed << 5;
        // Keeps the low 24 bits, which a float holds exactly, so the result is at least 0 and
        // below 1.
        return (_seed & 0xFFFFFF) / (float)0x1000000;
    }
}
