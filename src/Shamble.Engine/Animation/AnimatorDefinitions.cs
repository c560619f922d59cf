namespace Shamble.Engine.Animation;

public enum AnimatorParameterKind
{
    Bool,

    /// <summary>A bool that stays set until a transition that tests it is taken (or it is reset).</summary>
    Trigger,
    Float,
    Int,
}

public enum AnimatorConditionMode
{
    /// <summary>The bool or trigger is set.</summary>
    If,

    /// <summary>The bool is not set.</summary>
    IfNot,

    /// <summary>The float or int is above the threshold.</summary>
    Greater,

    /// <summary>The float or int is below the threshold.</summary>
    Less,

    /// <summary>The int equals the threshold.</summary>
    Equal,

    /// <summary>The int differs from the threshold.</summary>
    NotEqual,
}

/// <summary>A named value the game sets and transitions test.</summary>
[Serializable]
public sealed class AnimatorParameter
{
    public string Name = string.Empty;
    public AnimatorParameterKind Kind;
    public bool DefaultBool;
    public float DefaultFloat;
    public int DefaultInt;
}

/// <summary>One test of a transition: a parameter against a mode and threshold.</summary>
[Serializable]
public sealed class AnimatorCondition
{
    public string Parameter = string.Empty;
    public AnimatorConditionMode Mode;
    public float Threshold;
}

/// <summary>
/// A move to state <see cref="To"/> of the same layer, taken when every condition holds and, with
/// <see cref="HasExitTime"/>, once the state's normalized time has reached <see cref="ExitTime"/>.
/// Triggers tested by a transition are reset when it is taken.
/// </summary>
[Serializable]
public sealed class AnimatorTransition
{
    public string To = string.Empty;
    public bool HasExitTime;

    /// <summary>Normalized time of the source state (1 = the end of its first pass).</summary>
    public float ExitTime = 1f;

    public List<AnimatorCondition> Conditions = new();

    /// <summary>Only for any-state transitions: whether it may restart the state it leads to.</summary>
    public bool CanTransitionToSelf;

    /// <summary>Adds a condition; returns this transition for chaining.</summary>
    public AnimatorTransition When(string parameter, AnimatorConditionMode mode, float threshold = 0f)
    {
        Conditions.Add(new AnimatorCondition { Parameter = parameter, Mode = mode, Threshold = threshold });
        return this;
    }
}

/// <summary>
/// A point of a state at which the animated object's components are called: every component that has an
/// operation named <see cref="Operation"/> (public or not, no parameter or one string, int or float
/// parameter, which gets the matching value below).
/// </summary>
[Serializable]
public sealed class AnimationEvent
{
    /// <summary>Seconds from the start of the state's pass, 0 … its length.</summary>
    public float Time;

    public string Operation = string.Empty;
    public string StringParameter = string.Empty;
    public int IntParameter;
    public float FloatParameter;
}

/// <summary>A state of a layer: a clip of <see cref="Length"/> seconds, looping or holding its last pose.</summary>
[Serializable]
public sealed class AnimatorState
{
    public string Name = string.Empty;

    /// <summary>Seconds of one pass at speed 1.</summary>
    public float Length = 1f;

    public bool Loop = true;

    /// <summary>Playback rate of this state, multiplied with the animator's speed.</summary>
    public float Speed = 1f;

    /// <summary>Tested in order after the layer's any-state transitions; the first that holds is taken.</summary>
    public List<AnimatorTransition> Transitions = new();

    public List<AnimationEvent> Events = new();

    public AnimatorTransition AddTransition(string to, bool hasExitTime = false, float exitTime = 1f)
    {
        var t = new AnimatorTransition { To = to, HasExitTime = hasExitTime, ExitTime = exitTime };
        Transitions.Add(t);
        return t;
    }

    public AnimatorState AddEvent(float time, string operation)
    {
        Events.Add(new AnimationEvent { Time = time, Operation = operation });
        return this;
    }
}

/// <summary>A layer: one current state at a time; its weight says how much it shows over the layers below.</summary>
[Serializable]
public sealed class AnimatorLayer
{
    public string Name = string.Empty;
    public float Weight = 1f;

    /// <summary>The state the layer starts in; empty means the first state.</summary>
    public string DefaultState = string.Empty;

    public List<AnimatorState> States = new();

    /// <summary>Transitions tested from whatever state the layer is in, before the state's own.</summary>
    public List<AnimatorTransition> AnyStateTransitions = new();

    public AnimatorState AddState(string name, float length = 1f, bool loop = true)
    {
        var s = new AnimatorState { Name = name, Length = length, Loop = loop };
        States.Add(s);
        return s;
    }

    public AnimatorTransition AddAnyStateTransition(string to)
    {
        var t = new AnimatorTransition { To = to };
        AnyStateTransitions.Add(t);
        return t;
    }
}
