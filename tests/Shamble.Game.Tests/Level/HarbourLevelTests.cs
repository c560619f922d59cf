using System.Numerics;
using Shamble.Engine.Storage;
using Shamble.Game.Enemies;
using Shamble.Game.Level;
using Shamble.Game.World;
using Shamble.TestKit;
using Xunit.Abstractions;

namespace Shamble.Game.Tests.Level;

/// <summary>The harbour district played headless from its start to its boss with the stick, as a player walks it.</summary>
public class HarbourLevelTests(ITestOutputHelper output)
{
    private static Dictionary<string, object?> Summary(HordeWorld w)
    {
        var s = new Dictionary<string, object?>();
        GameSummary.AddTo(w.Host, s);
        return s;
    }

    private static string StateOf(Dictionary<string, object?> summary, string list, string name) =>
        (string)Assert.Single(Assert.IsType<List<Dictionary<string, object?>>>(summary[list]), e => (string?)e["name"] == name)["state"]!;

    private void Say(HordeWorld w, string what) =>
        output.WriteLine($"{w.Host.Time.Time,6:0.0} s  {what}  (horde {w.Leader.followers.Count}, life {w.LeaderStatus.Vida})");

    /// <summary>
    /// Stands by a brick pile until the bridge is built, stepping to and fro every few seconds: round a leader that
    /// stands still the packed horde can leave the carriers at its edge, not yet back with the leader, and a
    /// carrier carries only once back.
    /// </summary>
    private static void WaitByThePile(HordeWorld w, HordePlayer player, Vector3 at, BridgeConstruct site, string what)
    {
        var end = w.Host.Time.Time + 60f;
        for (var step = 0; site.IsAlive; step++)
        {
            if (w.Host.Time.Time > end)
            {
                throw new TimeoutException($"not within 60 s: {what} ({site.currentBriks}/{site.neededBricks} bricks)");
            }

            player.WalkTo(at + new Vector3(step % 2 * 1.5f, 0f, 0f), within: 0.3f);
            var until = w.Host.Time.Time + 3f;
            while (site.IsAlive && w.Host.Time.Time < until)
            {
                w.Host.Step(HordeWorld.Frame);
            }
        }
    }

