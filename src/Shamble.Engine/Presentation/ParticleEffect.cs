using System.Numerics;
using Shamble.Engine.Core;

namespace Shamble.Engine.Presentation;

/// <summary>
/// Emits simple particles, simulated each frame in game time (after the animators) and read by the window
/// through <see cref="Particles"/>. Emission runs for <see cref="Duration"/> seconds (again and again when
/// <see cref="Loop"/>), with <see cref="Burst"/> particles at the start of each run and <see cref="Rate"/> per
/// second during it, from the object's position (or the point given to <see cref="PlayAt"/>) within
/// <see cref="Spread"/> degrees of the object's up axis. Its random generator is its own, seeded from
/// <see cref="Seed"/> (or the object's id), so effects never change the game's random draws.
/// </summary>
public sealed class ParticleEffect : Behaviour, IRegistered
{
    public bool PlayOnAwake = true;
    public bool Loop;

    /// <summary>Seconds of one emission run.</summary>
    public float Duration = 1f;

    /// <summary>Particles per second while emitting.</summary>
    public float Rate = 10f;

    /// <summary>Particles emitted at once at the start of each run.</summary>
    public int Burst;

    /// <summary>Seconds a particle lives (each gets 80 … 100 % of it).</summary>
    public float Lifetime = 1f;

    /// <summary>Units per second at emission (each gets 75 … 125 % of it).</summary>
    public float StartSpeed = 3f;

    public float StartSize = 0.2f;
    public Color StartColor = Color.White;

    /// <summary>Multiple of 9.81 m/s² pulling particles down.</summary>
    public float Gravity;

    /// <summary>Half-angle of the emission cone around the object's up axis, degrees (180 = every way).</summary>
    public float Spread = 25f;

    public int MaxParticles = 256;

    /// <summary>Seed of the effect's own random generator; 0 derives one from the object's id.</summary>
    public int Seed;

    private ParticleBuffer? _buffer;
    private bool _emitting;
    private float _time;
    private float _pending;
    private bool _hasOrigin;
    private Vector3 _origin;
    private int _slot = -1;

    int IRegistered.RegistrySlot
    {
        get => _slot;
        set => _slot = value;
    }

    /// <summary>Emitting (a run is in progress or looping).</summary>
    public bool IsPlaying => _emitting;

    public int ParticleCount => _buffer?.Count ?? 0;

    /// <summary>The live particles, in world space.</summary>
    public ReadOnlySpan<Particle> Particles => _buffer is null ? default : _buffer.Particles;

    /// <summary>Starts emitting from the object's position; does nothing while already emitting.</summary>
    public void Play()
    {
        if (_emitting)
        {
            return;
        }

        _hasOrigin = false;
        Begin();
    }

    /// <summary>Starts (or restarts) emitting from a fixed world point instead of the object's position.</summary>
    public void PlayAt(Vector3 origin)
    {
        _hasOrigin = true;
        _origin = origin;
        Begin();
    }

    /// <summary>Stops emitting; live particles play out unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _emitting = false;
        if (clear)
        {
            _buffer?.Clear();
        }
    }

    public void Clear() => _buffer?.Clear();

    /// <summary>Emits <paramref name="count"/> particles now from the object's position.</summary>
    public void Emit(int count) => EmitAt(Transform.Position, count);

    /// <summary>Emits <paramref name="count"/> particles now from <paramref name="position"/>, with this effect's settings.</summary>
    public void EmitAt(Vector3 position, int count)
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }

        Buffer().Emit(position, Transform.Up, Spread, count, StartSpeed, Lifetime, StartSize, StartColor);
    }

    protected override void OnEnable()
    {
        Host.Presentation.ParticleRegistry.Add(this);
        if (PlayOnAwake)
        {
            Play();
        }
    }

    protected override void OnDisable()
    {
        Host.Presentation.ParticleRegistry.Remove(this);
        _emitting = false;
        _buffer?.Clear();
    }

    /// <summary>One frame of <paramref name="dt"/> game seconds: emission, then motion.</summary>
    internal void Simulate(float dt)
    {
        if (_emitting)
        {
            _time += dt;
            _pending += Math.Max(0f, Rate) * dt;
            var n = (int)_pending;
            _pending -= n;
            EmitNow(n);
            var duration = Math.Max(Duration, 1e-3f);
            if (_time >= duration)
            {
                if (Loop)
                {
                    _time %= duration;
                    EmitNow(Burst);
                }
                else
                {
                    _emitting = false;
                }
            }
        }

        _buffer?.Step(dt, Gravity);
    }

    private void Begin()
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }

        _emitting = true;
        _time = 0f;
        _pending = 0f;
        EmitNow(Burst);
    }

    private void EmitNow(int count)
    {
        if (count > 0)
        {
            Buffer().Emit(_hasOrigin ? _origin : Transform.Position, Transform.Up, Spread, count, StartSpeed, Lifetime, StartSize, StartColor);
        }
    }

    private ParticleBuffer Buffer()
    {
        if (_buffer is null)
        {
            var seed = Seed != 0 ? (uint)Seed : (uint)SceneObject.Id * 2654435761u;
            _buffer = new ParticleBuffer(MaxParticles, seed);
        }
        else
        {
            _buffer.EnsureCapacity(MaxParticles);
        }

        return _buffer;
    }
}
