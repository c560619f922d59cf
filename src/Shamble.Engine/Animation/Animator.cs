using Shamble.Engine.Core;
using Shamble.Engine.Presentation;

namespace Shamble.Engine.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object: parameters the game sets, one current state per
/// layer, transitions, and clip events that call operations of the object's components.
/// <para>
/// Stepped by the host in the animation stage of every frame (after routines, before presentation) in game
/// time scaled by <see cref="Speed"/>; at time scale 0 nothing advances and no transition is taken.
/// Per layer and frame: the state's time advances, its events in the time just played fire (layers of
/// weight 0 fire none), then the any-state transitions and the state's own are tested in order and the
/// first that holds is taken (at most one per layer and frame). Triggers stay set until a transition that
/// tests them is taken.
/// </para>
/// Misuse never throws: a parameter or state the controller lacks, or an event no component answers, is
/// written to the log once and otherwise ignored.
/// </summary>
public sealed class Animator : Behaviour, IRegistered
{
    public AnimatorController? Controller;

    /// <summary>Playback rate of every layer (1 = as authored).</summary>
    public float Speed = 1f;

    private CompiledController? _compiled;
    private ParameterValue[] _values = Array.Empty<ParameterValue>();
    private LayerRun[] _layers = Array.Empty<LayerRun>();
    private bool _reportedNoController;
    private EventInvoker?[][] _receivers = Array.Empty<EventInvoker?[]>();
    private CompiledController? _receiversFor;
    private int _receiversVersion;
    private int _slot = -1;

    // Bumped whenever a parameter takes a different value, so a layer whose transitions all failed can tell
    // that nothing they read has changed since.
    private int _valuesVersion;

    int IRegistered.RegistrySlot
    {
        get => _slot;
        set => _slot = value;
    }

    public bool HasController => Controller is not null;

    public int LayerCount => Ensure(false) ? _layers.Length : 0;

    // ---------------- parameters ----------------

    public void SetBool(string name, bool value)
    {
        var i = Find(name, AnimatorParameterKind.Bool);
        if (i >= 0)
        {
            WriteBool(i, value);
        }
    }

    /// <summary>The value of a bool, or whether a trigger is set.</summary>
    public bool GetBool(string name)
    {
        var i = Find(name, AnimatorParameterKind.Bool, AnimatorParameterKind.Trigger);
        return i >= 0 && _values[i].Bool;
    }

    /// <summary>Sets a trigger; it stays set until a transition that tests it is taken, or <see cref="ResetTrigger"/>.</summary>
    public void SetTrigger(string name)
    {
        var i = Find(name, AnimatorParameterKind.Trigger);
        if (i >= 0)
        {
            WriteBool(i, true);
        }
    }

    public void ResetTrigger(string name)
    {
        var i = Find(name, AnimatorParameterKind.Trigger);
        if (i >= 0)
        {
            WriteBool(i, false);
        }
    }

    public void SetFloat(string name, float value)
    {
        var i = Find(name, AnimatorParameterKind.Float);
        if (i >= 0)
        {
            ref var v = ref _values[i];
            if (!(v.Float == value))
            {
                _valuesVersion++;
            }

            v.Float = value;
        }
    }

    public float GetFloat(string name)
    {
        var i = Find(name, AnimatorParameterKind.Float);
        return i >= 0 ? _values[i].Float : 0f;
    }

    public void SetInteger(string name, int value)
    {
        var i = Find(name, AnimatorParameterKind.Int);
        if (i >= 0)
        {
            ref var v = ref _values[i];
            if (v.Int != value)
            {
                _valuesVersion++;
            }

            v.Int = value;
        }
    }

    public int GetInteger(string name)
    {
        var i = Find(name, AnimatorParameterKind.Int);
        return i >= 0 ? _values[i].Int : 0;
    }

    /// <summary>Whether the controller defines a parameter of that name (never logs).</summary>
    public bool HasParameter(string name) => Ensure(false) && _compiled!.ParameterIndex.ContainsKey(name);

    // ---------------- states and layers ----------------

    /// <summary>
    /// Moves <paramref name="layer"/> to <paramref name="state"/> at once, at <paramref name="normalizedTime"/>
    /// (restarting it when it is the current state). Layer −1 means the first layer that has the state.
    /// Its events from that time on fire as it plays.
    /// </summary>
    public void Play(string state, int layer = 0, float normalizedTime = 0f)
    {
        if (!Ensure(true))
        {
            return;
        }

        var c = _compiled!;
        if (layer == -1)
        {
            for (var li = 0; li < c.Layers.Length; li++)
            {
                if (c.Layers[li].StateIndex.TryGetValue(state, out var found))
                {
                    Enter(li, found, normalizedTime);
                    return;
                }
            }

            ReportState(state, "in any layer");
            return;
        }

        if (!LayerOk(layer))
        {
            return;
        }

        if (c.Layers[layer].StateIndex.TryGetValue(state, out var index))
        {
            Enter(layer, index, normalizedTime);
        }
        else
        {
            ReportState(state, $"in layer {layer} ('{c.Layers[layer].Name}')");
        }
    }