    [Fact]
    public void A_new_player_frees_the_carriers_bridges_both_canals_shoves_the_crates_and_beats_the_boss()
    {
        var prefs = Preferences.InMemory();
        using var w = HordeWorld.FromShippedScene("harbour", preferences: prefs);
        var host = w.Host;
        var player = new HordePlayer(w);
        var south = host.FindByName("South Bridge")!.GetComponent<BridgeConstruct>()!;
        var north = host.FindByName("North Bridge")!.GetComponent<BridgeConstruct>()!;
        var passage = host.FindByName("Passage Crate")!.GetComponent<Pushable>()!;
        var log = host.FindByName("Drift Log")!.GetComponent<Pushable>()!;
        var quayCrate = host.FindByName("Quay Crate")!.GetComponent<Pushable>()!;
        var boss = host.FindObjectOfType<BossScript>()!;
        var jetty = host.FindByName("Old Jetty")!;
        Assert.NotNull(jetty.GetComponent<JustDestructible>());
        var deaths = 0;
        w.Manager!.Playerdie.AddListener(() => deaths++);
        w.Seconds(0.7f);

        // The two cages by the start, one after the other; one holds the carriers.
        player.WalkTo(new Vector3(5f, 0f, -51.2f), within: 0.3f);
        w.Until(() => w.Leader.followers.Count >= 2, 10f, "the carrier cage is broken");
        player.WalkTo(new Vector3(-3f, 0f, -50.2f), within: 0.3f);
        w.Until(() => w.Leader.followers.Count >= 5, 10f, "the second cage is broken");
        Assert.Equal(2, w.Leader.followers.Count(f => f.GetComponent<Shamble.Game.Horde.Status>()!.level == 4));
        Say(w, "cages broken");

        player.SouthLimit = -66f;
        player.NorthLimit = -30f;
        player.EastLimit = 13f;
        player.WestLimit = -13f;
        player.Hunt(25f, () => false);
        Say(w, "south quay hunted");

        WaitByThePile(w, player, new Vector3(-3f, 0f, -32f), south, "the carriers build the south bridge");
        Say(w, "south bridge built");
        Assert.Equal("built", StateOf(Summary(w), "bridgeSites", "South Bridge"));
        Assert.Equal("building", StateOf(Summary(w), "bridgeSites", "North Bridge"));

        // Over the bridge along its middle (the canal drowns a leader that strays off the deck), then the middle quay.
        player.WalkTo(new Vector3(0f, 0f, -30f));
        player.WalkTo(new Vector3(0f, 0f, -18f));
        Assert.Equal("harbour", prefs.GetString(Gamelevelmanuser.CheckpointSceneKey));
        player.SouthLimit = -23f;
        player.NorthLimit = 8f;
        player.EastLimit = 8f;
        player.WestLimit = -11f;
        player.Hunt(20f, () => w.LeaderStatus.Vida < 30f);
        Say(w, "middle quay hunted");

        // Into the crate in the harbour wall's passage, the horde behind, until it is shoved through.
        player.WalkTo(new Vector3(0f, 0f, 7.5f), within: 0.3f);
        Assert.Equal("locked", StateOf(Summary(w), "pushables", "Passage Crate"));
        host.Input.SetJoystick(0f, 1f);
        w.Until(() => passage.ended, 40f, "the horde shoves the crate through the passage");
        host.Input.SetJoystick(0f, 0f);
        Say(w, "passage open");

        // Out of the passage, round the crate where the shove left it, and up to the log on the basin's edge.
        player.WalkTo(new Vector3(0f, 0f, 12.3f));
        player.WalkTo(new Vector3(3.5f, 0f, 12.8f));
        player.WalkTo(new Vector3(3.5f, 0f, 19f));
        player.WalkTo(new Vector3(10.6f, 0f, 22f), within: 0.3f);
        w.Until(() => !log.IsAlive || !quayCrate.IsAlive, 40f, "the horde shoves something into the basin");
        Say(w, "shoved into the basin");

        WaitByThePile(w, player, new Vector3(-3f, 0f, 36f), north, "the carriers build the north bridge");
        Say(w, "north bridge built");

        player.WalkTo(new Vector3(0f, 0f, 38f));
        host.Input.SetJoystick(0f, 1f);
        w.Until(() => Vector3.Distance(w.LeaderObject.Transform.Position, boss.Transform.Position) < 4f, 20f, "the leader reaches the boss");
        // Stay at the boss while the horde fights it: walking on past it would lead the horde away.
        w.Until(() =>
        {
            var d = boss.Transform.Position - w.LeaderObject.Transform.Position;
            d.Y = 0f;
            var steer = d.Length() > 3f ? Vector3.Normalize(d) : Vector3.Zero;
            host.Input.SetJoystick(steer.X, steer.Z);
            return !boss.vivo;
        }, 60f, "the horde beats the boss");
        host.Input.SetJoystick(0f, 0f);
        Say(w, $"boss beaten; the leader died {deaths} times");

        var summary = Summary(w);
        Assert.Equal("built", StateOf(summary, "bridgeSites", "South Bridge"));
        Assert.Equal("built", StateOf(summary, "bridgeSites", "North Bridge"));
        Assert.Equal("ended by distance", StateOf(summary, "pushables", "Passage Crate"));
        Assert.Contains("dropped", new[] { StateOf(summary, "pushables", "Drift Log"), StateOf(summary, "pushables", "Quay Crate") });
        Assert.False(summary.ContainsKey("bosses"), "no boss left standing");
        Assert.True(boss.finishUI!.ActiveSelf, "the level-end display shows");
        Assert.False(jetty.IsAlive, "what fell into the basin took the old jetty down");
    }
}
