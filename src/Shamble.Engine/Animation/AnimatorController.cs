/*
 * Builds an animator definition in code and checks it for mistakes before use. The Add methods
 * append to public lists without checking anything, so a definition may be wrong until Validate
 * runs. Validate collects parameter names first, then hands each layer to ValidateLayer, which
 * collects state names and passes transitions to ValidateTransition. Problems go into the caller's
 * list as a path and a message, and checking carries on after a bad entry. CompiledController does
 * not rely on a clean result: it drops or replaces most of what is reported here, and shares
 * ModeFits so that both agree on usable conditions.
 */
using Shamble.Engine.Content;
using Shamble.Engine.Core;

namespace Shamble.Engine.Animation;

/// <summary>
/// An animator file: parameters, and layers of states with transitions and events. Shared content: every
/// animator (and every clone) that names it uses the same instance, which the host compiles once, the first
/// time one of its animators wakes; edits made after that are not seen by the host.
/// </summary>
[Serializable]
public sealed class AnimatorController : IValidatedContent, ICloneRemappable
{
    /// <summary>
    /// May stay empty: Validate does not report it, and CompiledController shows "(unnamed)"
    /// instead.
    /// </summary>
    public string Name = string.Empty;
    public List<AnimatorParameter> Parameters = new();
    public List<AnimatorLayer> Layers = new();

    /// <summary>
    /// Leaves the defaults at false and 0. A repeated name is accepted here and reported only by
    /// Validate.
    /// </summary>
    public AnimatorController AddParameter(string name, AnimatorParameterKind kind)
    {
        Parameters.Add(new AnimatorParameter { Name = name, Kind = kind });
        return this;
    }

    public AnimatorController AddBool(string name, bool value = false)
    {
        Parameters.Add(new AnimatorParameter { Name = name, Kind = AnimatorParameterKind.Bool, DefaultBool = value });
        return this;
    }

    public AnimatorController AddTrigger(string name) => AddParameter(name, AnimatorParameterKind.Trigger);

    public AnimatorController AddFloat(string name, float value = 0f)
    {
        Parameters.Add(new AnimatorParameter { Name = name, Kind = AnimatorParameterKind.Float, DefaultFloat = value });
        return this;
    }

    public AnimatorController AddInt(string name, int value = 0)
    {
        Parameters.Add(new AnimatorParameter { Name = name, Kind = AnimatorParameterKind.Int, DefaultInt = value });
        return this;
    }

    /// <summary>
    /// Returns the new layer rather than the controller, so states can be added to it; this ends a
    /// chain of parameter calls.
    /// </summary>
    public AnimatorLayer AddLayer(string name, float weight = 1f)
    {
        var layer = new AnimatorLayer { Name = name, Weight = weight };
        Layers.Add(layer);
        return layer;
    }

    /// <summary>Clones share the controller: it is content, not per-object state.</summary>
    public object CloneRemapped(Func<object?, object?> remap) => this;