    /// <summary>The current state's name on <paramref name="layer"/>; empty without a controller.</summary>
    public string GetCurrentStateName(int layer = 0)
    {
        var s = CurrentState(layer);
        return s?.Name ?? string.Empty;
    }

    public bool IsInState(string state, int layer = 0) => GetCurrentStateInfo(layer).IsName(state);

    public AnimatorStateInfo GetCurrentStateInfo(int layer = 0)
    {
        var s = CurrentState(layer);
        if (s is null)
        {
            return default;
        }

        return new AnimatorStateInfo(s.Name, s.FullName, (float)(_layers[layer].Time / s.Length), s.Length, s.Loop, s.Speed * Speed);
    }

    public void SetLayerWeight(int layer, float weight)
    {
        if (Ensure(true) && LayerOk(layer))
        {
            _layers[layer].Weight = Math.Clamp(float.IsNaN(weight) ? 0f : weight, 0f, 1f);
        }
    }

    public float GetLayerWeight(int layer) => Ensure(true) && LayerOk(layer) ? _layers[layer].Weight : 0f;

    /// <summary>The index of the layer named <paramref name="name"/>, or −1.</summary>
    public int GetLayerIndex(string name)
    {
        if (!Ensure(false))
        {
            return -1;
        }

        for (var i = 0; i < _compiled!.Layers.Length; i++)
        {
            if (_compiled.Layers[i].Name == name)
            {
                return i;
            }
        }

        return -1;
    }

    public string GetLayerName(int layer) => Ensure(false) && (uint)layer < (uint)_layers.Length ? _compiled!.Layers[layer].Name : string.Empty;

    /// <summary>Back to the controller's defaults: parameters, layer weights, each layer's default state at time 0.</summary>
    public void Rebind()
    {
        if (Controller is not null)
        {
            Build(Host.Animation.Compile(Controller));
        }
    }

    /// <summary>The pose of the current state of <paramref name="layer"/>, from its name (see <see cref="CharacterPoses"/>).</summary>
    public CharacterPose GetCurrentPose(int layer = 0) => CurrentState(layer)?.Pose ?? CharacterPose.Idle;

    // ---------------- moments ----------------

    protected override void Awake() => Ensure(false);

    protected override void OnEnable()
    {
        if (Ensure(false) && _compiled!.Events.Length > 0)
        {
            // Resolving the event receivers reflects over the object's component types: done here, as the
            // object comes to life, rather than in the frame of its first event.
            PrepareReceivers(_compiled);
        }

        Host.Animation.Register(this);
    }

    protected override void OnDisable() => Host.Animation.Unregister(this);

    // ---------------- stepping ----------------

    /// <summary>Advances every layer by <paramref name="dt"/> seconds of animator time (already scaled by <see cref="Speed"/>).</summary>
    internal void Tick(float dt)
    {
        if (!(dt > 0f) || !Ensure(false))
        {
            return;
        }

        var c = _compiled!;
        for (var li = 0; li < _layers.Length; li++)
        {
            var run = _layers[li];
            if (run.State < 0)
            {
                continue;
            }

            var state = c.Layers[li].States[run.State];
            var prev = run.Time;
            var now = prev + ((double)dt * state.Speed);
            _layers[li].Time = now;
            if (state.Events.Length > 0 && run.Weight > 0f && now > prev)
            {
                FireEvents(c, li, state, prev, now, run.Generation);
                if (!IsActiveAndEnabled || _compiled != c)
                {
                    return;
                }

                if (_layers[li].Generation != run.Generation)
                {
                    // An event moved the layer; its new state starts next frame.
                    continue;
                }
            }

            // Nothing a failed test read has changed: the same tests would fail again (see TryTransition).
            ref var tested = ref _layers[li];
            if (tested.Tested && tested.TestedVersion == _valuesVersion && now / state.Length < tested.RetestAt)
            {
                continue;
            }

            TryTransition(c, li);
        }
    }

    private void FireEvents(CompiledController c, int layer, CompiledState state, double prev, double now, int generation)
    {
        if (!state.Loop)
        {
            FirePass(c, layer, state, 0.0, prev, now, generation);
            return;
        }

        var len = (double)state.Length;
        var first = Math.Floor(prev / len);
        var last = Math.Floor(now / len);
        if (last - first > 3)
        {
            // One huge step plays the events of the last few passes, not thousands.
            first = last - 3;
        }

        for (var k = first; k <= last; k++)
        {
            if (!FirePass(c, layer, state, k * len, prev, now, generation))
            {
                return;
            }
        }
    }

