/*
 * Loads well-formed content from temporary folders and checks what the loader builds from it:
 * object trees, field values, references, template clones, shared data files, event hooks and the
 * scene list. Tests write the files they need, open a scene or load a template on a test host,
 * then look objects up by name or tag and compare them with the JSON. The Probe component carries
 * a field for each kind of value tested, and its SeenInAwake text records what was already filled
 * in when its creation moment ran.
 */
using System.Numerics;
using Shamble.Engine.Animation;
using Shamble.Engine.Content;
using Shamble.Engine.Core;
using Shamble.Engine.Presentation;

namespace Shamble.Engine.Tests.Content;

public class ContentLoaderTests
{
    /// <summary>
    /// The step event at 0.25 on state 1 is what the data file test reads back, so the order of the
    /// states matters to it.
    /// </summary>
    private const string Animator = """
        {
          "Name": "Walker",
          "Parameters": [ { "Name": "Run", "Kind": "Bool" } ],
          "Layers": [ {
            "Name": "Base",
            "States": [
              { "Name": "Idle", "Transitions": [ { "To": "Walk", "Conditions": [ { "Parameter": "Run", "Mode": "If" } ] } ] },
              { "Name": "Walk", "Length": 0.5, "Events": [ { "Time": 0.25, "Operation": "animStep" } ] }
            ]
          } ]
        }
        """;

    /// <summary>
    /// The reference "zombie/Hand" starts with the template's own name. It must still find the
    /// right Hand after a placed copy is renamed, which the test of placed templates checks for Z1
    /// and Z2. Hp is 30 so that it differs from the default of 10.
    /// </summary>
    private const string Zombie = """
        {
          "name": "zombie",
          "tag": "Zombie",
          "layer": 9,
          "components": [
            { "type": "Probe", "Count": 1, "Hand": { "ref": "zombie/Hand" }, "Stats": { "Hp": 30 } }
          ],
          "children": [
            { "name": "Hand", "position": [0, 1, 0.5], "components": [ { "type": "Counter", "Value": 2 } ] }
          ]
        }
        """;

    /// <summary>
    /// Templates and data files that the scene names must be written before this call, because the
    /// scene is opened here. The library is handed out for tests that ask it where a loaded object
    /// came from.
    /// </summary>
    private static Host LoadScene(TempContent content, string sceneJson, out ContentLibrary library)
    {
        content.Write("scenes/test.scene.json", sceneJson);
        library = content.Library();
        var host = TestHost.Create();
        library.OpenScene(host, "scenes/test.scene.json");
        return host;
    }

