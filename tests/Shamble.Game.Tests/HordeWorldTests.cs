/*
 * Builds worlds in three ways, steps and disposes them, and compares Host.Current by reference at
 * each stage, so a world that left its own host current would show up. A second test holds such a
 * scope open on purpose to see Dispose refuse.
 */
using Shamble.Engine.Core;
using Shamble.TestKit;

namespace Shamble.Game.Tests;

/// <summary>The horde world the game tests and the benchmark build on leaves the ambient host as it found it.</summary>
public class HordeWorldTests
{
    public static TheoryData<string> Worlds() => new() { "shipped templates", "code templates", "town" };

    /// <summary>
    /// A name without an arm of its own, such as town, is taken as a scene name.
    /// </summary>
    private static HordeWorld Build(string world) => world switch
    {
        "shipped templates" => HordeWorld.FromShippedTemplates(levelManager: true),
        "code templates" => HordeWorld.FromCodeTemplates(levelManager: true),
        _ => HordeWorld.FromShippedScene(world),
    };

    [Theory]
    [MemberData(nameof(Worlds))]
    public void Building_stepping_and_disposing_a_world_leave_the_ambient_host_alone(string world)
    {
        var before = Host.Current;
        using (var w = Build(world))
        {
            Assert.Same(before, Host.Current);
            w.Frames(2);
            w.Leader.takedemage(1000); // game code called between frames, as tests do
            Assert.Same(before, Host.Current);
        }

        Assert.Same(before, Host.Current);
    }

    [Fact]
    public void Dispose_fails_while_a_scope_of_its_host_is_left_open()
    {
        // There is no using here because the first Dispose must throw; the second must succeed
        // once the scope is closed.
        var w = HordeWorld.FromCodeTemplates();
        var scope = w.Host.MakeCurrent();
        var e = Assert.Throws<InvalidOperationException>(w.Dispose);
        Assert.Contains("MakeCurrent", e.Message, StringComparison.Ordinal);
        scope.Dispose();
        w.Dispose();
    }
}