    /// <summary>Fires the events of one pass starting at <paramref name="passStart"/> whose time lies in [prev, now). False: stop, the layer moved.</summary>
    private bool FirePass(CompiledController c, int layer, CompiledState state, double passStart, double prev, double now, int generation)
    {
        var events = state.Events;
        for (var i = 0; i < events.Length; i++)
        {
            var t = passStart + events[i].Time;
            if (t < prev)
            {
                continue;
            }

            if (t >= now)
            {
                break;
            }

            Fire(c, events[i]);
            if (!IsActiveAndEnabled || _compiled != c || _layers[layer].Generation != generation)
            {
                return false;
            }
        }

        return true;
    }

    private void Fire(CompiledController c, CompiledEvent e)
    {
        var comps = SceneObject.Components;
        var answered = false;
        for (var i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            if (comp == this || !comp.IsAlive)
            {
                continue;
            }

            var invoker = ReceiversOf(c, i)[e.Index];
            if (invoker is null)
            {
                continue;
            }

            answered = true;
            try
            {
                invoker.Invoke(comp, e);
            }
            catch (Exception ex) when (Host.ExceptionPolicy == ExceptionPolicy.LogAndContinue)
            {
                Host.ReportException(ex, comp, "animation event " + e.Operation);
            }
        }

        if (!answered && !e.MissingReported)
        {
            e.MissingReported = true;
            Host.Log.Log($"Animator on '{Name}': no component has an operation '{e.Operation}' for the event at {e.Time:0.###} s of state '{e.StateName}' (controller '{c.Name}')");
        }
    }

    /// <summary>
    /// The event receivers of the component in slot <paramref name="slot"/> of the object, from a table per slot kept
    /// while the object's components and the controller stay the same, so a fired event asks no dictionary.
    /// </summary>
    private EventInvoker?[] ReceiversOf(CompiledController c, int slot)
    {
        PrepareReceivers(c);
        return _receivers[slot];
    }

    /// <summary>Fills the per-slot receiver table unless it is current for the object's components and <paramref name="c"/>.</summary>
    private void PrepareReceivers(CompiledController c)
    {
        var o = SceneObject;
        if (!ReferenceEquals(_receiversFor, c) || _receiversVersion != o.ComponentsVersion)
        {
            var comps = o.Components;
            if (_receivers.Length != comps.Count)
            {
                _receivers = new EventInvoker?[comps.Count][];
            }

            for (var i = 0; i < comps.Count; i++)
            {
                _receivers[i] = c.ReceiversFor(comps[i].GetType());
            }

            _receiversFor = c;
            _receiversVersion = o.ComponentsVersion;
        }
    }

    /// <summary>
    /// Takes the first transition of the layer that holds. When every one failed, the layer notes the parameter
    /// version and the earliest exit time still ahead: until a parameter changes, the state changes or that
    /// time is reached, the same tests fail again, and <see cref="Tick"/> does not repeat them (time only grows
    /// within a state).
    /// </summary>
    private void TryTransition(CompiledController c, int li)
    {
        ref var run = ref _layers[li];
        var layer = c.Layers[li];
        var state = layer.States[run.State];
        var normalized = run.Time / state.Length;
        var retestAt = double.PositiveInfinity;
        foreach (var t in layer.AnyStateTransitions)
        {
            if (t.To == run.State && !t.CanTransitionToSelf)
            {
                continue;
            }

            if (Holds(t, normalized))
            {
                Take(li, t);
                return;
            }

            NoteExitTime(t, normalized, ref retestAt);
        }

        foreach (var t in state.Transitions)
        {
            if (Holds(t, normalized))
            {
                Take(li, t);
                return;
            }

            NoteExitTime(t, normalized, ref retestAt);
        }

        run.Tested = true;
        run.TestedVersion = _valuesVersion;
        run.RetestAt = retestAt;
    }

    /// <summary>Lowers <paramref name="retestAt"/> to the exit time of <paramref name="t"/> when that is still ahead.</summary>
    private static void NoteExitTime(CompiledTransition t, double normalized, ref double retestAt)
    {
        if (t.HasExitTime && normalized < t.ExitTime && t.ExitTime < retestAt)
        {
            retestAt = t.ExitTime;
        }
    }

