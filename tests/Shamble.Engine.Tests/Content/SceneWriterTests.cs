/*
 * Checks that SceneWriter turns live objects into scene text that ContentLibrary loads back
 * unchanged, and that it refuses what such text cannot express. The round trip fills a Probe with
 * a value in nearly every field, writes the scene, opens it in a second host and walks both object
 * lists in step. AssertSame does the comparing: it recurses through lists, hooks and plain data,
 * and matches objects by their path, since the two hosts never share instances. The refusal tests
 * build one bad value in memory and check how the message leads to the field.
 */
using System.Collections;
using System.Numerics;
using Shamble.Engine.Animation;
using Shamble.Engine.Content;
using Shamble.Engine.Core;
using Shamble.Engine.Presentation;

namespace Shamble.Engine.Tests.Content;

public class SceneWriterTests
{
    /// <summary>
    /// The smallest controller the round trip needs; it is loaded from a file so that the writer
    /// has a path to write for it.
    /// </summary>
    private const string Animator = """
        { "Name": "Walker", "Layers": [ { "States": [ { "Name": "Idle" } ] } ] }
        """;

    [Fact]
    public void A_written_scene_loads_back_with_every_designer_field()
    {
        using var content = new TempContent();
        content.Write("anim/walker.animator.json", Animator);
        content.Write("templates/zombie.template.json", """{ "name": "zombie", "components": [ { "type": "Counter" } ] }""");
        var library = content.Library();
        var host = TestHost.Create();
        // Template and controller come from the same library that the writer gets below, which
        // lets the writer put down their file paths instead of their contents.
        var template = library.LoadTemplate(host, "templates/zombie.template.json");
        var controller = library.LoadData<AnimatorController>("anim/walker.animator.json");

        var leader = host.CreateObject("Leader");
        leader.Tag = "Player";
        leader.Layer = 8;
        leader.Transform.LocalPosition = new Vector3(1.25f, -2f, 3.1f);
        leader.Transform.LocalRotation = MathUtil.FromEulerDegrees(10f, 45f, 0f);
        leader.Transform.LocalScale = new Vector3(2f, 1f, 0.5f);
        var hand = host.CreateObject("Hand", leader.Transform);
        // Inactive, so the saved scene must carry the object's own active flag; the test reads it
        // back through the leader's only child.
        hand.SetActive(false);
        var buddy = host.CreateObject("Buddy");
        var score = buddy.AddComponent<Counter>();
        score.Value = 3;
        var other = buddy.AddComponent<Probe>();
        other.Enabled = false;
        var p = leader.AddComponent<Probe>();
        p.Count = -4;
        p.Speed = 0.1f;
        // Like 0.1f above, a third has no exact binary form, so the text needs enough digits to
        // give back the very same number.
        p.Big = 1.0 / 3.0;
        p.Id = long.MaxValue;
        p.Flag = true;
        p.Text = "moidi pessoa :3";
        p.V2 = new Vector2(0.5f, -1f);
        p.V3 = new Vector3(1e-3f, 2f, 1e6f);
        p.Turn = MathUtil.FromEulerDegrees(0f, 0f, 30f);
        p.Tint = new Color(0.1f, 0.2f, 0.3f, 0.4f);
        p.Mood = Mood.Angry;
        p.Freeze = Freeze.Y | Freeze.Z;
        p.Mask = 1 << 28;
        // Zero rather than null: a writer that took the two for the same would lose the value.
        p.Maybe = 0;
        p.Numbers = new[] { 5, 6 };
        p.Words = new List<string> { "x" };
        p.Target = buddy;
        p.Hand = hand.Transform;
        p.Other = other;
        p.AnyBehaviour = other;
        p.Prefab = template;
        // One list mixes an empty slot, an object of the scene and a template, so the kind of
        // reference has to be settled per element and the null must keep its place.
        p.Many = new List<SceneObject?> { null, hand, template };
        p.Stats = new Stats { Hp = 1, Speed = 2f, Levels = new List<int> { 3 } };
        p.Table = new List<Stats> { new() { Hp = 7 } };
        p.Controller = controller;
        p.OnHit.Bindings.Add(new HookBinding { Target = buddy, Component = "Counter", Operation = "Add", Argument = 2 });
        p.OnHit.Bindings.Add(new HookBinding { Target = hand, Component = "SceneObject", Operation = "SetActive", Argument = true });
        // Sets the private field _secret, which takes part only because it is marked DesignerSet.
        p.Secret = 0.75f;

        // Both roots are passed because the leader's fields point at Buddy. Hand is not listed; it
        // comes along as the leader's child.
        var text = new SceneWriter(library).WriteScene(new[] { leader, buddy });
        Assert.Contains("\"Controller\": \"anim/walker.animator.json\"", text);
        // A template reference is written as a nested object with a "template" key, unlike the
        // controller, which is a plain path string.
        Assert.Contains("\"Prefab\": {\n", text);
        Assert.Contains("\"template\": \"templates/zombie.template.json\"", text);
        content.Write("scenes/saved.scene.json", text);
        // A fresh host, so nothing found below can be left over from the objects that were
        // written.
        var back = TestHost.Create();
        library.OpenScene(back, "scenes/saved.scene.json");

        var leader2 = back.FindByName("Leader")!;
        Assert.Equal(("Player", 8), (leader2.Tag, leader2.Layer));
        Assert.Equal(leader.Transform.LocalPosition, leader2.Transform.LocalPosition);
        Assert.Equal(leader.Transform.LocalScale, leader2.Transform.LocalScale);
        Assert.True(MathUtil.Angle(leader.Transform.LocalRotation, leader2.Transform.LocalRotation) < 0.01f);
        Assert.False(leader2.Transform.GetChild(0).SceneObject.ActiveSelf);
        Assert.False(back.FindByName("Buddy")!.GetComponent<Probe>()!.Enabled);
        // Objects and components are paired by position, so the loaded scene must keep the order
        // Leader, Hand, Buddy and the order of components on each of them.
        foreach (var (original, loaded) in host.Objects.Zip(back.Objects))
        {
            foreach (var (c1, c2) in original.Components.Zip(loaded.Components))
            {
                Assert.Equal(c1.GetType(), c2.GetType());
                // Asks the engine which fields count as designer fields, so a field added to Probe
                // is compared without a change here.
                foreach (var f in FieldCache.DesignerFields(c1.GetType()))
                {
                    AssertSame(f.GetValue(c1), f.GetValue(c2), $"{c1.GetType().Name}.{f.Name}");
                }
            }
        }
    }

