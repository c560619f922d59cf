using System.Numerics;
using System.Runtime.InteropServices;
using Shamble.Engine.Core;

namespace Shamble.Engine.Presentation;

/// <summary>
/// The presentation models of a host, as the window reads them between frames: looks, characters, particle
/// effects, cameras, and the short-lived effects feedback steps produce (flashes, floating texts, shakes,
/// scale punches, loose burst particles, the sound-cue queue). Stepped in the host's presentation stage, right
/// after the animators and before navigation agents move, in game time: at time scale 0 every effect holds
/// still. Reading never changes game state; the sound-cue queue is the one thing the window drains.
/// </summary>
public sealed class PresentationSystem
{
    /// <summary>Most sound cues kept waiting; older ones are dropped (a headless run never drains them).</summary>
    public const int MaxSoundCues = 256;

    /// <summary>Most floating texts, flashes, shakes or punches alive at once; the oldest make room.</summary>
    public const int MaxTransients = 256;

    internal readonly Registry<Look> LookRegistry = new();
    internal readonly Registry<CharacterRig> RigRegistry = new();
    internal readonly Registry<ParticleEffect> ParticleRegistry = new();
    internal readonly Registry<CameraRig> CameraRegistry = new();

    private readonly Host _host;
    private readonly List<FeedbackPlayer> _playing = new();
    private readonly List<Flash> _flashes = new();
    private readonly List<FloatingText> _texts = new();
    private readonly List<CameraShake> _shakes = new();
    private readonly List<ScalePunch> _punches = new();
    private readonly Queue<SoundCue> _sounds = new();
    private readonly ParticleBuffer _loose = new(1024, 0x2545F491u);
    private SceneObject? _camera;
    private int _cameraFrame = -1;
    private float _clock;

    internal PresentationSystem(Host host) => _host = host;

    /// <summary>Every enabled look on an active object.</summary>
    public ReadOnlySpan<Look> Looks => LookRegistry.Span;

    /// <summary>Every enabled character rig on an active object.</summary>
    public ReadOnlySpan<CharacterRig> Characters => RigRegistry.Span;

    public ReadOnlySpan<ParticleEffect> ParticleEffects => ParticleRegistry.Span;

    public ReadOnlySpan<CameraRig> Cameras => CameraRegistry.Span;

    /// <summary>Burst particles of feedback steps that name no particle effect, in world space.</summary>
    public ReadOnlySpan<Particle> LooseParticles => _loose.Particles;

    public ReadOnlySpan<Flash> Flashes => CollectionsMarshal.AsSpan(_flashes);

    public ReadOnlySpan<FloatingText> FloatingTexts => CollectionsMarshal.AsSpan(_texts);

    public ReadOnlySpan<CameraShake> Shakes => CollectionsMarshal.AsSpan(_shakes);

    public ReadOnlySpan<ScalePunch> Punches => CollectionsMarshal.AsSpan(_punches);

    /// <summary>Feedback players with a play in progress.</summary>
    public int PlayingFeedbacks => _playing.Count;

    /// <summary>Sum of the running shakes, world units.</summary>
    public float ShakeAmount
    {
        get
        {
            var sum = 0f;
            foreach (var s in _shakes)
            {
                sum += s.Current;
            }

            return sum;
        }
    }

    /// <summary>The camera displacement of the running shakes this frame (deterministic in game time).</summary>
    public Vector3 ShakeOffset
    {
        get
        {
            var a = ShakeAmount;
            if (a <= 0f)
            {
                return Vector3.Zero;
            }

            var t = _clock;
            return new Vector3(MathF.Sin(t * 47.3f) * 0.6f, MathF.Sin((t * 39.1f) + 1.7f) * 0.6f, MathF.Sin((t * 31.7f) + 4.1f) * 0.3f) * a;
        }
    }

    /// <summary>The object tagged "MainCamera" (looked up at most once per frame, and again when it is gone).</summary>
    public SceneObject? MainCameraObject
    {
        get
        {
            var frame = _host.Time.FrameCount;
            if (_camera is { IsAlive: true, ActiveInHierarchy: true } && _camera.CompareTag("MainCamera"))
            {
                return _camera;
            }

            if (_cameraFrame != frame || _camera is not null)
            {
                _cameraFrame = frame;
                _camera = _host.FindWithTag("MainCamera");
            }

            return _camera;
        }
    }

    /// <summary>The camera rig of <see cref="MainCameraObject"/>, else the first enabled rig.</summary>
    public CameraRig? MainCamera
    {
        get
        {
            var rig = MainCameraObject?.GetComponent<CameraRig>();
            if (rig is not null)
            {
                return rig;
            }

            var rigs = Cameras;
            return rigs.Length > 0 ? rigs[0] : null;
        }
    }

    /// <summary>Number of sound cues waiting.</summary>
    public int PendingSoundCues => _sounds.Count;

    /// <summary>Takes the oldest waiting sound cue (the window plays it).</summary>
    public bool TryDequeueSoundCue(out SoundCue cue) => _sounds.TryDequeue(out cue);

    // ---------------- producers (feedback steps; also for code) ----------------

    public void AddFlash(Transform? target, Color color, float strength, float duration) =>
        AddCapped(_flashes, new Flash(target, color, strength, Math.Max(0f, duration), 0f));

    public void AddFloatingText(Vector3 position, string text, Color color, float size, float duration) =>
        AddCapped(_texts, new FloatingText(position, text, color, size, Math.Max(0f, duration), 0f));

    public void AddShake(float amount, float duration) =>
        AddCapped(_shakes, new CameraShake(amount, Math.Max(0f, duration), 0f));

