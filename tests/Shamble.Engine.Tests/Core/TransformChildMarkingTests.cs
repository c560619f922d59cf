/*
 * Checks that world positions stay right when parts of a transform tree hold cached values and an
 * ancestor then moves, changes parent or is destroyed. Each scripted case builds the same small
 * tree, reads one world position to refresh part of it, makes its changes and compares the result
 * with positions worked out by hand. The reads between changes matter as much as the changes,
 * since they decide which transforms are fresh when the next move has to mark them stale.
 */
using System.Numerics;
using static Shamble.Engine.Tests.TestHost;

namespace Shamble.Engine.Tests.Core;

public class TransformChildMarkingTests
{
    /// <summary>
    /// A chain root → middle → leaf, and a second root "other". World values are read between changes (which
    /// leaves parts of the tree refreshed and parts dirty); every read must still see the latest placement.
    /// </summary>
    [Theory]
    [InlineData("read leaf, move root")]
    [InlineData("read middle only, move root")]
    [InlineData("read leaf, move root twice")]
    [InlineData("read leaf, move middle, move root")]
    [InlineData("read leaf, reparent middle, move old root")]
    [InlineData("read leaf, reparent middle, move new root")]
    [InlineData("read leaf, unparent middle, move old root")]
    [InlineData("read leaf, reparent middle twice, move first root")]
    public void World_placement_follows_every_ancestor_change(string script)
    {
        var host = Create();
        var root = host.CreateObject("root").Transform;
        var other = host.CreateObject("other").Transform;
        var middle = host.CreateObject("middle", root).Transform;
        var leaf = host.CreateObject("leaf", middle).Transform;
        root.Position = new Vector3(1f, 0f, 0f);
        other.Position = new Vector3(0f, 0f, 5f);
        middle.LocalPosition = new Vector3(0f, 2f, 0f);
        leaf.LocalPosition = new Vector3(0f, 0f, 3f);
        // Reading leaf needs the whole chain, root and middle included, while reading middle
        // leaves leaf unread. The two starting states make the next move meet different mixes of
        // fresh and stale transforms.
        _ = script.StartsWith("read middle only", StringComparison.Ordinal) ? middle.Position : leaf.Position;

        switch (script)
        {
            case "read leaf, move root":
            case "read middle only, move root":
                root.Position = new Vector3(10f, 0f, 0f);
                Assert.Equal(new Vector3(10f, 2f, 3f), leaf.Position);
                break;
            case "read leaf, move root twice":
                root.Position = new Vector3(10f, 0f, 0f);
                Assert.Equal(new Vector3(10f, 2f, 0f), middle.Position);
                // The half turn takes leaf's offset from root, (0, 2, 3), to (0, 2, -3), so leaf
                // lands at (10, 2, -3). MathF.PI is rounded, so this result is compared with a
                // tolerance.
                root.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
                AssertNear(new Vector3(10f, 2f, -3f), leaf.Position);
                break;
            case "read leaf, move middle, move root":
                middle.LocalPosition = new Vector3(0f, 4f, 0f);
                root.Position = new Vector3(10f, 0f, 0f);
                Assert.Equal(new Vector3(10f, 4f, 3f), leaf.Position);
                break;
            case "read leaf, reparent middle, move old root":
                // SetParent with one argument keeps the world placement, so leaf stays at 1 + 0, 0
                // + 2, 0 + 3 = (1, 2, 3) and the old root no longer carries it.
                middle.SetParent(other);
                root.Position = new Vector3(-50f, 0f, 0f);
                Assert.Equal(new Vector3(1f, 2f, 3f), leaf.Position);
                break;
            case "read leaf, reparent middle, move new root":
                middle.SetParent(other);
                // This read refreshes leaf under its new parent, so the move of other has to mark
                // it stale again. Other goes from z 5 to 15, which takes leaf from z 3 to 13.
                _ = leaf.Position;
                other.Position = new Vector3(0f, 0f, 15f);
                Assert.Equal(new Vector3(1f, 2f, 13f), leaf.Position);
                break;
            case "read leaf, unparent middle, move old root":
                middle.SetParent(null);
                _ = leaf.Position;
                root.Position = new Vector3(-50f, 0f, 0f);
                Assert.Equal(new Vector3(1f, 2f, 3f), leaf.Position);
                // With no parent, middle still has to mark its own child: leaf follows to its
                // local offset, (0, 0, 3).
                middle.Position = new Vector3(0f, 0f, 0f);
                Assert.Equal(new Vector3(0f, 0f, 3f), leaf.Position);
                break;
            case "read leaf, reparent middle twice, move first root":
                middle.SetParent(other);
                _ = leaf.Position;
                // Middle is back under a parent it had before. Root must carry it again, and the
                // later move of other must leave it alone.
                middle.SetParent(root);
                _ = leaf.Position;
                root.Position = new Vector3(10f, 0f, 0f);
                Assert.Equal(new Vector3(10f, 2f, 3f), leaf.Position);
                other.Position = new Vector3(0f, 0f, -20f);
                Assert.Equal(new Vector3(10f, 2f, 3f), leaf.Position);
                break;
            default:
                throw new ArgumentException(script);
        }
    }

    [Fact]
    public void A_destroyed_child_leaves_its_parent_to_move_the_others()
    {
        var host = Create();
        var root = host.CreateObject("root").Transform;
        var gone = host.CreateObject("gone", root).Transform;
        var kept = host.CreateObject("kept", root).Transform;
        kept.LocalPosition = new Vector3(0f, 1f, 0f);
        // Both children are read so that they hold fresh values before one is destroyed; the move
        // of root then has to reach kept with gone out of the list.
        _ = gone.Position;
        _ = kept.Position;
        host.Destroy(gone.SceneObject);
        host.Step(Frame);

        root.Position = new Vector3(3f, 0f, 0f);

        Assert.Equal(new Vector3(3f, 1f, 0f), kept.Position);
        Assert.Equal(1, root.ChildCount);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
