using System.Numerics;
using Shamble.Engine.Core;
using Shamble.Game.Economy;
using Shamble.Game.Enemies;
using Shamble.TestKit;

namespace Shamble.Game.Tests.Level;

/// <summary>
/// A simple player of a horde level for long headless runs: it steers the stick straight at what it wants (a coin on
/// the ground nearby first, then the nearest living human in reach; one it makes no way toward is given up) and
/// stands still while its horde fights. It hunts only inside the limits, by default the part of the town open at
/// the start (south of <see cref="NorthLimit"/> and west of <see cref="EastLimit"/>).
/// </summary>
internal sealed class HordePlayer(HordeWorld world)
{
    public float NorthLimit = 58f;
    public float EastLimit = 33f;
    public float SouthLimit = float.NegativeInfinity;
    public float WestLimit = float.NegativeInfinity;

    private readonly List<ControlaInimigo> _humans = new();
    private readonly List<MoneyCollectible> _pickups = new();
    private readonly HashSet<SceneObject> _unreachable = new();
    private SceneObject? _chased;

    private Host Host => world.Host;

    private Vector3 Here => world.LeaderObject.Transform.Position;

    /// <summary>Hunts for <paramref name="seconds"/> of game time or until <paramref name="done"/> holds.</summary>
    public void Hunt(float seconds, Func<bool> done)
    {
        var end = Host.Time.Time + seconds;
        var frame = 0;
        (Vector3 At, float Within)? goal = null;
        var lastAt = Here;
        while (Host.Time.Time < end && !done())
        {
            if (frame++ % 10 == 0)
            {
                goal = Choose();
            }

            // Walking straight, the leader can stick on a house: a target it makes no way toward is given up.
            if (frame % 60 == 0)
            {
                if (goal is { } g && Flat(g.At - Here).Length() > g.Within + 0.5f && Flat(Here - lastAt).Length() < 1f && _chased is not null)
                {
                    _unreachable.Add(_chased);
                    goal = Choose();
                }

                lastAt = Here;
            }

            Steer(goal?.At, goal?.Within ?? 0f);
            Host.Step(HordeWorld.Frame);
        }

        Host.Input.SetJoystick(0f, 0f);
    }

    /// <summary>Walks to <paramref name="to"/> (straight, so give it a clear line) within <paramref name="within"/> units.</summary>
    public void WalkTo(Vector3 to, float within = 0.8f, float maxSeconds = 30f)
    {
        world.Until(() =>
        {
            var done = Flat(to - Here).Length() <= within;
            Steer(done ? null : to, stopWithin: within);
            return done;
        }, maxSeconds, $"the leader walks to {to}");
        Host.Input.SetJoystick(0f, 0f);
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
            if (h.vivo && Open(at) && !_unreachable.Contains(h.SceneObject) && Flat(at - here).Length() is var d && d < bestD)
            {
                best = at;
                bestD = d;
                _chased = h.SceneObject;
            }
        }

        return best is { } human ? (human, 2.5f) : null;
    }

    private bool Open(Vector3 at) => at.Z < NorthLimit && at.X < EastLimit && at.Z > SouthLimit && at.X > WestLimit;

    private void Steer(Vector3? goal, float stopWithin)
    {
        if (goal is not { } g || Flat(g - Here) is var d && d.Length() <= stopWithin)
        {
            Host.Input.SetJoystick(0f, 0f);
            return;
        }

        var n = Vector3.Normalize(d);
        Host.Input.SetJoystick(n.X, n.Z);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