    /// <summary>
    /// Appends to the caller's list and does not clear it. Paths are relative to this controller
    /// and use list positions, counting null entries, so they match the source lists.
    /// </summary>
    public void Validate(List<(string RelativePath, string Message)> problems)
    {
        // Ordinal, so "Speed" and "speed" are two parameters.
        var parameters = new Dictionary<string, (int Index, AnimatorParameterKind Kind)>(StringComparer.Ordinal);
        for (var i = 0; i < Parameters.Count; i++)
        {
            var p = Parameters[i];
            if (p is null)
            {
                problems.Add(($"/Parameters/{i}", "a parameter is missing here"));
                continue;
            }

            if (string.IsNullOrEmpty(p.Name))
            {
                problems.Add(($"/Parameters/{i}/Name", "a parameter needs a name"));
            }
            else if (parameters.TryGetValue(p.Name, out var other))
            {
                problems.Add(($"/Parameters/{i}/Name", $"duplicate parameter '{p.Name}' (also /Parameters/{other.Index})"));
            }
            else
            {
                // The first use of a name wins, as in CompiledController. With a Float "Speed" at
                // 0 and an Int "Speed" at 2, the problem is at /Parameters/2/Name and conditions
                // are checked against Float.
                parameters.Add(p.Name, (i, p.Kind));
            }
        }

        if (Layers.Count == 0)
        {
            problems.Add(("/Layers", "an animator needs at least one layer"));
        }

        var layerNames = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var li = 0; li < Layers.Count; li++)
        {
            var layer = Layers[li];
            var lp = $"/Layers/{li}";
            if (layer is null)
            {
                problems.Add((lp, "a layer is missing here"));
                continue;
            }

            // An empty layer name is allowed because compiling supplies one: "Base Layer" for the
            // first layer, "Layer 1" for the next.
            if (!string.IsNullOrEmpty(layer.Name))
            {
                if (layerNames.TryGetValue(layer.Name, out var otherLayer))
                {
                    problems.Add(($"{lp}/Name", $"duplicate layer '{layer.Name}' (also /Layers/{otherLayer})"));
                }
                else
                {
                    layerNames.Add(layer.Name, li);
                }
            }

            // Written as a negated range so that NaN, which fails every comparison, is reported
            // too. Compiling clamps 1.5 to 1 and turns NaN into 1.
            if (!(layer.Weight >= 0f && layer.Weight <= 1f))
            {
                problems.Add(($"{lp}/Weight", $"weight {layer.Weight} is outside 0 … 1"));
            }

            ValidateLayer(layer, lp, parameters, problems);
        }
    }

    /// <summary>
    /// Makes two passes over the states: names first, then contents, since a transition may lead to
    /// a state further down the list.
    /// </summary>
    private static void ValidateLayer(AnimatorLayer layer, string lp, Dictionary<string, (int Index, AnimatorParameterKind Kind)> parameters, List<(string, string)> problems)
    {
        if (layer.States.Count == 0)
        {
            problems.Add(($"{lp}/States", "a layer needs at least one state"));
            // With no states, each any-state transition would also be reported for its target, so
            // one problem stands for the layer.
            return;
        }

        var states = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var si = 0; si < layer.States.Count; si++)
        {
            var s = layer.States[si];
            if (s is null)
            {
                problems.Add(($"{lp}/States/{si}", "a state is missing here"));
                continue;
            }

            if (string.IsNullOrEmpty(s.Name))
            {
                problems.Add(($"{lp}/States/{si}/Name", "a state needs a name"));
            }
            else if (states.TryGetValue(s.Name, out var other))
            {
                problems.Add(($"{lp}/States/{si}/Name", $"duplicate state '{s.Name}' (also {lp}/States/{other})"));
            }
            else
            {
                states.Add(s.Name, si);
            }
        }

        // A local function, so the list is joined only when a message needs it.
        string StateList() => string.Join(", ", states.Keys);

        // Empty is valid and means state 0. An unknown name also compiles to state 0, so this
        // report is the only sign of the mistake.
        if (!string.IsNullOrEmpty(layer.DefaultState) && !states.ContainsKey(layer.DefaultState))
        {
            problems.Add(($"{lp}/DefaultState", $"no state '{layer.DefaultState}' in this layer; states: {StateList()}"));
        }

        for (var ti = 0; ti < layer.AnyStateTransitions.Count; ti++)
        {
            ValidateTransition(layer.AnyStateTransitions[ti], $"{lp}/AnyStateTransitions/{ti}", states, StateList, parameters, problems);
        }

        for (var si = 0; si < layer.States.Count; si++)
        {
            var s = layer.States[si];
            if (s is null)
            {
                continue;
            }

            // States with a missing or duplicate name are still checked here, although compiling
            // leaves them out.
            var sp = $"{lp}/States/{si}";
            // The negated test catches zero, negatives and NaN; positive infinity passes it and
            // needs its own test. Compiling uses 1 second for such lengths.
            if (!(s.Length > 0f) || float.IsInfinity(s.Length))
            {
                problems.Add(($"{sp}/Length", $"length {s.Length} must be a positive number of seconds"));
            }

            // Zero is allowed here, unlike for the length. Rejected speeds compile as 1.
            if (!(s.Speed >= 0f) || float.IsInfinity(s.Speed))
            {
                problems.Add(($"{sp}/Speed", $"speed {s.Speed} must be zero or more"));
            }

            for (var ti = 0; ti < s.Transitions.Count; ti++)
            {
                ValidateTransition(s.Transitions[ti], $"{sp}/Transitions/{ti}", states, StateList, parameters, problems);
            }

            for (var ei = 0; ei < s.Events.Count; ei++)
            {
                var e = s.Events[ei];
                var ep = $"{sp}/Events/{ei}";
                if (e is null)
                {
                    problems.Add((ep, "an event is missing here"));
                    continue;
                }

                if (string.IsNullOrEmpty(e.Operation))
                {
                    problems.Add(($"{ep}/Operation", "an event needs the name of the operation it calls"));
                }

                // Both ends count: with length 2, time 2 passes and 2.1 is reported. A negative or
                // NaN length makes each event fail here as well.
                if (!(e.Time >= 0f && e.Time <= s.Length))
                {
                    problems.Add(($"{ep}/Time", $"time {e.Time} is outside the state's 0 … {s.Length} seconds"));
                }
            }
        }
    }

    /// <summary>
    /// Serves any-state and ordinary transitions alike. Except for a bad exit time, what it reports
    /// makes CompileTransitions drop the whole transition.
    /// </summary>
    private static void ValidateTransition(
        AnimatorTransition? t,
        string tp,
        Dictionary<string, int> states,
        Func<string> stateList,
        Dictionary<string, (int Index, AnimatorParameterKind Kind)> parameters,
        List<(string, string)> problems)
    {
        if (t is null)
        {
            problems.Add((tp, "a transition is missing here"));
            return;
        }

        // A dictionary lookup throws on a null key, so null becomes empty, which is never a
        // registered state name.
        if (!states.ContainsKey(t.To ?? string.Empty))
        {
            problems.Add(($"{tp}/To", $"no state '{t.To}' in this layer; states: {stateList()}"));
        }

        if (t.Conditions.Count == 0 && !t.HasExitTime)
        {
            problems.Add(($"{tp}/Conditions", "a transition without conditions needs HasExitTime, or it would be taken at once"));
        }

        // Checked only when it is used. Values above 1 are valid: 1.5 means halfway through the
        // second pass.
        if (t.HasExitTime && !(t.ExitTime >= 0f))
        {
            problems.Add(($"{tp}/ExitTime", $"exit time {t.ExitTime} must be zero or more"));
        }

        for (var ci = 0; ci < t.Conditions.Count; ci++)
        {
            var c = t.Conditions[ci];
            var cp = $"{tp}/Conditions/{ci}";
            if (c is null)
            {
                problems.Add((cp, "a condition is missing here"));
                continue;
            }

            if (!parameters.TryGetValue(c.Parameter ?? string.Empty, out var p))
            {
                var known = parameters.Count == 0 ? "none" : string.Join(", ", parameters.Keys);
                problems.Add(($"{cp}/Parameter", $"no parameter '{c.Parameter}'; parameters: {known}"));
                // Without a known parameter there is no kind to check the mode against.
                continue;
            }

            if (!ModeFits(p.Kind, c.Mode))
            {
                problems.Add(($"{cp}/Mode", $"{c.Mode} cannot test the {p.Kind} parameter '{c.Parameter}'; use {ModesFor(p.Kind)}"));
            }
        }
    }

    /// <summary>
    /// Used by CompileTransitions too, so a change here alters which transitions can be taken, not
    /// just which are reported. Keep ModesFor in step. An undefined kind fits no mode.
    /// </summary>
    internal static bool ModeFits(AnimatorParameterKind kind, AnimatorConditionMode mode) => kind switch
    {
        AnimatorParameterKind.Bool => mode is AnimatorConditionMode.If or AnimatorConditionMode.IfNot,
        AnimatorParameterKind.Trigger => mode is AnimatorConditionMode.If,
        AnimatorParameterKind.Float => mode is AnimatorConditionMode.Greater or AnimatorConditionMode.Less,
        AnimatorParameterKind.Int => mode is AnimatorConditionMode.Greater or AnimatorConditionMode.Less or AnimatorConditionMode.Equal or AnimatorConditionMode.NotEqual,
        _ => false,
    };

    /// <summary>
    /// Only words the message; the last arm is meant for Int.
    /// </summary>
    private static string ModesFor(AnimatorParameterKind kind) => kind switch
    {
        AnimatorParameterKind.Bool => "If or IfNot",
        AnimatorParameterKind.Trigger => "If",
        AnimatorParameterKind.Float => "Greater or Less",
        _ => "Greater, Less, Equal or NotEqual",
    };
}
