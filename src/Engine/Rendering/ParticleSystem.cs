using System.Numerics;
using KitchenLoop.Engine.Core;

namespace KitchenLoop.Engine.Rendering;

/// <summary>One live particle; <see cref="Age"/> runs from 0 to <see cref="Lifetime"/> seconds.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public Color Color;
    public float Size;
    public float Age;
    public float Lifetime;
    /// <summary>Turn about the view axis and the confetti flip, in radians, and how fast they change.</summary>
    public float Spin, SpinSpeed, Flip, FlipSpeed;

    /// <summary>0 at birth, 1 at death.</summary>
    public readonly float Life => Lifetime > 0 ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
    /// <summary>Full size until half-way, then shrinking to nothing.</summary>
    public readonly float CurrentSize => Size * (Life < 0.5f ? 1f : 1f - (Life - 0.5f) * 2f * 0.85f);
    /// <summary>Opaque for the first 60 % of its life, then fading out.</summary>
    public readonly float Alpha => Color.A * (Life < 0.6f ? 1f : 1f - (Life - 0.6f) / 0.4f);
}

/// <summary>
/// Celebration bursts (a chunk bought, a level up): particles thrown up and out from a point, falling
/// under gravity with a little air drag, spinning, bouncing softly off the floor (y = 0), shrinking and
/// fading until their lifetime ends. A world service stepped at the end of every frame with the scaled
/// frame time, so it runs headless; the random source is injectable so a seeded world repeats exactly.
/// Oldest particles make room when <see cref="Capacity"/> is reached.
/// </summary>
public sealed class ParticleSystem : IEndOfFrameSystem
{
    public static readonly Vector3 DefaultGravity = new(0, -9.8f, 0);

    /// <summary>Bright party colours for <see cref="Confetti"/>.</summary>
    public static readonly Color[] ConfettiColors =
    {
        Color.FromHex("#FF5A5F"), Color.FromHex("#FFC93C"), Color.FromHex("#3EC1D3"),
        Color.FromHex("#7ED957"), Color.FromHex("#B57BFF"), Color.FromHex("#FF8FC7"),
    };

    private readonly World? _world;
    private readonly Random _random;
    private Particle[] _particles;
    private int _count;

    public ParticleSystem(Random random, int capacity = 4096, World? world = null)
    {
        _random = random;
        _particles = new Particle[Math.Max(16, capacity)];
        _world = world;
    }

    public int Count => _count;
    public int Capacity => _particles.Length;
    public Vector3 Gravity { get; set; } = DefaultGravity;
    /// <summary>Fraction of speed lost per second to the air.</summary>
    public float Drag { get; set; } = 0.6f;

    /// <summary>The live particles, oldest first (valid until the next burst or step).</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>The world's particle system, made on first use (with an unseeded random source).</summary>
    public static ParticleSystem For(World world) => world.GetService<ParticleSystem>() ?? Install(world, new Random());

    /// <summary>Puts a particle system with this random source in the world, replacing any other.</summary>
    public static ParticleSystem Install(World world, Random random)
    {
        var old = world.GetService<ParticleSystem>();
        if (old != null) world.RemoveSystem(old);
        var system = new ParticleSystem(random, world: world);
        world.SetService(system);
        world.AddSystem(system);
        return system;
    }

    /// <summary>
    /// Throws <paramref name="count"/> particles of <paramref name="color"/> from <paramref name="position"/>:
    /// up and outwards at about <paramref name="speed"/> m/s, living about <paramref name="lifetime"/> s,
    /// <paramref name="size"/> metres across. Each varies a little so the burst looks alive.
    /// </summary>
    public void Burst(Vector3 position, int count, Color color, float speed, float lifetime, float size) =>
        Emit(position, count, null, color, speed, lifetime, size);

    /// <summary>A burst in mixed <see cref="ConfettiColors"/>.</summary>
    public void Confetti(Vector3 position, int count, float speed, float lifetime, float size) =>
        Emit(position, count, ConfettiColors, default, speed, lifetime, size);

    private void Emit(Vector3 position, int count, Color[]? palette, Color color, float speed, float lifetime, float size)
    {
        if (count <= 0 || !(lifetime > 0) || !float.IsFinite(lifetime)) return;
        count = Math.Min(count, _particles.Length);
        int overflow = _count + count - _particles.Length;
        if (overflow > 0)
        {
            Array.Copy(_particles, overflow, _particles, 0, _count - overflow);
            _count -= overflow;
        }
        for (int i = 0; i < count; i++)
        {
            // Mostly upwards: a cone of about 60 degrees around +Y.
            float angle = (float)_random.NextDouble() * MathF.Tau;
            float up = 0.5f + 0.5f * (float)_random.NextDouble();
            float side = MathF.Sqrt(1 - up * up);
            var dir = new Vector3(MathF.Cos(angle) * side, up, MathF.Sin(angle) * side);
            float s = speed * (0.55f + 0.45f * (float)_random.NextDouble());
            _particles[_count++] = new Particle
            {
                Position = position,
                Velocity = dir * s,
                Color = palette != null ? palette[_random.Next(palette.Length)] : color,
                Size = size * (0.7f + 0.6f * (float)_random.NextDouble()),
                Lifetime = lifetime * (0.75f + 0.5f * (float)_random.NextDouble()),
                Spin = (float)_random.NextDouble() * MathF.Tau,
                SpinSpeed = ((float)_random.NextDouble() * 2 - 1) * 10f,
                Flip = (float)_random.NextDouble() * MathF.Tau,
                FlipSpeed = 6f + (float)_random.NextDouble() * 8f,
            };
        }
    }

    /// <summary>Moves every particle on by <paramref name="dt"/> seconds and drops the ones whose time is up.</summary>
    public void Step(float dt)
    {
        if (!(dt > 0) || _count == 0) return;
        float keep = MathF.Max(0f, 1f - Drag * dt);
        int write = 0;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) continue;
            p.Velocity = (p.Velocity + Gravity * dt) * keep;
            p.Position += p.Velocity * dt;
            if (p.Position.Y < 0 && p.Velocity.Y < 0)
            {
                // Confetti settles on the floor rather than falling through it.
                p.Position.Y = 0;
                p.Velocity = new Vector3(p.Velocity.X * 0.5f, -p.Velocity.Y * 0.3f, p.Velocity.Z * 0.5f);
                p.SpinSpeed *= 0.5f;
                p.FlipSpeed *= 0.3f;
            }
            p.Spin += p.SpinSpeed * dt;
            p.Flip += p.FlipSpeed * dt;
            if (write != i) _particles[write] = p;
            write++;
        }
        _count = write;
    }

    public void Clear() => _count = 0;

    void IEndOfFrameSystem.EndOfFrame()
    {
        if (_world != null) Step(_world.Clock.DeltaTime);
    }
}
