/*
 * Checks the state words and counts that GameSummary reports for pushables and bridge sites. Each
 * test instantiates a shipped template, gives it a name, drives it through its states, and reads
 * its entry back through Entry by that name.
 */
using System.Numerics;
using Shamble.Game.World;
using Shamble.TestKit;

namespace Shamble.Game.Tests.World;

/// <summary>The headless summary's bridge sites and pushables, followed through every state they pass.</summary>
public class BuildableSummaryTests
{
    /// <summary>
    /// Builds a fresh summary on each call, so a result never shows later changes. Exactly one
    /// entry may carry the name, which is why the tests name their objects.
    /// </summary>
    private static Dictionary<string, object?> Entry(HordeWorld w, string list, string name)
    {
        var s = new Dictionary<string, object?>();
        GameSummary.AddTo(w.Host, s);
        return Assert.Single(Assert.IsType<List<Dictionary<string, object?>>>(s[list]), e => (string?)e["name"] == name);
    }

    private static Pushable Crate(HordeWorld w, string name, Vector3 at)
    {
        var p = w.Host.Instantiate(w.Template("horde/templates/pushable-crate.template.json"), at, Quaternion.Identity).GetComponent<Pushable>()!;
        p.SceneObject.Name = name;
        return p;
    }

    [Fact]
    public void A_pushable_reads_waiting_locked_free_and_then_how_its_run_ended()
    {
        using var w = HordeWorld.FromShippedTemplates();
        var shoved = Crate(w, "Shoved", new Vector3(30f, 0f, 0f));
        var dropped = Crate(w, "Dropped", new Vector3(90f, 0f, 0f));
        // This crate is later moved 50 units, from 90 to 140. A limit of 500 keeps that move from
        // ending its run by distance, so another ending can be seen.
        dropped.distanceMax = 500f;
        w.Frames(2);
        Assert.Equal("waiting", Entry(w, "pushables", "Shoved")["state"]);

        w.Seconds(1.6f);
        Assert.Equal("locked", Entry(w, "pushables", "Shoved")["state"]);
        Assert.Equal(3, Entry(w, "pushables", "Shoved")["needed"]);
        // Clears the count of helpers still needed directly, so no zombies are required to free
        // the crates.
        shoved.zombiesNeededAux = 0;
        dropped.zombiesNeededAux = 0;
        w.Frames(1);
        Assert.Equal("free", Entry(w, "pushables", "Shoved")["state"]);

        HordeWorld.Teleport(shoved.SceneObject, new Vector3(36f, 0f, 0f));
        HordeWorld.Teleport(dropped.SceneObject, new Vector3(140f, 0f, 0f));
        w.Seconds(2f);
        Assert.False(shoved.IsAlive);
        Assert.False(dropped.IsAlive);
        // Both components are gone by now, so the summary must keep an entry for a finished run.
        Assert.Equal("ended by distance", Entry(w, "pushables", "Shoved")["state"]);
        Assert.Equal("dropped", Entry(w, "pushables", "Dropped")["state"]);
    }

    /// <summary>
    /// The last case needs no bricks but lays one: it reads as built with 1 placed of 0 needed, so
    /// the placed count is not capped at the need.
    /// </summary>
    [Theory]
    [InlineData(3, 1, "building")]
    [InlineData(3, 3, "built")]
    [InlineData(0, 1, "built")]
    public void A_bridge_site_reads_its_bricks_laid_and_needed_before_and_after_it_is_built(int needed, int laid, string state)
    {
        using var w = HordeWorld.FromShippedTemplates();
        var site = w.Host.Instantiate(w.Template("horde/templates/bridge-site.template.json"), new Vector3(20f, 0f, 0f), Quaternion.Identity).GetComponent<BridgeConstruct>()!;
        site.SceneObject.Name = "Site";
        site.neededBricks = needed;
        w.Frames(1);
        for (var i = 0; i < laid; i++)
        {
            site.BrickAdded();
        }

        w.Frames(1);
        var e = Entry(w, "bridgeSites", "Site");
        Assert.Equal(state, e["state"]);
        Assert.Equal(laid, e["placed"]);
        Assert.Equal(needed, e["needed"]);
    }
}