    [Fact]
    public void The_writer_refuses_a_reference_it_cannot_name()
    {
        var host = TestHost.Create();
        var a = host.CreateObject("A");
        var outside = host.CreateObject("Outside");
        // Outside lives in the same host but is not among the roots written below, so the file
        // would have nothing for the reference to point to.
        a.AddComponent<Probe>().Target = outside;

        var e = Assert.Throws<InvalidOperationException>(() => new SceneWriter().WriteScene(new[] { a }));

        Assert.Contains("Probe on 'A'", e.Message);
        Assert.Contains("field Target refers to 'Outside'", e.Message);
    }

    [Theory]
    [InlineData("Speed", "field Speed: ", " cannot be written; scene files hold finite numbers only.")]
    [InlineData("Big", "field Big: ", " cannot be written; scene files hold finite numbers only.")]
    [InlineData("Stats.Speed", "field Stats, field Speed: ", " cannot be written; scene files hold finite numbers only.")]
    [InlineData("Mood", "field Mood: ", "5 is not a named value of Mood.")]
    [InlineData("Freeze", "field Freeze: ", "9 has bits that no single flag of Freeze names.")]
    public void The_writer_refuses_a_value_a_scene_file_cannot_hold(string field, string where, string reason)
    {
        var host = TestHost.Create();
        var probe = host.CreateObject("A").AddComponent<Probe>();
        switch (field)
        {
            case "Speed":
                probe.Speed = float.PositiveInfinity;
                break;
            case "Big":
                probe.Big = double.NaN;
                break;
            case "Stats.Speed":
                // Nested one level down, to show that the message names the whole way: "field
                // Stats, field Speed: ".
                probe.Stats.Speed = float.NegativeInfinity;
                break;
            case "Mood":
                // Mood defines only 0 and 1, so the cast makes a value without a name.
                probe.Mood = (Mood)5;
                break;
            case "Freeze":
                // X is 1 and the stray bit is 8, giving 9. The message reports the whole value,
                // although only the 8 lacks a flag.
                probe.Freeze = Freeze.X | (Freeze)8;
                break;
        }

        var e = Assert.Throws<InvalidOperationException>(() => new SceneWriter().WriteScene(new[] { probe.SceneObject }));

        Assert.StartsWith("Probe on 'A'", e.Message);
        // The leading comma ties the field path to the "Probe on 'A'" before it, so the path must
        // start right there and not somewhere deeper.
        Assert.Contains(", " + where, e.Message);
        Assert.EndsWith(reason, e.Message);
    }