    [Fact]
    public void A_scene_file_builds_its_tree_and_binds_every_kind_of_value()
    {
        using var content = new TempContent();
        content.Write("anim/walker.animator.json", Animator);
        content.Write("templates/zombie.template.json", Zombie);
        // Several values are picked to expose a lossy reading. 9007199254740993 is 2^53 + 1, which
        // a double can't hold, so Id is right only if it is read as an integer. Leader refers to
        // Buddy, which comes later in the file, so references can't be resolved in a single pass
        // from top to bottom.
        var host = LoadScene(content, """
            {
              // comments and trailing commas are allowed
              "objects": [
                {
                  "name": "Leader", "tag": "Player", "layer": 8, "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": 2,
                  "components": [ {
                    "type": "Probe",
                    "Count": 7, "Speed": 2.5, "Big": 1e10, "Id": 9007199254740993, "Flag": true, "Text": "fuuuusão!",
                    "V2": [1, 2], "V3": [1, 2, 3], "Turn": [0, 0, 90], "Tint": "#ff000080",
                    "Mood": "Angry", "Freeze": ["X", "Z"], "Mask": [10, 26], "Maybe": 4,
                    "Numbers": [3, 1, 2], "Words": ["a", "b"],
                    "Target": { "ref": "Leader/Body" }, "Hand": { "ref": "Leader/Body/Hand" },
                    "Other": { "ref": "Buddy" }, "AnyBehaviour": { "ref": "Buddy", "component": "Probe" },
                    "Prefab": { "template": "templates/zombie.template.json" },
                    "Many": [ null, { "ref": "Buddy" } ],
                    "Stats": { "Speed": 4, "Levels": [1, 2] },
                    "Table": [ { "Hp": 1 }, {} ],
                    "Controller": "anim/walker.animator.json",
                    "_secret": 0.5,
                  } ],
                  "children": [ { "name": "Body", "active": false, "children": [ { "name": "Hand" } ] } ]
                },
                { "name": "Buddy", "components": [ { "type": "Probe", "enabled": false, "Speed": 5 } ] }
              ]
            }
            """, out _);

        var leader = host.FindWithTag("Player")!;
        var p = leader.GetComponent<Probe>()!;
        var buddy = host.FindByName("Buddy")!;
        var body = leader.Transform.GetChild(0).SceneObject;

        Assert.Equal(("Leader", 8), (leader.Name, leader.Layer));
        Assert.Equal(new Vector3(1, 2, 3), leader.Transform.LocalPosition);
        // The scene gives the single number 2, which applies to all three axes.
        Assert.Equal(new Vector3(2), leader.Transform.LocalScale);
        // The angle is worked back from the stored rotation, so it is compared to three decimals
        // rather than exactly.
        Assert.Equal(90f, leader.Transform.LocalEulerAngles.Y, 3);
        Assert.False(body.ActiveSelf);
        Assert.Equal((7, 2.5f, 1e10, 9007199254740993L, true, "fuuuusão!"), (p.Count, p.Speed, p.Big, p.Id, p.Flag, p.Text));
        Assert.Equal((new Vector2(1, 2), new Vector3(1, 2, 3)), (p.V2, p.V3));
        Assert.Equal(90f, MathUtil.ToEulerDegrees(p.Turn).Z, 3);
        // The last pair of hex digits is alpha: 80 is 128, so alpha is 128 / 255, about 0.502.
        Assert.Equal(new Color(1f, 0f, 0f, 128 / 255f), p.Tint);
        // A list of names or layer numbers is combined into flags: [10, 26] sets bits 10 and 26 of
        // Mask.
        Assert.Equal((Mood.Angry, Freeze.X | Freeze.Z, (1 << 10) | (1 << 26), (int?)4), (p.Mood, p.Freeze, p.Mask, p.Maybe));
        Assert.Equal(new[] { 3, 1, 2 }, p.Numbers);
        Assert.Equal(new[] { "a", "b" }, p.Words);
        Assert.Same(body, p.Target);
        // Hand holds a transform while Target holds the object itself, though both are written as
        // a plain "ref". The type of the field decides which part of the object is taken, and in
        // the same way Other gets Buddy's Probe.
        Assert.Same(body.Transform.GetChild(0), p.Hand);
        Assert.Same(buddy.GetComponent<Probe>(), p.Other);
        Assert.Same(p.Other, p.AnyBehaviour);
        Assert.False(p.Other!.Enabled);
        // The field gets the template itself, not a clone of it.
        Assert.Same(TemplateOf(host), p.Prefab);
        // A null in the list keeps its place instead of being dropped.
        Assert.Equal(new SceneObject?[] { null, buddy }, p.Many);
        // Stats in the scene leaves out Hp, so it keeps its default of 10; in Table below, the
        // empty entry gets the same 10.
        Assert.Equal((10, 4f), (p.Stats.Hp, p.Stats.Speed));
        Assert.Equal(new[] { 1, 2 }, p.Stats.Levels);
        Assert.Equal(new[] { 1, 10 }, p.Table.Select(s => s.Hp));
        Assert.Equal("Walk", p.Controller!.Layers[0].States[1].Name);
        Assert.Equal(0.5f, p.Secret);

        // This takes the first child, so it relies on the zombie being the first template loaded
        // on this host.
        static SceneObject TemplateOf(Host h) => h.TemplateRoot.Transform.GetChild(0).SceneObject;
    }

    [Fact]
    public void Creation_moments_run_after_every_field_of_the_file_is_filled()
    {
        using var content = new TempContent();
        var host = LoadScene(content, """
            { "objects": [
              { "name": "First", "components": [ { "type": "Probe", "Speed": 1, "Other": { "ref": "Second" } } ] },
              { "name": "Second", "components": [ { "type": "Probe", "Speed": 2 } ] }
            ] }
            """, out _);

        // First stands before Second in the file, yet its creation moment already sees Second's
        // speed of 2. Had objects been woken one by one as they were filled, that value would not
        // be there yet.
        Assert.Equal("Speed=1;Other=Second:2", host.FindByName("First")!.GetComponent<Probe>()!.SeenInAwake);
    }

