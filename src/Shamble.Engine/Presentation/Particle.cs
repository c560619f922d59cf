using System.Numerics;
using Shamble.Engine.Core;

namespace Shamble.Engine.Presentation;

/// <summary>One simulated particle, as the window reads it.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;

    /// <summary>Seconds since it was emitted.</summary>
    public float Age;

    public float Lifetime;
    public float Size;
    public Color Color;

    /// <summary>0 when emitted, 1 when it dies.</summary>
    public readonly float Life01 => Lifetime > 0f ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}

/// <summary>
/// A fixed-capacity pool of particles with its own random generator (never the host's, so effects never
/// change the game's random draws). Emission beyond the capacity is dropped.
/// </summary>
internal sealed class ParticleBuffer
{
    private const float G = 9.81f;

    private Particle[] _items;
    private int _count;
    private uint _state;

    public ParticleBuffer(int capacity, uint seed)
    {
        _items = new Particle[Math.Max(1, capacity)];
        _state = seed == 0 ? 0x9E3779B9u : seed;
    }

    public ReadOnlySpan<Particle> Particles => new(_items, 0, _count);

    public int Count => _count;

    public int Capacity => _items.Length;

    public void EnsureCapacity(int capacity)
    {
        if (capacity > _items.Length)
        {
            Array.Resize(ref _items, capacity);
        }
    }

    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles at <paramref name="origin"/> moving within <paramref name="spreadDegrees"/> of <paramref name="axis"/>.</summary>
    public void Emit(Vector3 origin, Vector3 axis, float spreadDegrees, int count, float speed, float lifetime, float size, Color color)
    {
        if (lifetime <= 0f || count <= 0)
        {
            return;
        }

        axis = axis.LengthSquared() > 1e-12f ? Vector3.Normalize(axis) : Vector3.UnitY;
        var side = MathF.Abs(axis.Y) < 0.99f ? Vector3.Normalize(Vector3.Cross(axis, Vector3.UnitY)) : Vector3.UnitX;
        var up = Vector3.Cross(side, axis);
        var cosMax = MathF.Cos(Math.Clamp(spreadDegrees, 0f, 180f) * MathUtil.Deg2Rad);
        for (var i = 0; i < count && _count < _items.Length; i++)
        {
            // Uniform over the spherical cap around the axis.
            var cos = 1f - (Next01() * (1f - cosMax));
            var sin = MathF.Sqrt(MathF.Max(0f, 1f - (cos * cos)));
            var phi = Next01() * MathF.Tau;
            var dir = (axis * cos) + (side * (sin * MathF.Cos(phi))) + (up * (sin * MathF.Sin(phi)));
            _items[_count++] = new Particle
            {
                Position = origin,
                Velocity = dir * (speed * (0.75f + (0.5f * Next01()))),
                Age = 0f,
                Lifetime = lifetime * (0.8f + (0.2f * Next01())),
                Size = size,
                Color = color,
            };
        }
    }

    /// <summary>Ages and moves every particle by <paramref name="dt"/>; <paramref name="gravity"/> is a multiple of 9.81 m/s² downwards.</summary>
    public void Step(float dt, float gravity)
    {
        var fall = new Vector3(0f, -G * gravity * dt, 0f);
        var i = 0;
        while (i < _count)
        {
            ref var p = ref _items[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _items[i] = _items[--_count];
                continue;
            }

            p.Velocity += fall;
            p.Position += p.Velocity * dt;
            i++;
        }
    }

    private float Next01()
    {
        // xorshift32: small, fast, and ours alone.
        var x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return (x >> 8) * (1f / 16777216f);
    }
}