    public void AddPunch(Transform target, float amount, float duration) =>
        AddCapped(_punches, new ScalePunch(target, amount, Math.Max(0f, duration), 0f));

    public void QueueSound(string cue, float volume, Vector3 position)
    {
        while (_sounds.Count >= MaxSoundCues)
        {
            _sounds.Dequeue();
        }

        _sounds.Enqueue(new SoundCue(cue, volume, position, _host.Time.FrameCount));
    }

    /// <summary>Plain sparks flying every way from <paramref name="position"/>.</summary>
    public void EmitBurst(Vector3 position, int count, Color color, float lifetime) =>
        _loose.Emit(position, Vector3.UnitY, 180f, count, 4f, lifetime, 0.15f, color);

    // ---------------- reading helpers for the window ----------------

    /// <summary>The scale punches playing on <paramref name="t"/> or its ancestors, multiplied (1 when none).</summary>
    public float PunchScaleOf(Transform t)
    {
        var s = 1f;
        foreach (var p in _punches)
        {
            if (IsUnder(t, p.Target))
            {
                s *= p.Scale;
            }
        }

        return s;
    }

    /// <summary>The strongest flash playing on <paramref name="t"/> or its ancestors; false when none.</summary>
    public bool TryGetFlash(Transform t, out Color color, out float strength)
    {
        color = default;
        strength = 0f;
        foreach (var f in _flashes)
        {
            if (f.Target is not null && f.Current > strength && IsUnder(t, f.Target))
            {
                color = f.Color;
                strength = f.Current;
            }
        }

        return strength > 0f;
    }

    /// <summary>Shape-to-world matrix of <paramref name="look"/>, with the scale punches of its object and ancestors about their centres.</summary>
    public Matrix4x4 ModelMatrix(Look look)
    {
        var t = look.Transform;
        var m = look.LocalMatrix * Matrix4x4.CreateScale(t.LossyScale) * Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
        foreach (var p in _punches)
        {
            if (IsUnder(t, p.Target))
            {
                var c = p.Target.Position;
                m *= Matrix4x4.CreateTranslation(-c) * Matrix4x4.CreateScale(p.Scale) * Matrix4x4.CreateTranslation(c);
            }
        }

        return m;
    }

    // ---------------- stepping ----------------

    internal void AddPlaying(FeedbackPlayer player) => _playing.Add(player);

    /// <summary>One frame of <paramref name="dt"/> game seconds.</summary>
    internal void Step(float dt)
    {
        if (!(dt > 0f))
        {
            return;
        }

        _clock += dt;

        // Disabled components leave holes that only a read of the spans squeezes out; a run that never draws (headless)
        // would grow the registries by every look ever disabled. No walk of them is in progress here.
        LookRegistry.Compact();
        RigRegistry.Compact();
        ParticleRegistry.Compact();
        CameraRegistry.Compact();

        var effects = ParticleRegistry;
        var n = effects.Count;
        for (var i = 0; i < n; i++)
        {
            var e = effects[i];
            if (e is not null && e.IsAlive)
            {
                e.Simulate(dt);
            }
        }

        _loose.Step(dt, 1f);

        var w = 0;
        for (var i = 0; i < _playing.Count; i++)
        {
            var p = _playing[i];
            if (p.Advance(dt))
            {
                _playing[w++] = p;
            }
        }

        _playing.RemoveRange(w, _playing.Count - w);

        Age(_flashes, dt);
        Age(_shakes, dt);
        Age(_punches, dt);
        AgeTexts(dt);

        var cams = CameraRegistry;
        for (var i = 0; i < cams.Count; i++)
        {
            cams[i]?.AdvanceZoom(dt);
        }
    }

    private static bool IsUnder(Transform t, Transform ancestor)
    {
        for (var x = t; x is not null; x = x.Parent)
        {
            if (x == ancestor)
            {
                return true;
            }
        }

        return false;
    }

    private static void AddCapped<T>(List<T> list, T item)
    {
        if (list.Count >= MaxTransients)
        {
            list.RemoveAt(0);
        }

        list.Add(item);
    }

    private static void Age(List<Flash> list, float dt)
    {
        var w = 0;
        for (var i = 0; i < list.Count; i++)
        {
            var f = list[i] with { Age = list[i].Age + dt };
            if (f.Age < f.Duration && (f.Target is null || f.Target.SceneObject.IsAlive))
            {
                list[w++] = f;
            }
        }

        list.RemoveRange(w, list.Count - w);
    }

    private static void Age(List<CameraShake> list, float dt)
    {
        var w = 0;
        for (var i = 0; i < list.Count; i++)
        {
            var s = list[i] with { Age = list[i].Age + dt };
            if (s.Age < s.Duration)
            {
                list[w++] = s;
            }
        }

        list.RemoveRange(w, list.Count - w);
    }

    private static void Age(List<ScalePunch> list, float dt)
    {
        var w = 0;
        for (var i = 0; i < list.Count; i++)
        {
            var p = list[i] with { Age = list[i].Age + dt };
            if (p.Age < p.Duration && p.Target.SceneObject.IsAlive)
            {
                list[w++] = p;
            }
        }

        list.RemoveRange(w, list.Count - w);
    }

    private void AgeTexts(float dt)
    {
        var w = 0;
        for (var i = 0; i < _texts.Count; i++)
        {
            var t = _texts[i];
            t = t with { Age = t.Age + dt, Position = t.Position + new Vector3(0f, dt, 0f) };
            if (t.Age < t.Duration)
            {
                _texts[w++] = t;
            }
        }

        _texts.RemoveRange(w, _texts.Count - w);
    }
}
