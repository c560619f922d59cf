/*
 * Exercises the host's object model: cloning templates, moving objects between parents, loading
 * scenes, looking up components, the singleton registry and seeded random draws. Each test builds
 * a small host of its own and reads results straight from the objects. Several depend on when a
 * change takes effect: a scene load waits for the next Step, while a destroyed singleton is gone
 * at once. Links is the shared test behaviour, with fields for the kinds of reference a clone must
 * redirect or keep.
 */
using System.Numerics;
using Shamble.Engine.Core;
using static Shamble.Engine.Tests.TestHost;

namespace Shamble.Engine.Tests.Core;

public class CloneAndSceneTests
{
    /// <summary>
    /// Holds references as object, transform, behaviour, list and hook target, next to plain
    /// values, so one clone shows how all of these are treated.
    /// </summary>
    private sealed class Links : Behaviour
    {
        public SceneObject? Inside;
        public Transform? InsideTransform;
        public Links? Sibling;
        public SceneObject? Outside;
        public List<SceneObject> Many = new();
        public int Number;
        public EventHook OnHit = new();

        /// <summary>
        /// The attribute makes this private field part of what a clone copies; _runtime below has
        /// none and starts at zero in the clone.
        /// </summary>
        [DesignerSet]
        private float _speed;

        private int _runtime;

        public float Speed { get => _speed; set => _speed = value; }

        public int Runtime { get => _runtime; set => _runtime = value; }

        /// <summary>
        /// Counts Awake calls: it stays 0 on the template and reaches 1 on an instantiated copy.
        /// </summary>
        public int Awakes;

        protected override void Awake() => Awakes++;
    }

    [Fact]
    public void Clone_remaps_references_inside_the_tree_and_keeps_outside_ones()
    {
        var host = Create();
        var outside = host.CreateObject("outside");
        var template = host.CreateTemplate("zombie");
        var head = host.CreateObject("head", template.Transform);
        head.Transform.LocalPosition = new Vector3(0, 2, 0);
        var links = template.AddComponent<Links>();
        var headLinks = head.AddComponent<Links>();
        links.Inside = head;
        links.InsideTransform = head.Transform;
        links.Sibling = headLinks;
        links.Outside = outside;
        links.Many.Add(head);
        // The list holds one object from inside the tree and one from outside, so elements must be
        // remapped one by one.
        links.Many.Add(outside);
        links.Number = 7;
        links.Speed = 3.5f;
        links.Runtime = 99;
        // Only the binding's Target matters here. The hook is never invoked, so "X" need not name
        // a method of Links.
        links.OnHit.Bindings.Add(new HookBinding { Target = head, Component = "Links", Operation = "X" });
        Assert.Equal(0, links.Awakes); // templates never run

        var clone = host.Instantiate(template, new Vector3(5, 0, 0), Quaternion.Identity);
        var c = clone.GetComponent<Links>()!;
        var cloneHead = clone.Transform.Find("head")!.SceneObject;

        Assert.True(clone.ActiveInHierarchy);
        Assert.Equal(1, c.Awakes);
        Assert.Same(cloneHead, c.Inside);
        Assert.Same(cloneHead.Transform, c.InsideTransform);
        Assert.Same(cloneHead.GetComponent<Links>(), c.Sibling);
        Assert.Same(outside, c.Outside);
        Assert.Equal(new[] { cloneHead, outside }, c.Many);
        // The clone needs a list of its own; a shared one would let a change to the clone alter
        // the template.
        Assert.NotSame(links.Many, c.Many);
        Assert.Same(cloneHead, c.OnHit.Bindings[0].Target);
        Assert.Equal(7, c.Number);
        Assert.Equal(3.5f, c.Speed);
        Assert.Equal(0, c.Runtime); // run-time state starts fresh
        // The clone stands at (5, 0, 0) and the head keeps its local offset (0, 2, 0), which adds
        // up to (5, 2, 0).
        Assert.Equal(new Vector3(5, 2, 0), cloneHead.Transform.Position);
        Assert.Null(template.Scene);
        Assert.Equal(2, host.FindObjectsOfType<Links>().Count); // the clone's two, not the template's
    }

    [Fact]
    public void Reparenting_keeps_or_drops_the_world_placement()
    {
        var host = Create();
        var parent = host.CreateObject("p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = MathUtil.FromEulerDegrees(0, 90, 0);
        var child = host.CreateObject("c");
        child.Transform.Position = new Vector3(10, 0, 5);

        // Keeping the world position means the local one is worked out anew against the moved and
        // turned parent.
        child.Transform.SetParent(parent.Transform, worldPositionStays: true);
        AssertNear(new Vector3(10, 0, 5), child.Transform.Position);

        var other = host.CreateObject("o");
        other.Transform.LocalPosition = new Vector3(0, 0, 1);
        // Here the local position (0, 0, 1) is kept instead. The parent's yaw turns it to (1, 0,
        // 0), and the parent's position (10, 0, 0) makes it (11, 0, 0).
        other.Transform.SetParent(parent.Transform, worldPositionStays: false);
        AssertNear(new Vector3(11, 0, 0), other.Transform.Position); // forward of a 90° yaw is +X
        AssertNear(Vector3.UnitX, other.Transform.Forward);
        // The other object is already a child of this parent, so the call would close a loop in
        // the hierarchy.
        Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(other.Transform));
    }

