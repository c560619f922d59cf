using System.Numerics;
using Shamble.Engine.Core;
using Shamble.Engine.Physics;
using Shamble.Game.Economy;
using Shamble.Game.Enemies;
using Shamble.TestKit;

namespace Shamble.Game.Tests.Level;

/// <summary>
/// A simple player of a horde level for long headless runs: it steers the stick at what it wants (a coin on the ground
/// nearby first, then the nearest living human in reach) and stands still while its horde fights. It walks straight
/// where the way is clear and round houses and barriers along a <see cref="WalkRoute"/> where it is not; when it
/// makes no way (something outside the walkable area is in the way) it steps aside and plans again, and a target it
/// still makes no way toward, or has no way to, is given up; so is a fight the horde has not won in 12 seconds, with the
/// humans round the place it was fought. It hunts only inside its limits, by default the part of the town open at the start (south of
/// <see cref="NorthLimit"/> and west of <see cref="EastLimit"/>).
/// </summary>
internal sealed class HordePlayer(HordeWorld world)
{
    public float NorthLimit = 58f;
    public float EastLimit = 33f;
    public float SouthLimit = float.NegativeInfinity;
    public float WestLimit = float.NegativeInfinity;

    private const int CheckFrames = 60;
    private const int SidestepFrames = 30;
    private const int FightFrames = 12 * 60;
    private const float LostFightRadius = 8f;

    private readonly List<ControlaInimigo> _humans = new();
    private readonly List<MoneyCollectible> _pickups = new();
    private readonly List<Collider> _colliders = new();
    private readonly HashSet<SceneObject> _unreachable = new();
    private SceneObject? _chased;
    private int _besideFor;
    private readonly List<Vector3> _lostFights = new();

    // The way being walked: the route (empty: there is none) to _routeGoal, the next point on it, and the
    // progress check that steps aside when the leader is held up.
    private List<Vector3>? _route;
    private Vector3 _routeGoal;
    private int _next;
    private int _frames;
    private Vector3 _lastAt;
    private int _strikes;
    private int _sidestep;
    private float _side = 1f;

    private enum Progress
    {
        Going,
        Arrived,
        Stuck,
        NoWay,
    }

    private Host Host => world.Host;

    private Vector3 Here => world.LeaderObject.Transform.Position;

    /// <summary>Hunts for <paramref name="seconds"/> of game time or until <paramref name="done"/> holds.</summary>
    public void Hunt(float seconds, Func<bool> done)
    {
        var end = Host.Time.Time + seconds;
        var frame = 0;
        (Vector3 At, float Within)? goal = null;
        BeginWalk();
        while (Host.Time.Time < end && !done())
        {
            if (frame++ % 10 == 0)
            {
                var was = _chased;
                goal = Choose();
                if (_chased != was)
                {
                    BeginWalk();
                }
            }

            var progress = Steer(goal?.At, goal?.Within ?? 0f);
            _besideFor = progress == Progress.Arrived && _chased is not null ? _besideFor + 1 : 0;
            if (_besideFor > FightFrames && _chased is not null)
            {
                // The horde has not won this fight in all that time: the humans there are too strong for it yet.
                _lostFights.Add(_chased.Transform.Position);
                progress = Progress.Stuck;
                _besideFor = 0;
            }

            if (progress is Progress.Stuck or Progress.NoWay && _chased is not null)
            {
                _unreachable.Add(_chased);
                goal = Choose();
                BeginWalk();
            }

            Host.Step(HordeWorld.Frame);
        }

        Host.Input.SetJoystick(0f, 0f);
    }

    /// <summary>Walks to <paramref name="to"/> within <paramref name="within"/> units, round what is in the way.</summary>
    public void WalkTo(Vector3 to, float within = 0.8f, float maxSeconds = 30f)
    {
        BeginWalk();
        world.Until(() => Steer(to, within) == Progress.Arrived, maxSeconds, $"the leader walks from {Here} to {to}");
        Host.Input.SetJoystick(0f, 0f);
    }

    /// <summary>Walks into the middle of the trigger volume of <paramref name="zone"/> (a purchase zone's pad), wherever the scene puts it.</summary>
    public void WalkInto(SceneObject zone, float maxSeconds = 60f)
    {
        _colliders.Clear();
        zone.GetComponents(_colliders);
        var trigger = _colliders.Find(c => c.IsTrigger)
            ?? throw new InvalidOperationException($"'{zone.Name}' has no trigger volume to walk into.");
        var box = trigger.Bounds;
        var middle = new Vector3(box.Center.X, Here.Y, box.Center.Z);
        WalkTo(middle, within: MathF.Max(0.3f, MathF.Min(box.Extents.X, box.Extents.Z) - 1.5f), maxSeconds);
    }