    [Fact]
    public void Placed_templates_take_overrides_and_references_into_them_reach_the_clone()
    {
        using var content = new TempContent();
        content.Write("templates/zombie.template.json", Zombie);
        // In "overrides" a bare type name means the template's root, and a path before it, as in
        // "Hand/Counter", means a child. "components" adds to the root instead, so Z2 ends up with
        // two counters: 40 on its Hand and 1 on itself. The watcher uses the placed names Z1 and
        // Z2, not the template's name.
        var host = LoadScene(content, """
            { "objects": [
              { "template": "templates/zombie.template.json", "name": "Z1", "position": [5, 0, 0] },
              { "template": "templates/zombie.template.json", "name": "Z2", "tag": "Enemy", "active": false,
                "overrides": { "Probe": { "Speed": 3, "Stats": { "Speed": 9 } }, "Hand/Counter": { "Value": 40 } },
                "components": [ { "type": "Counter", "Value": 1 } ] },
              { "name": "Watcher", "components": [ { "type": "Probe",
                  "Hand": { "ref": "Z2/Hand" }, "Other": { "ref": "Z1" } } ] }
            ] }
            """, out _);

        var z1 = host.FindByName("Z1")!;
        var z2 = host.FindByName("Z2")!;
        var p1 = z1.GetComponent<Probe>()!;
        var p2 = z2.GetComponent<Probe>()!;
        var watcher = host.FindByName("Watcher")!.GetComponent<Probe>()!;

        // Only name and position are given for Z1, so its tag, layer and active state come from
        // the template.
        Assert.Equal((new Vector3(5, 0, 0), "Zombie", 9, true), (z1.Transform.Position, z1.Tag, z1.Layer, z1.ActiveSelf));
        Assert.Equal(("Enemy", false), (z2.Tag, z2.ActiveSelf));
        // Each clone's Hand must be its own child. If the reference were copied unchanged, both
        // would point into the template.
        Assert.Same(z1.Transform.GetChild(0), p1.Hand);
        Assert.Same(z2.Transform.GetChild(0), p2.Hand);
        Assert.Equal((0f, 30, 1f), (p1.Speed, p1.Stats.Hp, p1.Stats.Speed));
        // The override merges into Stats: Speed becomes 9 while Hp keeps the template's 30. Z1
        // above still has the default speeds, so Z2's overrides did not leak into the template or
        // the other clone.
        Assert.Equal((3f, 30, 9f), (p2.Speed, p2.Stats.Hp, p2.Stats.Speed));
        Assert.Equal(2, z1.Transform.GetChild(0).SceneObject.GetComponent<Counter>()!.Value);
        Assert.Equal(40, z2.Transform.GetChild(0).SceneObject.GetComponent<Counter>()!.Value);
        Assert.Equal(1, z2.GetComponent<Counter>()!.Value);
        // Z2 is inactive, and a reference into it still resolves.
        Assert.Same(z2.Transform.GetChild(0), watcher.Hand);
        Assert.Same(p1, watcher.Other);
    }

    [Fact]
    public void Templates_are_built_once_per_host_inactive_under_the_template_root()
    {
        using var content = new TempContent();
        content.Write("templates/zombie.template.json", Zombie);
        var library = content.Library();
        var host = TestHost.Create();
        var other = TestHost.Create();

        var template = library.LoadTemplate(host, "templates/zombie.template.json");

        // The template is remembered per host: the same host gets the same object back, while
        // another host gets its own, since a template lives in one host's tree.
        Assert.Same(template, library.LoadTemplate(host, "templates/zombie.template.json"));
        Assert.NotSame(template, library.LoadTemplate(other, "templates/zombie.template.json"));
        Assert.Same(host.TemplateRoot.Transform, template.Transform.Parent);
        Assert.False(template.ActiveInHierarchy);
        // The text is empty because the creation moment has not run; it runs for the clone made
        // below, not for the inactive template.
        Assert.Equal(string.Empty, template.GetComponent<Probe>()!.SeenInAwake);
        Assert.Equal("templates/zombie.template.json", library.OriginOf(template));

        var clone = host.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        Assert.Equal("Speed=0;Other=null", clone.GetComponent<Probe>()!.SeenInAwake);
    }

