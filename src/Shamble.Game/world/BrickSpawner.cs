using System.Numerics;
using Shamble.Engine.Core;

namespace Shamble.Game.World;

/// <summary>
/// Makes a brick one unit above itself every <see cref="timeToRespawn"/> seconds while the leader is closer than
/// <see cref="distancePlayerToSpawn"/>. The timer runs down whether or not the leader is near, so the first brick
/// comes as soon as the leader arrives. At most <see cref="maxLying"/> of its bricks lie untaken at once.
/// </summary>
public class BrickSpawner : Behaviour
{
    public float distancePlayerToSpawn;

    /// <summary>The brick template.</summary>
    public SceneObject? toSpawn;

    public float timeToRespawn;

    /// <summary>Seconds left before the next brick may be made.</summary>
    internal float timer;

    internal SceneObject? player;

    /// <summary>Bricks of this spawner still lying untaken ("Pickable") at which it stops making more; 0 for no cap.</summary>
    public int maxLying = 6;

    internal readonly List<SceneObject> made = new();

    protected override void Start() => player = Host.FindWithTag("Player");

    protected override void Update()
    {
        if (timer > 0f)
        {
            timer -= Host.Time.DeltaTime;
        }

        if (player is { IsAlive: true } p && Vector3.Distance(p.Transform.Position, Transform.Position) < distancePlayerToSpawn)
        {
            spawnItem();
        }
    }

    /// <summary>Makes one brick if the timer has run out and not too many lie untaken.</summary>
    public void spawnItem()
    {
        if (timer > 0f || toSpawn is null)
        {
            return;
        }

        if (maxLying > 0 && Lying() >= maxLying)
        {
            return;
        }

        made.Add(Host.Instantiate(toSpawn, Transform.Position + Vector3.UnitY, Transform.Rotation));
        timer = timeToRespawn;
    }

    /// <summary>Forgets bricks that were taken or removed and counts those still lying.</summary>
    internal int Lying()
    {
        for (var i = made.Count - 1; i >= 0; i--)
        {
            if (!made[i].IsAlive || !made[i].CompareTag("Pickable"))
            {
                made.RemoveAt(i);
            }
        }

        return made.Count;
    }
}
