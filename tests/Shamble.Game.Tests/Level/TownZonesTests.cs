using System.Numerics;
using Shamble.Engine.Storage;
using Shamble.Game.Economy;
using Shamble.TestKit;
using Xunit.Abstractions;

namespace Shamble.Game.Tests.Level;

/// <summary>The town's purchase zones played as a new player plays them: earn, open the east side, buy a level.</summary>
public class TownZonesTests(ITestOutputHelper output)
{
    /// <summary>Small moves of what stands on and near the start square, as a designer tidying the town makes them.</summary>
    private static readonly Dictionary<string, (string Name, Vector3 By)[]> Layouts = new()
    {
        ["as shipped"] = [],
        ["zones moved"] = [("Start Cage", new Vector3(-5f, 0f, 1f)), ("Level Shop", new Vector3(2f, 0f, -1.5f)), ("Merge Area", new Vector3(1.5f, 0f, 0f)), ("East Gate Zone", new Vector3(-1f, 0f, 1f))],
        ["start moved"] = [("Leader", new Vector3(2f, 0f, 2f)), ("Start Cage", new Vector3(-8f, 0f, -1f)), ("Level Shop", new Vector3(3f, 0f, 0f))],
    };

    private static Dictionary<string, object?> Summary(HordeWorld w)
    {
        var s = new Dictionary<string, object?>();
        GameSummary.AddTo(w.Host, s);
        return s;
    }

    [Theory]
    [InlineData("as shipped")]
    [InlineData("zones moved")]
    [InlineData("start moved")]
    public void A_new_player_opens_the_east_side_within_five_minutes_and_then_buys_a_level(string layout)
    {
        var prefs = Preferences.InMemory();
        using var w = HordeWorld.FromShippedScene("town", preferences: prefs);
        var host = w.Host;
        foreach (var (name, by) in Layouts[layout])
        {
            host.FindByName(name)!.Transform.Position += by;
        }

        w.Start();
        var gate = host.FindByName("East Gate Zone")!.GetComponent<Compravel>()!;
        var gates = gate.localasumir!;
        var district = gate.localaaparecer!;
        Assert.False(district.ActiveSelf);

        // Hunt the open part of the town until the wallet holds the gate's price, then stand in the gate's zone.
        var player = new HordePlayer(w);
        player.Hunt(280f, () => w.Wallet.currentMoney >= gate.price);
        output.WriteLine($"{gate.price} money after {host.Time.Time:0} s of play");
        Assert.True(w.Wallet.currentMoney >= gate.price, $"money {w.Wallet.currentMoney} after {host.Time.Time:0} s");
        player.WalkInto(gate.SceneObject, maxSeconds: 60f);
        var before = w.Wallet.currentMoney; // the pad starts taking money a moment after the leader steps on it
        w.Until(() => prefs.HasKey("11"), 20f, "the east side is paid for");
        var openedAt = host.Time.Time;
        output.WriteLine($"east side opened after {openedAt:0} s of play");
        Assert.True(openedAt < 300f, $"the first district opened after {openedAt:0} s");
        Assert.Equal(before - (int)gate.price, w.Wallet.currentMoney);
        Assert.True(district.ActiveSelf);
        w.Seconds(1f);
        Assert.False(gates.IsAlive, "the gates are gone");

        var summary = Summary(w);
        var areas = Assert.IsType<Dictionary<string, object?>>(summary["areasBought"]);
        Assert.Equal(1, areas["count"]);
        Assert.Equal(new List<string> { "11" }, areas["keys"]);
        var zones = Assert.IsType<List<Dictionary<string, object?>>>(summary["zones"]);
        Assert.DoesNotContain(zones, z => (string?)z["name"] == "East Gate Zone");

        // A level: two followers of level 1 and the shop's 15 money.
        player.Hunt(200f, () => w.Wallet.currentMoney >= 15 && w.Leader.followers.Count(f => f.GetComponent<Shamble.Game.Horde.Status>()!.level == 1) >= 2);
        player.WalkInto(host.FindByName("Level Shop")!, maxSeconds: 60f);
        w.Until(() => w.LeaderStatus.level == 2, 20f, "the level is bought and the follower absorbed");
        output.WriteLine($"level 2 bought after {host.Time.Time:0} s of play");
        var shop = Assert.Single(Assert.IsType<List<Dictionary<string, object?>>>(Summary(w)["zones"]), z => (string?)z["name"] == "Level Shop");
        Assert.Equal(30f, shop["priceLeft"]);
        Assert.Equal(2, prefs.GetInt("Level"));

        // The next start: the east side is open at once, the north still closed.
        using var again = HordeWorld.FromShippedScene("town", preferences: prefs);
        again.Seconds(1.5f);
        Assert.Null(again.Host.FindByName("Gate Cross Street 1"));
        Assert.True(again.Host.FindByName("East District")!.ActiveSelf);
        Assert.NotNull(again.Host.FindByName("Gate Main Street"));
        Assert.Null(again.Host.FindObjectOfType<Compravel>());
        Assert.Equal(1, prefs.GetInt("AreasBought"));
    }
}
