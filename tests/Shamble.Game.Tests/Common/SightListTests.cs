using Shamble.Engine.Core;
using Shamble.Game.Common;
using Shamble.Game.Horde;

namespace Shamble.Game.Tests.Common;

public class SightListTests
{
    private const float Frame = 1f / 60f;

    [Fact]
    public void Adds_once_and_removes_keeping_the_order_of_the_others()
    {
        var host = new Host(new HostOptions { Seed = 1 });
        var (a, b, c) = (Unit(host, "a", 10f), Unit(host, "b", 10f), Unit(host, "c", 10f));
        var list = new SightList();
        Assert.True(list.Add(a));
        Assert.True(list.Add(b));
        Assert.False(list.Add(a));
        Assert.True(list.Add(c));
        Assert.True(list.Remove(b));
        Assert.False(list.Remove(b));
        Assert.Equal(new[] { a, c }, list);
        list.Add(b);
        Assert.Equal(new[] { a, c, b }, list);
    }

    /// <summary>
    /// A purge drops what is gone or out of life in one go, keeping the order; the life read is the unit's Status of
    /// the moment, also when it lost its Status or gained one after it was listed.
    /// </summary>
    [Fact]
    public void A_purge_drops_gone_and_lifeless_units_reading_the_status_they_have_now()
    {
        var host = new Host(new HostOptions { Seed = 1 });
        var alive = Unit(host, "alive", 10f);
        var destroyed = Unit(host, "destroyed", 10f);
        var dead = Unit(host, "dead", 10f);
        var lostStatus = Unit(host, "lost its status", 10f);
        var gainedStatus = host.CreateObject("gained a status");
        var healed = Unit(host, "healed", 0f);
        var last = Unit(host, "last", 10f);
        var list = new SightList();
        foreach (var o in new[] { alive, destroyed, dead, lostStatus, gainedStatus, healed, last })
        {
            list.Add(o);
        }

        host.Destroy(destroyed);
        dead.GetComponent<Status>()!.Vida = 0f;
        lostStatus.GetComponent<Status>()!.Vida = -1f;
        host.Destroy(lostStatus.GetComponent<Status>());
        gainedStatus.AddComponent<Status>().Vida = 0f;
        healed.GetComponent<Status>()!.Vida = 5f;
        host.Step(Frame);
        gainedStatus.GetComponent<Status>()!.Vida = 0f;

        list.Purge();
        Assert.Equal(new[] { alive, lostStatus, healed, last }, list);

        last.GetComponent<Status>()!.Vida = 0f;
        list.Purge();
        Assert.Equal(new[] { alive, lostStatus, healed }, list);
    }

    private static SceneObject Unit(Host host, string name, float life)
    {
        var o = host.CreateObject(name);
        o.AddComponent<Status>().Vida = life;
        return o;
    }
}
