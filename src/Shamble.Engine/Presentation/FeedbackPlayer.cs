using System.Globalization;
using System.Numerics;
using Shamble.Engine.Core;

namespace Shamble.Engine.Presentation;

/// <summary>
/// A designer-authored chain of effect steps (<see cref="Steps"/>), played from code or event hooks.
/// A play fires each step once, <see cref="FeedbackStep.Delay"/> seconds of game time after it started
/// (steps due together fire in list order; steps with no delay fire inside the play call). Playing again
/// while playing restarts the chain. What a step produces is data the window reads from
/// <see cref="Host.Presentation"/>; only a scale punch's drawing and the sound-cue queue are affected, never
/// the game's objects. To clone a player, clone its object (<see cref="Host.Instantiate(SceneObject)"/>).
/// </summary>
public sealed class FeedbackPlayer : Behaviour
{
    public List<FeedbackStep> Steps = new();

    /// <summary>Play whenever the player is enabled.</summary>
    public bool PlayOnEnable;

    private bool[] _fired = Array.Empty<bool>();
    private bool _playing;
    private bool _registered;
    private float _time;
    private float _end;
    private float _intensity = 1f;
    private Vector3 _position;

    /// <summary>A play is in progress: steps are still due, or the last step's duration has not run out.</summary>
    public bool IsPlaying => _playing;

    /// <summary>Intensity of the current (or last) play.</summary>
    public float CurrentIntensity => _intensity;

    /// <summary>Plays the chain at the object's position with intensity 1.</summary>
    public void Play() => Begin(Transform.Position, 1f);

    /// <summary>The same as <see cref="Play"/>.</summary>
    public void PlayFeedbacks() => Begin(Transform.Position, 1f);

    public void PlayFeedbacks(Vector3 position, float intensity = 1f) => Begin(position, intensity);

    /// <summary>Plays the chain at <paramref name="position"/>; every step's strength is multiplied by <paramref name="intensity"/>.</summary>
    public void PlayAt(Vector3 position, float intensity = 1f) => Begin(position, intensity);

    /// <summary>Cancels the steps not yet fired; effects already shown play out.</summary>
    public void StopFeedbacks() => _playing = false;

    /// <summary>The fired marks are made with the player, so that its first play allocates nothing.</summary>
    protected override void Awake() => _fired = new bool[Steps.Count];

    protected override void OnEnable()
    {
        if (PlayOnEnable)
        {
            Play();
        }
    }

    protected override void OnDisable() => _playing = false;

    /// <summary>Advances a play by <paramref name="dt"/> game seconds; false once it is over.</summary>
    internal bool Advance(float dt)
    {
        if (!_playing || !IsAlive)
        {
            _playing = false;
            _registered = false;
            return false;
        }

        _time += dt;
        FireDue();
        if (_time >= _end && AllFired())
        {
            _playing = false;
        }

        _registered = _playing;
        return _playing;
    }

    private void Begin(Vector3 position, float intensity)
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }

        var n = Steps.Count;
        if (_fired.Length < n)
        {
            _fired = new bool[n];
        }

        Array.Clear(_fired);
        _position = position;
        _intensity = float.IsFinite(intensity) ? Math.Max(0f, intensity) : 1f;
        _time = 0f;
        _end = 0f;
        foreach (var s in Steps)
        {
            if (s is not null)
            {
                _end = Math.Max(_end, Math.Max(0f, s.Delay) + Math.Max(0f, s.Duration));
            }
        }

        _playing = true;
        FireDue();
        if (!_registered)
        {
            _registered = true;
            Host.Presentation.AddPlaying(this);
        }
    }

    private void FireDue()
    {
        for (var i = 0; i < Steps.Count && i < _fired.Length; i++)
        {
            var s = Steps[i];
            if (_fired[i] || s is null || s.Delay > _time)
            {
                continue;
            }

            _fired[i] = true;
            Fire(s);
            if (!_playing)
            {
                return;
            }
        }
    }

    private bool AllFired()
    {
        for (var i = 0; i < Steps.Count && i < _fired.Length; i++)
        {
            if (!_fired[i] && Steps[i] is not null)
            {
                return false;
            }
        }

        return true;
    }

    private void Fire(FeedbackStep s)
    {
        var p = Host.Presentation;
        var k = _intensity;
        var at = _position + s.Offset;
        switch (s.Kind)
        {
            case FeedbackKind.Burst:
                {
                    var count = MathUtil.RoundToInt(Math.Max(0, s.Count) * k);
                    if (s.Particles is { IsAlive: true } effect)
                    {
                        effect.EmitAt(at, count);
                    }
                    else
                    {
                        p.EmitBurst(at, count, s.Color, s.Duration > 0f ? s.Duration : 0.5f);
                    }

                    break;
                }

            case FeedbackKind.Flash:
                p.AddFlash(s.Target is { SceneObject.IsAlive: true } ? s.Target : null, s.Color, s.Amount * k, s.Duration);
                break;
            case FeedbackKind.ScalePunch:
                p.AddPunch(s.Target is { SceneObject.IsAlive: true } ? s.Target : Transform, s.Amount * k, s.Duration);
                break;
            case FeedbackKind.CameraShake:
                p.AddShake(s.Amount * k, s.Duration);
                break;
            case FeedbackKind.Sound:
                if (!string.IsNullOrEmpty(s.Sound))
                {
                    p.QueueSound(s.Sound, Math.Clamp(s.Amount * k, 0f, 1f), at);
                }

                break;
            case FeedbackKind.FloatingText:
                {
                    var text = s.Text ?? string.Empty;
                    if (text.Contains("{0}", StringComparison.Ordinal))
                    {
                        text = string.Format(CultureInfo.InvariantCulture, text, k);
                    }

                    p.AddFloatingText(at, text, s.Color, s.Amount, s.Duration);
                    break;
                }
        }
    }
}
