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

    /// <summary>
    /// Long runs of enters, leaves, deaths and purges, as fighters in a crowd hear them, against plain lists doing
    /// the same: after every step the same units in the same order, by count, by index and as a choice walks them.
    /// Two lists of one host run side by side, trading storage through the host's pool as they grow and empty.
    /// </summary>
    [Theory]
    [InlineData(1, 6)]
    [InlineData(2, 40)]
    [InlineData(3, 300)]
    public void Many_enters_and_leaves_keep_the_order_a_plain_list_keeps(int seed, int units)
    {
        var host = new Host(new HostOptions { Seed = 1 });
        var pool = new SceneObject[units];
        for (var i = 0; i < units; i++)
        {
            pool[i] = Unit(host, "u" + i, 10f);
        }

        var random = new Random(seed);
        var lists = new[] { new SightList(), new SightList() };
        var models = new[] { new List<SceneObject>(), new List<SceneObject>() };
        for (var step = 0; step < 6000; step++)
        {
            // Each list in turn goes through a stretch of mostly enters, then of mostly leaves.
            var which = step / 500 % 2;
            var list = lists[which];
            var model = models[which];
            var filling = step / 1000 % 2 == 0;
            var u = pool[random.Next(units)];
            var roll = random.Next(10);
            if (roll < 5 && !filling && random.Next(3) != 0)
            {
                roll = 5;
            }

            switch (roll)
            {
                case < 5:
                    Assert.Equal(!model.Contains(u), list.Add(u));
                    if (!model.Contains(u))
                    {
                        model.Add(u);
                    }

                    break;
                case < 8:
                    Assert.Equal(model.Remove(u), list.Remove(u));
                    break;
                case 8:
                    // Now and then a unit dies (and is healed again after the purges that dropped it).
                    u.GetComponent<Status>()!.Vida = random.Next(2) == 0 ? 0f : 10f;
                    break;
                default:
                    for (var k = 0; k < lists.Length; k++)
                    {
                        lists[k].Purge();
                        models[k].RemoveAll(static o => o.GetComponent<Status>() is { Vida: <= 0f });
                    }

                    break;
            }

            for (var k = 0; k < lists.Length; k++)
            {
                Assert.Equal(models[k].Count, lists[k].Count);
                if (step % 7 == 0)
                {
                    var walked = new List<SceneObject>();
                    lists[k].Choose(null, new Walk(walked));
                    Assert.Equal(models[k], walked);
                    for (var i = 0; i < models[k].Count; i++)
                    {
                        Assert.Same(models[k][i], lists[k][i]);
                    }

                    Assert.Equal(models[k], lists[k]);
                }
            }
        }
    }

    /// <summary>
    /// After a purge that found everyone alive, the next purge still drops what died or went since, whichever way:
    /// listed already dead, life run out, destroyed, or a Status gained without waking (life 0, never set), while a
    /// leave or a life that ran out and came back before the purge drops nothing else.
    /// </summary>
    [Theory]
    [InlineData("listed dead", "a c")]
    [InlineData("life ran out", "a c")]
    [InlineData("destroyed", "a c")]
    [InlineData("gained a sleeping status", "a c")]
    [InlineData("healed before the purge", "a u c")]
    [InlineData("c left", "a u")]
    public void A_purge_after_a_clean_one_drops_what_died_since(string change, string left)
    {
        var host = new Host(new HostOptions { Seed = 1 });
        var (a, c) = (Unit(host, "a", 10f), Unit(host, "c", 10f));
        var u = change switch
        {
            "listed dead" => Unit(host, "u", 0f),
            "gained a sleeping status" => host.CreateObject("u"),
            _ => Unit(host, "u", 10f),
        };
        if (change == "gained a sleeping status")
        {
            u.SetActive(false);
        }

        var list = new SightList();
        list.Add(a);
        if (change != "listed dead")
        {
            list.Add(u);
        }

        list.Add(c);
        host.Step(Frame);
        list.Purge();
        host.Step(Frame);
        switch (change)
        {
            case "listed dead":
                list.Add(u);
                break;
            case "life ran out":
                u.GetComponent<Status>()!.Vida = 0f;
                break;
            case "destroyed":
                host.Destroy(u);
                break;
            case "gained a sleeping status":
                u.AddComponent<Status>();
                break;
            case "healed before the purge":
                u.GetComponent<Status>()!.Vida = 0f;
                u.GetComponent<Status>()!.Vida = 5f;
                break;
            case "c left":
                list.Remove(c);
                break;
        }

        list.Purge();
        var names = new List<string>();
        foreach (var o in list)
        {
            names.Add(o.Name);
        }

        Assert.Equal(left, string.Join(' ', names));
        Assert.Equal(names.Count, list.Count);
    }

    /// <summary>
    /// Lists that shrink, empty or close leave no unit behind in the host's shared storage (nothing kept alive for
    /// the collector), however their rooms moved while they grew side by side; a closed list opens anew on its next add.
    /// </summary>
    [Theory]
    [InlineData("emptied")]
    [InlineData("closed")]
    [InlineData("shrunk")]
    public void Lists_done_with_their_units_leave_the_shared_storage_clear(string how)
    {
        var host = new Host(new HostOptions { Seed = 1 });
        var units = new SceneObject[120];
        for (var i = 0; i < units.Length; i++)
        {
            units[i] = Unit(host, "u" + i, 10f);
        }

        // Three lists growing in turn, so their rooms move past each other.
        var lists = new[] { new SightList(), new SightList(), new SightList() };
        for (var i = 0; i < units.Length; i++)
        {
            foreach (var list in lists)
            {
                list.Add(units[(i * 7) % units.Length]);
            }
        }

        var kept = how == "shrunk" ? 5 : 0;
        foreach (var list in lists)
        {
            for (var i = kept; i < units.Length; i++)
            {
                Assert.True(list.Remove(units[(i * 7) % units.Length]));
            }

            list.Purge();
            if (how == "closed")
            {
                list.Close();
            }
        }

        var arena = host.IdLists.Arena<SightList.Entry>();
        var held = 0;
        for (var s = 0; s < arena.Capacity; s++)
        {
            held += arena.Ids[s] != 0 || arena.Items[s].Unit is not null ? 1 : 0;
        }

        Assert.Equal(kept * lists.Length, held);
        foreach (var list in lists)
        {
            Assert.Equal(kept, list.Count);
            Assert.True(list.Add(units[1]));
            Assert.Equal(kept + 1, list.Count);
        }
    }

    /// <summary>Records the entries a choice walks, in order.</summary>
    private readonly struct Walk : ITargetRule
    {
        private readonly List<SceneObject> _walked;

        public Walk(List<SceneObject> walked) => _walked = walked;

        public SceneObject? Consider(SceneObject? current, SceneObject entry)
        {
            _walked.Add(entry);
            return current;
        }
    }

    private static SceneObject Unit(Host host, string name, float life)
    {
        var o = host.CreateObject(name);
        o.AddComponent<Status>().Vida = life;
        return o;
    }
}
