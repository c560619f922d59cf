/*
 * Compares a transform tree that is read at many points between changes with a twin that gets the
 * same changes and no scripted reads until the end. Each test script is a list of short steps that
 * Tree.Run applies in order, and the world position, rotation and scale of all four transforms
 * must then match exactly. A further test sets a world rotation on a transform at each depth of
 * the a branch and checks that it is reached whatever the parents add.
 */
using System.Numerics;
using Shamble.Engine.Core;
using static Shamble.Engine.Tests.TestHost;

namespace Shamble.Engine.Tests.Core;

/// <summary>World values are cached and marked stale down the hierarchy; whatever was read or not in between, a read gives the fresh placement.</summary>
public class TransformTests
{
    /// <summary>root → a → b, and root → c; each name in <see cref="Run"/> is a transform of this tree.</summary>
    private sealed class Tree
    {
        public Tree(Host host)
        {
            // The tree is parented first with local values kept, and the local values are set
            // afterwards, so the numbers below are what each transform holds in its parent's
            // space. For example, a starts in the world at (1, 2, 3) + (0, 1, 2) = (1, 3, 5).
            Root = host.CreateObject("root").Transform;
            A = host.CreateObject("a").Transform;
            B = host.CreateObject("b").Transform;
            C = host.CreateObject("c").Transform;
            A.SetParent(Root, worldPositionStays: false);
            B.SetParent(A, worldPositionStays: false);
            C.SetParent(Root, worldPositionStays: false);
            Root.LocalPosition = new Vector3(1f, 2f, 3f);
            A.LocalPosition = new Vector3(0f, 1f, 2f);
            A.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f);
            B.LocalPosition = new Vector3(2f, 0f, 0f);
            B.LocalScale = new Vector3(2f, 1f, 1f);
            C.LocalPosition = new Vector3(-1f, 0f, 0f);
        }

        public Transform Root { get; }

        public Transform A { get; }

        public Transform B { get; }

        public Transform C { get; }

        public static Quaternion Facing { get; } = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.1f);

        /// <summary>
        /// Any name but root, a and b gives C, so a misspelt name in a script does not throw.
        /// </summary>
        public Transform this[string name] => name switch
        {
            "root" => Root,
            "a" => A,
            "b" => B,
            _ => C,
        };

        /// <summary>Steps: "read x", "move x", "turn x", "scale x", "face x" (to <see cref="Facing"/> in the world, unless
        /// already so), "b under c" (b re-parented, keeping its local values).</summary>
        public void Run(string script)
        {
            foreach (var step in script.Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
            {
                var parts = step.Split(' ');
                switch (parts[0])
                {
                    case "read":
                        // The value is thrown away; the read is made for its effect on the cached
                        // world values.
                        _ = this[parts[1]].Position;
                        break;
                    case "move":
                        // Changes are relative, so a repeated step is a real change each time:
                        // "move root; move root" takes root from (1, 2, 3) to (2, 2, 3.5).
                        this[parts[1]].LocalPosition += new Vector3(0.5f, 0f, 0.25f);
                        break;
                    case "turn":
                        this[parts[1]].LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
                        break;
                    case "scale":
                        this[parts[1]].LocalScale *= 1.5f;
                        break;
                    case "face":
                        // Running this step twice with nothing turned in between covers the case
                        // where the rotation is already the wanted one and the cached values must
                        // still be right.
                        this[parts[1]].SetRotationIfChanged(Facing);
                        break;
                    // "b under c" starts with a name and not a verb, so it arrives here, as would
                    // any step with an unknown first word.
                    default:
                        B.SetParent(C, worldPositionStays: false);
                        break;
                }
            }
        }
    }

    [Theory]
    [InlineData("read b; move root")]
    [InlineData("read a; move root")]
    [InlineData("read b; move root; move root")]
    [InlineData("read a; move root; read a; move root")]
    [InlineData("read b; move root; read a; turn root")]
    [InlineData("read b; move a; read b; scale root")]
    [InlineData("read c; read b; move root; read c; turn root")]
    [InlineData("read b; read c; b under c; move c")]
    [InlineData("read b; b under c; read c; move root; read c; move root")]
    [InlineData("read b; face root")]
    [InlineData("read b; face root; read b; face root; read a")]
    [InlineData("face root; read b; face root; move root")]
    [InlineData("read b; face a; read b; face a")]
    public void A_read_after_any_mix_of_reads_and_changes_sees_the_fresh_placement(string script)
    {
        var host = Create();
        var tree = new Tree(host);
        tree.Run(script);

        // The same local values and changes on a tree that is read only at the end.
        var fresh = new Tree(host);
        // Drops the reads and keeps the order of the changes: "read b; move a; read b; scale root"
        // becomes "move a; scale root". The trim is needed because splitting on ';' leaves a space
        // before each later step.
        fresh.Run(string.Join(';', script.Split(';').Where(s => !s.Trim().StartsWith("read", StringComparison.Ordinal))));
        foreach (var name in new[] { "root", "a", "b", "c" })
        {
            Assert.Equal(fresh[name].Position, tree[name].Position);
            Assert.Equal(fresh[name].Rotation, tree[name].Rotation);
            Assert.Equal(fresh[name].LossyScale, tree[name].LossyScale);
        }
    }

    [Theory]
    [InlineData("root")]
    [InlineData("a")]
    [InlineData("b")]
    public void Facing_sets_the_world_rotation_under_any_parent(string name)
    {
        var tree = new Tree(Create());
        tree[name].SetRotationIfChanged(Tree.Facing);
        // Measures the angle between the two rotations and not their components, since getting to
        // a world rotation through turned parents rounds.
        Assert.True(MathUtil.Angle(Tree.Facing, tree[name].Rotation) < 0.01f);
    }
}
