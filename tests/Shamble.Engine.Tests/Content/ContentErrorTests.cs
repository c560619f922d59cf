/*
 * Feeds the content loader scenes with mistakes in them and checks that each mistake is reported
 * with its file, its JSON path and a helpful message. The table in Cases drives one test with a
 * single mistake per row, and a second test puts three mistakes in one scene. Both go through
 * LoadBroken, which writes the files, expects the load to fail and checks that the host is left
 * empty. The expected texts are parts of the loader's real messages, so rewording a message there
 * means changing the rows here.
 */
using Shamble.Engine.Content;


namespace Shamble.Engine.Tests.Content;

public class ContentErrorTests
{
    /// <summary>
    /// LoadBroken spells this same path out as a literal when it writes and opens the scene. The
    /// two must stay equal, or the rows that expect the error in the scene itself fail on the file
    /// name.
    /// </summary>
    private const string Scene = "scenes/test.scene.json";

    /// <summary>Files every case can name; the broken ones are only read by the cases that name them.</summary>
    private static readonly Dictionary<string, string> Support = new()
    {
        ["templates/zombie.template.json"] = """{ "name": "zombie", "components": [ { "type": "Probe" } ], "children": [ { "name": "Hand" } ] }""",
        ["templates/a.template.json"] = """{ "name": "a", "children": [ { "template": "templates/b.template.json" } ] }""",
        ["templates/b.template.json"] = """{ "name": "b", "components": [ { "type": "Probe", "Prefab": { "template": "templates/a.template.json" } } ] }""",
        ["anim/broken.animator.json"] = """
            { "Layers": [ { "States": [ { "Name": "Idle", "Transitions": [ { "To": "Rn", "HasExitTime": true } ] } ] } ] }
            """,
    };

