namespace Shamble.Engine.Animation;

/// <summary>The current state of one animator layer, as read by <see cref="Animator.GetCurrentStateInfo"/>.</summary>
public readonly struct AnimatorStateInfo
{
    private readonly string? _name;
    private readonly string? _fullName;

    internal AnimatorStateInfo(string name, string fullName, float normalizedTime, float length, bool loop, float speed)
    {
        _name = name;
        _fullName = fullName;
        NormalizedTime = normalizedTime;
        Length = length;
        Loop = loop;
        Speed = speed;
    }

    /// <summary>The state's name; empty when the animator has no controller.</summary>
    public string Name => _name ?? string.Empty;

    /// <summary>Passes played so far: 0.5 is halfway through the first, 1.25 a quarter into the second (looping states keep counting).</summary>
    public float NormalizedTime { get; }

    /// <summary>Seconds of one pass at speed 1.</summary>
    public float Length { get; }

    public bool Loop { get; }

    public float Speed { get; }

    /// <summary>Whether this is the state <paramref name="name"/>, given alone ("Idle") or with its layer ("Base Layer.Idle").</summary>
    public bool IsName(string name) => name == Name || (_fullName is not null && name == _fullName);

    public override string ToString() => $"{Name} @ {NormalizedTime:0.###}";
}