    [Fact]
    public void A_data_file_is_read_once_per_load_and_shared()
    {
        using var content = new TempContent();
        content.Write("anim/walker.animator.json", Animator);
        var host = LoadScene(content, """
            { "objects": [
              { "name": "A", "components": [ { "type": "Probe", "Controller": "anim/walker.animator.json" } ] },
              { "name": "B", "components": [ { "type": "Probe", "Controller": "anim/walker.animator.json" } ] }
            ] }
            """, out var library);

        var a = host.FindByName("A")!.GetComponent<Probe>()!.Controller!;
        // Both probes share one controller object, so a change made through one would be seen by
        // the other.
        Assert.Same(a, host.FindByName("B")!.GetComponent<Probe>()!.Controller);
        Assert.Equal("anim/walker.animator.json", library.OriginOf(a));
        // Data can also be loaded without a scene. Only a value is compared here, so nothing is
        // promised about getting the same object as the scene did.
        Assert.Equal(0.25f, library.LoadData<AnimatorController>("anim/walker.animator.json").Layers[0].States[1].Events[0].Time);
    }

    [Fact]
    public void Event_hooks_bind_operations_with_arguments()
    {
        using var content = new TempContent();
        // The arguments cover a missing one, a number, a text and a boolean. The Door binding
        // names no component, so its operation is called on the object itself. Score and Door
        // stand after the button that targets them.
        var host = LoadScene(content, """
            { "objects": [
              { "name": "Button", "components": [ { "type": "Probe", "OnHit": [
                  { "target": "Score", "component": "Counter", "operation": "Bump" },
                  { "target": "Score", "component": "Counter", "operation": "Add", "argument": 10 },
                  { "target": "Score", "component": "Counter", "operation": "Say", "argument": "ok" },
                  { "target": "Button", "component": "Probe", "operation": "Hit" },
                  { "target": "Door", "operation": "SetActive", "argument": false }
              ] } ] },
              { "name": "Score", "components": [ { "type": "Counter" } ] },
              { "name": "Door" }
            ] }
            """, out _);

        host.FindByName("Button")!.GetComponent<Probe>()!.OnHit.Invoke();

        var score = host.FindByName("Score")!.GetComponent<Counter>()!;
        // Bump adds 1 and Add adds 10, so one Invoke gives 11; a binding skipped or called twice
        // would change the sum.
        Assert.Equal((11, "ok"), (score.Value, score.Last));
        Assert.Equal(1, host.FindByName("Button")!.GetComponent<Probe>()!.Hits);
        Assert.False(host.FindByName("Door")!.ActiveSelf);
    }

    [Fact]
    public void The_scene_list_orders_scenes_by_build_index_and_each_loads_from_its_file()
    {
        using var content = new TempContent();
        content.Write("scenes/boot.scene.json", """{ "objects": [ { "name": "Boot" } ] }""");
        content.Write("scenes/level.scene.json", """{ "objects": [ { "name": "Level", "tag": "Player" } ] }""");
        // The list mixes its two forms. A bare path takes its name from the file, so
        // boot.scene.json becomes "boot"; an object gives its own name, here "First" for
        // level.scene.json.
        content.Write("scenes.json", """{ "scenes": [ "scenes/boot.scene.json", { "name": "First", "file": "scenes/level.scene.json" } ] }""");
        var library = content.Library();
        var host = TestHost.Create();

        library.LoadSceneList(host);
        Assert.Equal(new[] { "boot", "First" }, host.SceneList.Entries.Select(e => e.Name));

        // Indexes count from 0 in list order, so 1 is the level scene.
        host.LoadSceneNow(1);
        Assert.Equal(("First", 1), (host.ActiveScene.Name, host.ActiveScene.BuildIndex));
        Assert.NotNull(host.FindWithTag("Player"));

        // The scene is named here as in the list rather than by its path. Opening it replaces the
        // level, so only Boot may remain.
        library.OpenScene(host, "boot");
        Assert.Equal(new[] { "Boot" }, host.Objects.Select(o => o.Name));
    }
}
