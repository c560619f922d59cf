using System.Numerics;
using Shamble.Engine.Core;

namespace Shamble.Engine.Navigation;

/// <summary>
/// Walks its object over the walkable area to a destination: paths around blocked ground, slows with
/// <see cref="Acceleration"/>, turns at <see cref="AngularSpeed"/>, stops within <see cref="StoppingDistance"/>,
/// and gives way to other agents and obstacles (the lower <see cref="AvoidancePriority"/> has right of way; equal
/// priorities share). It moves the transform once per frame in the navigation stage; a kinematic
/// <see cref="Physics.Rigidbody"/> on the object follows by velocity, so it pushes dynamic bodies and meets trigger volumes.
/// <para>Registers with the navigation in OnEnable. Disabling it drops its path; enabling it places it on the
/// walkable ground nearest its transform, so switching it off, moving the object and switching it on is a warp,
/// like <see cref="Warp"/>. Paths are found at once from the caller's point of view (<see cref="PathPending"/> is
/// always false): the heavy searches are shared between agents with the same destination and spread over frames,
/// while the agent already heads for its destination.</para>
/// </summary>
public sealed class NavMeshAgent : Behaviour
{
    /// <summary>Top speed, units per second.</summary>
    public float Speed = 3.5f;

    /// <summary>Turning speed, degrees per second.</summary>
    public float AngularSpeed = 120f;

    /// <summary>Speed change per second, units per second squared.</summary>
    public float Acceleration = 8f;

    /// <summary>The agent stops this far (path distance) from its destination.</summary>
    public float StoppingDistance;

    public float Radius = 0.5f;

    public float Height = 2f;

    /// <summary>0..99; the lower value has right of way.</summary>
    public int AvoidancePriority = 50;

    /// <summary>Slow down before the destination instead of overshooting.</summary>
    public bool AutoBraking = true;

    /// <summary>Turn the object to face where it walks.</summary>
    public bool UpdateRotation = true;

    /// <summary>Height of the object's pivot above the walkable ground.</summary>
    public float BaseOffset;

    /// <summary>Corners an agent's path has room for from the start: the town's paths turn a handful of times.</summary>
    internal const int CornerRoom = 16;

    // ---- run-time state kept by the navigation world ----
    internal int Slot = -1;

    /// <summary>The navigation the agent is registered with (set with <see cref="Slot"/>), so calls made every frame
    /// reach it without going through the scene object.</summary>
    internal NavigationWorld? World;
    internal Vector3 Pos;
    internal Vector3 Vel;
    internal Vector3 Dest;
    internal int DestCell = -1;
    internal bool HasDest;
    internal bool Stopped;
    internal bool OnMesh;
    internal Vector3 Written;
    internal NavRoute? Route;
    internal NavRoute? FieldRoute;
    internal NavPathMode Mode;
    internal Vector3 Waypoint;
    internal int NextRefresh;
    /// <summary>Corners of the path the agent walks; made with the agent with room for <see cref="CornerRoom"/>, so a
    /// path found in play fills storage that is already there (only a longer one grows it).</summary>
    internal readonly List<Vector3> Corners = new(CornerRoom);
    internal int Corner;
    internal bool QueuedForPath;
    internal Vector3 Push;
    internal bool Arrived;
    internal float TurnFreeFor = float.NaN;
    internal float TurnFreeCosine = float.PositiveInfinity;

    public Vector3 Destination
    {
        get => HasDest ? Dest : Transform.Position;
        set => SetDestination(value);
    }

    /// <summary>A stopped agent keeps its path but does not move along it.</summary>
    public bool IsStopped
    {
        get => Stopped;
        set => Stopped = value;
    }

    /// <summary>Current velocity; setting it replaces the agent's velocity for this moment (it then accelerates as usual).</summary>
    public Vector3 Velocity
    {
        get => Vel;
        set => Vel = new Vector3(value.X, 0f, value.Z);
    }

    /// <summary>Distance left along the path to the destination (0 without a path).</summary>
    public float RemainingDistance => Slot >= 0 && HasDest ? World!.RemainingDistance(this) : 0f;

    public bool HasPath => HasDest;

    /// <summary>Always false: a path is usable as soon as the destination is set.</summary>
    public bool PathPending => false;

    /// <summary>Registered and standing on walkable ground.</summary>
    public bool IsOnNavMesh => Slot >= 0 && OnMesh;

    /// <summary>The point the agent is heading for right now (its destination, or a corner on the way).</summary>
    public Vector3 SteeringTarget => HasDest ? Waypoint : Transform.Position;

    /// <summary>Sets the destination (moved onto the nearest walkable ground); false when the agent is off the walkable area or nothing walkable is near.</summary>
    public bool SetDestination(Vector3 target) => Slot >= 0 && World!.SetDestination(this, target);

    /// <summary>Places the agent at <paramref name="position"/> (on the nearest walkable ground) at once, dropping its path and velocity.</summary>
    public bool Warp(Vector3 position) => Slot >= 0 ? World!.Warp(this, position) : PlaceOnly(position);

    /// <summary>Drops the destination; the agent slows to a stop.</summary>
    public void ResetPath()
    {
        if (Slot >= 0)
        {
            World!.ResetPath(this);
        }
        else
        {
            HasDest = false;
        }
    }

    private bool PlaceOnly(Vector3 position)
    {
        Transform.Position = position;
        return false;
    }

    protected override void OnEnable() => Host.Navigation.AddAgent(this);

    protected override void OnDisable() => Host.Navigation.RemoveAgent(this);
}

internal enum NavPathMode : byte
{
    /// <summary>Straight at the destination (it is in sight, or nothing better is known yet).</summary>
    Direct,

    /// <summary>Down a flow field shared by agents with the same destination.</summary>
    Field,

    /// <summary>Along the corners of the agent's own path.</summary>
    Corners,
}