    [Fact]
    public void Scene_load_replaces_objects_at_end_of_frame_and_keeps_survivors()
    {
        var host = Create();
        // The order of adding gives the build indices: "boot" is 0 and "level" is 1, so 2 is the
        // first index out of range.
        host.SceneList.Add("boot", (h, s) => h.CreateObject("boot-thing").Tag = "A");
        host.SceneList.Add("level", (h, s) => h.CreateObject("level-thing").Tag = "B");
        host.LoadSceneNow(0);
        var keeper = host.CreateObject("keeper");
        keeper.Tag = "Keep";
        host.KeepAcrossLoads(keeper);
        // Lets a second pass, so that the near-zero TimeSinceSceneLoad at the end proves that the
        // load reset it.
        host.AdvanceSeconds(1f);

        // Only requests the load; the swap happens in the Step below, and until then the old
        // scene's objects can still be found.
        host.LoadScene("level");
        Assert.NotNull(host.FindWithTag("A")); // not before the end of the frame
        host.Step(Frame);
        Assert.Null(host.FindWithTag("A"));
        Assert.NotNull(host.FindWithTag("B"));
        Assert.Same(keeper, host.FindWithTag("Keep"));
        Assert.Equal(1, host.ActiveScene.BuildIndex);
        Assert.Equal("level", host.ActiveScene.Name);
        Assert.Equal(2, host.SceneList.Count);
        Assert.InRange(host.Time.TimeSinceSceneLoad, 0f, 0.001f);
        Assert.Throws<ArgumentOutOfRangeException>(() => host.LoadScene(2));
    }

    [Fact]
    public void Component_lookups_in_children_and_parents()
    {
        var host = Create();
        var root = host.CreateObject("root");
        var mid = host.CreateObject("mid", root.Transform);
        var leaf = host.CreateObject("leaf", mid.Transform);
        var l = leaf.AddComponent<Links>();
        Assert.Same(l, root.GetComponentInChildren<Links>());
        Assert.Same(l, leaf.GetComponentInChildren<Links>());
        // Switching off the middle object also makes the leaf inactive in the hierarchy, which
        // hides its component from a plain lookup.
        mid.SetActive(false);
        Assert.Null(root.GetComponentInChildren<Links>());
        Assert.Same(l, root.GetComponentInChildren<Links>(includeInactive: true));
        var r = root.AddComponent<Links>();
        // Passes only if the lookup from the leaf returns l: an object's own component comes
        // before those of its parents, even on an inactive object. Otherwise null is compared with
        // r and fails.
        Assert.Same(r, leaf.GetComponentInParent<Links>() == l ? r : null);
        Assert.Same(r, host.FindObjectOfType<Links>());
        Assert.Single(host.FindObjectsOfType<Links>());
    }

    [Fact]
    public void Singleton_registry_keeps_the_first_live_instance()
    {
        var host = Create();
        var a = host.CreateObject("a").AddComponent<Links>();
        var b = host.CreateObject("b").AddComponent<Links>();
        Assert.True(host.Singletons.TryRegister(typeof(Links), a));
        Assert.False(host.Singletons.TryRegister(typeof(Links), b));
        // No Step follows: the registry must stop answering with the destroyed instance right away
        // and leave the place free. The second instance does not move up by itself; it has to
        // register again.
        host.Destroy(a.SceneObject);
        Assert.Null(host.Singletons.Get<Links>());
        Assert.True(host.Singletons.TryRegister(typeof(Links), b));
    }

    [Fact]
    public void Same_seed_gives_the_same_draws_and_ranges_hold()
    {
        var a = new GameRandom(42);
        var b = new GameRandom(42);
        for (var i = 0; i < 1000; i++)
        {
            // The upper bound is left out for integers, so Range(3, 7) gives 3 to 6.
            var x = a.Range(3, 7);
            Assert.Equal(x, b.Range(3, 7));
            Assert.InRange(x, 3, 6);
            var f = a.Range(-2f, 2f);
            Assert.Equal(f, b.Range(-2f, 2f));
            Assert.InRange(f, -2f, 2f);
            Assert.True(a.InsideUnitSphere.LengthSquared() <= 1f);
            // Draws from b as well, to keep both generators at the same point of their sequences;
            // without it the next round's draws would differ. ToString only turns the property
            // read into a statement.
            b.InsideUnitSphere.ToString();
        }

        // Setting the seed, here to 43, restarts the sequence: despite all its earlier draws, a
        // now matches a new generator made with 43.
        a.Seed += 1;
        var c = new GameRandom(43);
        Assert.Equal(c.Range(0, 1000), a.Range(0, 1000));
        // An empty range returns its lower bound rather than failing.
        Assert.Equal(5, a.Range(5, 5));
    }

    /// <summary>
    /// Allows for the small rounding errors that turning a vector by a quaternion leaves behind,
    /// where exact equality could fail.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