    private bool Holds(CompiledTransition t, double normalized)
    {
        if (t.HasExitTime && normalized < t.ExitTime)
        {
            return false;
        }

        foreach (var cond in t.Conditions)
        {
            var v = _values[cond.Parameter];
            var ok = cond.Mode switch
            {
                AnimatorConditionMode.If => v.Bool,
                AnimatorConditionMode.IfNot => !v.Bool,
                AnimatorConditionMode.Greater => cond.Kind == AnimatorParameterKind.Int ? v.Int > cond.Threshold : v.Float > cond.Threshold,
                AnimatorConditionMode.Less => cond.Kind == AnimatorParameterKind.Int ? v.Int < cond.Threshold : v.Float < cond.Threshold,
                AnimatorConditionMode.Equal => v.Int == cond.Threshold,
                AnimatorConditionMode.NotEqual => v.Int != cond.Threshold,
                _ => false,
            };
            if (!ok)
            {
                return false;
            }
        }

        return true;
    }

    private void Take(int li, CompiledTransition t)
    {
        foreach (var cond in t.Conditions)
        {
            if (cond.Kind == AnimatorParameterKind.Trigger)
            {
                WriteBool(cond.Parameter, false);
            }
        }

        Enter(li, t.To, 0f);
    }

    private void Enter(int layer, int state, float normalizedTime)
    {
        ref var run = ref _layers[layer];
        run.State = state;
        var t = float.IsFinite(normalizedTime) ? Math.Max(0f, normalizedTime) : 0f;
        run.Time = t * (double)_compiled!.Layers[layer].States[state].Length;
        run.Generation++;
        run.Tested = false;
    }

    private void WriteBool(int index, bool value)
    {
        ref var v = ref _values[index];
        if (v.Bool != value)
        {
            v.Bool = value;
            _valuesVersion++;
        }
    }

    // ---------------- run-time state ----------------

    internal CompiledState? CurrentState(int layer)
    {
        if (!Ensure(false) || (uint)layer >= (uint)_layers.Length)
        {
            return null;
        }

        var s = _layers[layer].State;
        return s < 0 ? null : _compiled!.Layers[layer].States[s];
    }

    /// <summary>Builds the run-time state when the controller is new or was swapped; false without a controller.</summary>
    private bool Ensure(bool report)
    {
        var controller = Controller;
        if (controller is null)
        {
            if (_compiled is not null)
            {
                _compiled = null;
                _values = Array.Empty<ParameterValue>();
                _layers = Array.Empty<LayerRun>();
            }

            if (report && !_reportedNoController)
            {
                _reportedNoController = true;
                Host.Log.Log($"Animator on '{Name}' has no controller; its parameters and states are ignored");
            }

            return false;
        }

        if (_compiled is null || !ReferenceEquals(_compiled.Source, controller))
        {
            Build(Host.Animation.Compile(controller));
        }

        return true;
    }

    private void Build(CompiledController c)
    {
        _compiled = c;
        _values = (ParameterValue[])c.Defaults.Clone();
        _layers = new LayerRun[c.Layers.Length];
        for (var i = 0; i < _layers.Length; i++)
        {
            _layers[i] = new LayerRun { State = c.Layers[i].DefaultState, Weight = c.Layers[i].Weight };
        }
    }

    private int Find(string name, AnimatorParameterKind kind, AnimatorParameterKind alsoKind = (AnimatorParameterKind)(-1))
    {
        if (!Ensure(true))
        {
            return -1;
        }

        var c = _compiled!;
        var i = c.IndexOf(name);
        if (i >= 0)
        {
            var k = c.ParameterKinds[i];
            if (k == kind || k == alsoKind)
            {
                return i;
            }

            if (c.ReportedNames.Add(name))
            {
                Host.Log.Log($"Animator on '{Name}': parameter '{name}' of controller '{c.Name}' is a {k}, not a {kind}");
            }

            return -1;
        }

        if (c.ReportedNames.Add(name))
        {
            Host.Log.Log($"Animator on '{Name}': controller '{c.Name}' has no parameter '{name}'");
        }

        return -1;
    }

    private bool LayerOk(int layer)
    {
        if ((uint)layer < (uint)_layers.Length)
        {
            return true;
        }

        if (_compiled!.ReportedLayers.Add(layer))
        {
            Host.Log.Log($"Animator on '{Name}': controller '{_compiled.Name}' has no layer {layer} (it has {_layers.Length})");
        }

        return false;
    }

    private void ReportState(string state, string where)
    {
        if (_compiled!.ReportedStates.Add(state))
        {
            Host.Log.Log($"Animator on '{Name}': controller '{_compiled.Name}' has no state '{state}' {where}");
        }
    }

    private struct LayerRun
    {
        public int State;
        public double Time;
        public float Weight;
        public int Generation;

        // What the last failed transition test saw (see TryTransition).
        public bool Tested;
        public int TestedVersion;
        public double RetestAt;
    }
}