    /// <summary>Equal values; objects and components compared by their path and type, rotations within a hundredth of a degree.</summary>
    private static void AssertSame(object? expected, object? actual, string what)
    {
        switch (expected)
        {
            case null:
                Assert.True(actual is null, what);
                return;
            case SceneObject o:
                Assert.Equal(PathOf(o), PathOf(Assert.IsType<SceneObject>(actual)));
                return;
            case Transform t:
                Assert.Equal(PathOf(t.SceneObject), PathOf(Assert.IsType<Transform>(actual).SceneObject));
                return;
            case Component c:
                var ac = Assert.IsAssignableFrom<Component>(actual);
                Assert.Equal((c.GetType(), PathOf(c.SceneObject)), (ac.GetType(), PathOf(ac.SceneObject)));
                return;
            // Quaternion is a value type too, so this case has to stand before the general one
            // below or the tolerance would never apply.
            case Quaternion q:
                Assert.True(MathUtil.Angle(q, (Quaternion)actual!) < 0.01f, what);
                return;
            case string or ValueType:
                Assert.Equal(expected, actual);
                return;
            case EventHook h:
                var ah = Assert.IsType<EventHook>(actual);
                Assert.Equal(h.Bindings.Count, ah.Bindings.Count);
                // Bindings are compared in order, which is also part of what a hook means. The
                // target goes back through AssertSame because it is an object of the other host.
                for (var i = 0; i < h.Bindings.Count; i++)
                {
                    AssertSame(h.Bindings[i].Target, ah.Bindings[i].Target, what);
                    Assert.Equal((h.Bindings[i].Component, h.Bindings[i].Operation, h.Bindings[i].Argument), (ah.Bindings[i].Component, ah.Bindings[i].Operation, ah.Bindings[i].Argument));
                }

                return;
            // Covers arrays as well as List<T>, since both implement IList. The index joins the
            // label, as in "Probe.Many[1]".
            case IList list:
                var al = Assert.IsAssignableFrom<IList>(actual);
                Assert.Equal(list.Count, al.Count);
                for (var i = 0; i < list.Count; i++)
                {
                    AssertSame(list[i], al[i], $"{what}[{i}]");
                }

                return;
        }

        // What is left is plain data such as Stats. Types are checked first, so the fields read
        // from one can be read from the other; labels grow to, say, "Probe.Table[0].Hp".
        Assert.Equal(expected.GetType(), actual?.GetType());
        foreach (var f in FieldCache.DesignerFields(expected.GetType()))
        {
            AssertSame(f.GetValue(expected), f.GetValue(actual), $"{what}.{f.Name}");
        }
    }

    /// <summary>
    /// Joins the names from the root down, giving "Leader/Hand" for the hand. It identifies an
    /// object only while siblings have different names, as they do in these tests.
    /// </summary>
    private static string PathOf(SceneObject o) => o.Transform.Parent is null ? o.Name : PathOf(o.Transform.Parent.SceneObject) + "/" + o.Name;
}