    public void Stand(float seconds)
    {
        Host.Input.SetJoystick(0f, 0f);
        world.Seconds(seconds);
    }

    /// <summary>A pickup to walk through, else a human to stand beside (the horde does the biting).</summary>
    private (Vector3 At, float Within)? Choose()
    {
        var here = Here;
        _chased = null;
        Host.FindObjectsOfType(_pickups);
        Vector3? best = null;
        var bestD = 14f;
        foreach (var p in _pickups)
        {
            var at = p.Transform.Position;
            if (p.tofollow is null && Open(at) && !_unreachable.Contains(p.SceneObject) && Flat(at - here).Length() is var d && d < bestD)
            {
                best = at;
                bestD = d;
                _chased = p.SceneObject;
            }
        }

        if (best is { } pickup)
        {
            return (pickup, 0.3f);
        }

        Host.FindObjectsOfType(_humans);
        bestD = 60f;
        foreach (var h in _humans)
        {
            var at = h.Transform.Position;
            if (h.vivo && Open(at) && !_unreachable.Contains(h.SceneObject) && !NearLostFight(at) && Flat(at - here).Length() is var d && d < bestD)
            {
                best = at;
                bestD = d;
                _chased = h.SceneObject;
            }
        }

        return best is { } human ? (human, 2.5f) : null;
    }

    private bool Open(Vector3 at) => at.Z < NorthLimit && at.X < EastLimit && at.Z > SouthLimit && at.X > WestLimit;

    private bool NearLostFight(Vector3 at)
    {
        foreach (var lost in _lostFights)
        {
            if (Flat(at - lost).Length() < LostFightRadius)
            {
                return true;
            }
        }

        return false;
    }

    private void BeginWalk()
    {
        _route = null;
        _frames = 0;
        _lastAt = Here;
        _strikes = 0;
        _sidestep = 0;
        _besideFor = 0;
    }

    /// <summary>Sets the stick for this frame toward <paramref name="goal"/>: Stuck after a step aside made no way either.</summary>
    private Progress Steer(Vector3? goal, float stopWithin)
    {
        if (goal is not { } g || Flat(g - Here).Length() <= stopWithin)
        {
            Host.Input.SetJoystick(0f, 0f);
            _frames = 0;
            _lastAt = Here;
            return Progress.Arrived;
        }

        var progress = Progress.Going;
        if (++_frames % CheckFrames == 0)
        {
            if (Flat(Here - _lastAt).Length() < 1f)
            {
                _strikes++;
                _route = null;
                _sidestep = SidestepFrames;
                _side = -_side;
                progress = _strikes >= 2 ? Progress.Stuck : Progress.Going;
            }
            else
            {
                _strikes = 0;
            }

            _lastAt = Here;
        }

        Vector3 heading;
        if (_sidestep > 0)
        {
            _sidestep--;
            var ahead = Flat(g - Here);
            heading = new Vector3(-ahead.Z, 0f, ahead.X) * _side;
        }
        else
        {
            var next = NextPoint(g, out var noWay);
            if (noWay)
            {
                progress = Progress.NoWay;
            }

            heading = Flat(next - Here);
        }

        if (heading.LengthSquared() < 1e-6f)
        {
            Host.Input.SetJoystick(0f, 0f);
            return progress;
        }

        var n = Vector3.Normalize(heading);
        Host.Input.SetJoystick(n.X, n.Z);
        return progress;
    }

    /// <summary>
    /// The goal itself while the way to it is clear, else the farthest point of the route to it in a clear line. A
    /// goal just off the walkable area (a coin against a wall) is reached by a route to the walkable point nearest
    /// it and a last straight step.
    /// </summary>
    private Vector3 NextPoint(Vector3 goal, out bool noWay)
    {
        noWay = false;
        var nav = Host.Navigation;
        var here = Here;
        var target = goal;
        if (!nav.IsLineWalkable(goal, goal) && nav.SamplePosition(goal, out var near, 3f))
        {
            target = new Vector3(near.X, goal.Y, near.Z);
        }

        if (WalkRoute.Clear(nav, here, target) || Flat(target - here).Length() < 1f)
        {
            _route = null;
            return Flat(target - here).Length() < 1f ? goal : target;
        }

        if (_route is null || Flat(_routeGoal - target).Length() > 2f)
        {
            _route = WalkRoute.Find(nav, here, target) ?? new List<Vector3>();
            _routeGoal = target;
            _next = 0;
        }

        if (_route.Count == 0)
        {
            noWay = true;
            return goal;
        }

        while (_next < _route.Count - 1 && WalkRoute.Clear(nav, here, _route[_next + 1]))
        {
            _next++;
        }

        if (_next < _route.Count - 1 && Flat(_route[_next] - here).Length() < 0.7f)
        {
            _next++;
        }

        return _route[_next];
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