    public static TheoryData<string, string, string, string> Cases => new()
    {
        // scene file, file of the error, JSON path, part of the message
        { Component("""{ "type": "Prob" }"""), Scene, "/objects/0/components/0/type", "no component type 'Prob' (did you mean 'Probe'?)" },
        { Component("""{ "type": "Probe", "Sped": 1 }"""), Scene, "/objects/0/components/0/Sped", "Probe has no field 'Sped' (did you mean 'Speed'?)" },
        { Component("""{ "type": "Probe", "Runtime": 1 }"""), Scene, "/objects/0/components/0/Runtime", "field 'Runtime' of Probe is run-time state" },
        { Component("""{ "type": "Probe", "Life": 1 }"""), Scene, "/objects/0/components/0/Life", "field 'Life' of Probe is run-time state" },
        { Component("""{ "type": "Probe", "Speed": "fast" }"""), Scene, "/objects/0/components/0/Speed", "expected a number (float), got the text \"fast\"" },
        { Component("""{ "type": "Probe", "Count": 1.5 }"""), Scene, "/objects/0/components/0/Count", "expected a whole number (int)" },
        { Component("""{ "type": "Probe", "V3": [1, 2] }"""), Scene, "/objects/0/components/0/V3", "expected [x, y, z], got a list of 2" },
        { Component("""{ "type": "Probe", "Tint": "red" }"""), Scene, "/objects/0/components/0/Tint", "expected a color" },
        { Component("""{ "type": "Probe", "Mood": "Happy" }"""), Scene, "/objects/0/components/0/Mood", "Mood has no value 'Happy'; expected one of: Calm, Angry" },
        { Component("""{ "type": "Probe", "Numbers": [1, "two"] }"""), Scene, "/objects/0/components/0/Numbers/1", "expected a whole number" },
        { Component("""{ "type": "Probe", "Mask": [3, 40] }"""), Scene, "/objects/0/components/0/Mask/1", "expected a layer number 0..31" },
        { Component("""{ "type": "Probe", "Target": "Leader" }"""), Scene, "/objects/0/components/0/Target", "write {\"ref\": \"Leader\"}" },
        { Component("""{ "type": "Probe", "Target": { "ref": "Leader/Bdy" } }"""), Scene, "/objects/0/components/0/Target/ref", "'Leader' has no child named 'Bdy' (did you mean 'Body'?)" },
        { Component("""{ "type": "Probe", "Target": { "ref": "Twin" } }"""), Scene, "/objects/0/components/0/Target/ref", "several objects named 'Twin'" },
        { Component("""{ "type": "Probe", "Other": { "ref": "Leader/Body" } }"""), Scene, "/objects/0/components/0/Other", "'Leader/Body' has no Probe" },
        { Component("""{ "type": "Probe", "Prefab": { "template": "templates/nope.template.json" } }"""), Scene, "/objects/0/components/0/Prefab/template", "no file 'templates/nope.template.json' in the content folder" },
        { Component("""{ "type": "Probe", "Prefab": { "template": "templates/a.template.json" } }"""), "templates/b.template.json", "/components/0/Prefab/template", "template cycle: templates/a.template.json → templates/b.template.json → templates/a.template.json" },
        { Component("""{ "type": "Probe", "Controller": "anim/broken.animator.json" }"""), "anim/broken.animator.json", "/Layers/0/States/0/Transitions/0/To", "no state 'Rn' in this layer" },
        { Component("""{ "type": "Probe", "OnHit": [ { "target": "Leader", "component": "Probe", "operation": "Hitt" } ] }"""), Scene, "/objects/0/components/0/OnHit/0/operation", "Probe has no public operation 'Hitt' (did you mean 'Hit'?)" },
        { Component("""{ "type": "Probe", "OnHit": [ { "target": "Leader", "component": "Counter", "operation": "Bump" } ] }"""), Scene, "/objects/0/components/0/OnHit/0/component", "'Leader' has no Counter" },
        { Component("""{ "type": "Probe", "Target": { "ref": "Leader", "tmplate": "x" } }"""), Scene, "/objects/0/components/0/Target/tmplate", "unknown key \"tmplate\" in a reference; a reference has \"ref\" (or \"template\") and, for a component, \"component\"" },
        { Component("""{ "type": "Probe", "Target": { "ref": 3 } }"""), Scene, "/objects/0/components/0/Target/ref", "expected the path of an object (a text), got the number 3" },
        { Component("""{ "type": "Probe", "Target": { "ref": "Leader", "template": "templates/zombie.template.json" } }"""), Scene, "/objects/0/components/0/Target", "a reference has either \"ref\" (an object of this file) or \"template\" (a template file)" },
        { Component("""{ "type": "Probe", "OnHit": [ { "target": "Leader", "operation": "Hit", "argumnt": 1 } ] }"""), Scene, "/objects/0/components/0/OnHit/0/argumnt", "unknown key \"argumnt\" in a binding (did you mean 'argument'?); a binding has: target, component, operation, argument" },
        { Component("""{ "type": "Probe", "OnHit": [ { "target": "Leader", "component": 2, "operation": "Hit" } ] }"""), Scene, "/objects/0/components/0/OnHit/0/component", "expected a component type name (or \"SceneObject\") (a text), got the number 2" },
        { Component("""{ "type": "Probe", "OnHit": [ { "target": "Leader", "component": "Probe" } ] }"""), Scene, "/objects/0/components/0/OnHit/0", "a binding needs \"operation\": the name of the operation to call" },
        { Component("""{ "type": "Probe", "OnHit": [ { "target": "Leader", "component": "Probe", "operation": "Hit", "argument": 1 } ] }"""), Scene, "/objects/0/components/0/OnHit/0/operation", "Probe.Hit takes 0 argument(s); this binding gives 1" },
        { Component("""{ "type": "Counter", "enabled": false }"""), Scene, "/objects/0/components/0/enabled", "Counter has no enabled flag" },
        { Component("""{ "type": "Probe", "Speed": 1, "Speed": 2 }"""), Scene, "/objects/0/components/0/Speed", "\"Speed\" appears twice" },
        { """{ "objects": [ { "name": "A", "postion": [0, 0, 0] } ] }""", Scene, "/objects/0/postion", "unknown key \"postion\" (did you mean 'position'?)" },
        { """{ "objects": [ { "name": "A", "layer": 40 } ] }""", Scene, "/objects/0/layer", "expected a layer number 0..31, got the number 40" },
        { """{ "objects": [ { "name": "A", "Probe": {} } ] }""", Scene, "/objects/0/Probe", "components go in \"components\"" },
        { """{ "objects": [ { "template": "templates/zombie.template.json", "overrides": { "Counter": {} } } ] }""", Scene, "/objects/0/overrides/Counter", "'zombie' has no Counter to override" },
        { """{ "objects": [ { "template": "templates/zombie.template.json", "overrides": { "Foot/Probe": {} } } ] }""", Scene, "/objects/0/overrides/Foot~1Probe", "'zombie' has no child named 'Foot'" },
        { """{ "objects": [ { "template": "templates/missing.template.json" } ] }""", Scene, "/objects/0/template", "no file 'templates/missing.template.json'" },
        { "{ \"objects\": [\n  { \"name\": \"A\" }\n  { \"name\": \"B\" }\n] }", Scene, "", "not valid JSON at line 3" },
    };

