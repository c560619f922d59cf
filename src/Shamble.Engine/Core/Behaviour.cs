using Shamble.Engine.Physics;

namespace Shamble.Engine.Core;

/// <summary>
/// A component with an enabled flag that the host calls at its moments.
/// <para>Lifecycle, in order:</para>
/// <list type="number">
/// <item><see cref="Component.Awake"/> — once, when created on an active object (or at its first activation), after its fields are set.</item>
/// <item><see cref="OnEnable"/> — right after Awake, and each time the behaviour or its object is re-enabled.</item>
/// <item><see cref="Start"/> — once, before its first <see cref="Update"/>; objects created during a frame get it in the next frame's first-frame stage.</item>
/// <item>Per frame, in the order written in <see cref="Host.Step"/>: <see cref="FixedUpdate"/> (each physics step),
/// trigger and collision callbacks, <see cref="Update"/>, routines and delayed calls, animators, agents, <see cref="LateUpdate"/>.</item>
/// <item><see cref="OnDisable"/> — when disabled, deactivated, or before destruction.</item>
/// <item><see cref="Component.OnDestroy"/> — at the end of the frame in which its object was destroyed.</item>
/// </list>
/// Only behaviours whose type overrides a per-frame method are called for it, so an empty
/// behaviour costs nothing per frame, and a <see cref="Resting"/> one is passed over in its Update. Inactive objects and disabled behaviours get no calls.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    internal readonly BehaviourHooks Hooks;
    internal bool Started;
    internal bool EnabledCalled;
    internal bool StartQueued;
    internal int UpdateSlot = -1;
    internal int LateSlot = -1;
    internal int FixedSlot = -1;
    internal bool RestingFlag;

    protected Behaviour()
    {
        Hooks = BehaviourHooks.For(GetType());
    }

    /// <summary>An enabled behaviour on an active object gets the host's calls.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            if (IsAlive)
            {
                Host.RefreshBehaviour(this);
            }
        }
    }

    /// <summary>
    /// While true, the host passes over this behaviour's <see cref="Update"/> and keeps its place in the update order.
    /// A behaviour whose per-frame work waits on something rests until that happens and is woken by it (set false);
    /// its next Update comes at its usual place, in this frame if the update walk has not reached it yet. Its other
    /// moments are unaffected, and the flag lasts through disabling and enabling.
    /// </summary>
    protected bool Resting
    {
        get => RestingFlag;
        set
        {
            if (RestingFlag == value)
            {
                return;
            }

            RestingFlag = value;
            if (UpdateSlot >= 0)
            {
                Host.SetResting(this, value);
            }
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && IsAlive && SceneObject.ActiveInHierarchy;

    // The host calls moments through these (the moments themselves stay protected).
    internal void CallOnEnable() => OnEnable();

    internal void CallStart() => Start();

    internal void CallUpdate() => Update();

    internal void CallLateUpdate() => LateUpdate();

    internal void CallFixedUpdate() => FixedUpdate();

    internal void CallOnDisable() => OnDisable();

    internal void CallTriggerEnter(Collider other) => OnTriggerEnter(other);

    internal void CallTriggerStay(Collider other) => OnTriggerStay(other);

    internal void CallTriggerExit(Collider other) => OnTriggerExit(other);

    internal void CallCollisionEnter(Collision collision) => OnCollisionEnter(collision);

    internal void CallApplicationPause(bool paused) => OnApplicationPause(paused);

    protected virtual void OnEnable()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void LateUpdate()
    {
    }

    protected virtual void FixedUpdate()
    {
    }

    protected virtual void OnDisable()
    {
    }

    /// <summary>Another collider entered one of this object's trigger volumes, or this object's collider entered another's.</summary>
    protected virtual void OnTriggerEnter(Collider other)
    {
    }

    protected virtual void OnTriggerStay(Collider other)
    {
    }

    protected virtual void OnTriggerExit(Collider other)
    {
    }

    protected virtual void OnCollisionEnter(Collision collision)
    {
    }

    /// <summary>The application was paused (true) or resumed (false).</summary>
    protected virtual void OnApplicationPause(bool paused)
    {
    }

    // ---- routines and delayed calls, for game code that reads like its authors' ----

    /// <summary>Starts a timed routine owned by this behaviour. Its first step runs now.</summary>
    public Routine StartRoutine(System.Collections.IEnumerator routine) => Host.Routines.Start(this, routine);

    /// <summary>Starts the parameterless routine method of this behaviour with the given name.</summary>
    public Routine StartRoutine(string methodName) => Host.Routines.Start(this, methodName);

    public void StopRoutine(Routine? routine) => Host.Routines.Stop(routine);

    public void StopAllRoutines() => Host.Routines.StopAll(this);

    /// <summary>Calls the parameterless operation <paramref name="methodName"/> of this behaviour after <paramref name="delaySeconds"/> of game time.</summary>
    public void InvokeLater(string methodName, float delaySeconds) => Host.DelayedCalls.Schedule(this, methodName, delaySeconds);

    public void CancelInvoke() => Host.DelayedCalls.CancelAll(this);
}