    /// <summary>A scene whose object "Leader" (with a child "Body") has <paramref name="component"/>, and two objects named "Twin".</summary>
    private static string Component(string component) => $$"""
        { "objects": [
          { "name": "Leader", "components": [ {{component}} ], "children": [ { "name": "Body" } ] },
          { "name": "Twin" }, { "name": "Twin" }
        ] }
        """;

    /// <summary>
    /// Opens a scene that must fail and hands back the exception, so that callers only compare the
    /// errors. The checks on the host live here so that every row and test gets them.
    /// </summary>
    private static ContentException LoadBroken(TempContent content, string sceneText)
    {
        // The support files are written for each case, whether or not the scene names them.
        // Templates a and b refer to each other and the animator has a bad transition, so a scene
        // that names one of them gets that file's error as well as its own.
        foreach (var (path, text) in Support)
        {
            content.Write(path, text);
        }

        content.Write("scenes/test.scene.json", sceneText);
        // A new host starts without objects or templates, so the two emptiness checks below can
        // only be upset by this load.
        var host = TestHost.Create();
        // Assert.Throws accepts exactly ContentException; another exception type, even a derived
        // one, fails the test.
        var e = Assert.Throws<ContentException>(() => content.Library().OpenScene(host, "scenes/test.scene.json"));
        // A failed load must leave nothing half built. Templates hang under TemplateRoot rather
        // than among the scene's objects, so both places are checked; the rows with overrides on
        // the zombie template would show a template left behind.
        Assert.Empty(host.Objects);
        Assert.Equal(0, host.TemplateRoot.Transform.ChildCount);
        return e;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_broken_file_names_the_file_the_path_and_what_was_expected(string scene, string file, string path, string message)
    {
        using var content = new TempContent();
        // Exactly one error is allowed, so a mistake must not set off follow-on errors. The
        // unknown type 'Prob', for example, may be reported only once, at its type key.
        var error = Assert.Single(LoadBroken(content, scene).Errors);
        // Comparing the pair in one assertion shows both the file and the path when either is
        // wrong.
        Assert.Equal((file, path), (error.File, error.JsonPath));
        // Only a part is matched, which lets a row leave out the rest of a long message, such as a
        // list of alternatives.
        Assert.Contains(message, error.Message);
    }

    [Fact]
    public void Every_error_of_the_file_is_reported_at_once_before_any_object_exists()
    {
        using var content = new TempContent();
        // The valid zombie object comes before the broken one on purpose: a loader that created
        // objects as it read them would leave Z in the host and fail the check in LoadBroken. The
        // mistakes are of three kinds, an unknown type, a wrong value and an unresolved reference,
        // spread over two components.
        var e = LoadBroken(content, """
            { "objects": [
              { "template": "templates/zombie.template.json", "name": "Z" },
              { "name": "A", "components": [ { "type": "Nope" }, { "type": "Probe", "Speed": true, "Target": { "ref": "Q" } } ] }
            ] }
            """);

        // The order counts as well: errors follow the order of the text. The bad type in component
        // 0 must not stop component 1 from being checked, and the missing object "Q" must come out
        // in the same load as the plain value errors.
        Assert.Equal(
            new[] { "/objects/1/components/0/type", "/objects/1/components/1/Speed", "/objects/1/components/1/Target/ref" },
            e.Errors.Select(x => x.JsonPath));
        // The exception's own message starts with the number of errors, then gives each as file,
        // path and message. Only the first entry is compared, up to the type name.
        Assert.StartsWith("3 content errors:\nscenes/test.scene.json: /objects/1/components/0/type: no component type 'Nope'", e.Message);
    }
}
