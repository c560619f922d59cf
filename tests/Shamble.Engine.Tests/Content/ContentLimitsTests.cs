/*
 * Builds oversized, over-nested, self-multiplying and badly encoded content and checks that the
 * loader refuses it, then loads content that sits just inside two of the limits. Each row of
 * Hostile carries a description that Build turns into files, the entry file to load, and the file
 * and text expected in the error. The description is therefore also a key: it has to match a case
 * label in Build exactly.
 */
using System.Text;
using Shamble.Engine.Content;


namespace Shamble.Engine.Tests.Content;

/// <summary>Files built to exhaust the loader stop at a limit with a content error saying which, and create nothing.</summary>
public class ContentLimitsTests
{
    /// <summary>
    /// The entry file and the error file differ when the limit is hit inside a template. In the
    /// chain, the scene and t0 to t14 make 16 files, so t14 is blamed for placing t15, the
    /// seventeenth.
    /// </summary>
    public static TheoryData<string, string, string, string> Hostile() => new()
    {
        { "too large", "scenes/s.scene.json", "scenes/s.scene.json", "more than the 8 MiB a content file may hold" },
        { "nested 100 deep", "scenes/s.scene.json", "scenes/s.scene.json", "nest more than 64 deep (at line 2)" },
        { "a chain of 20 templates", "scenes/s.scene.json", "templates/t14.template.json", "templates are placed inside each other more than 16 deep: scenes/s.scene.json → templates/t0.template.json →" },
        { "ten of ten of ten… templates", "scenes/s.scene.json", "templates/t0.template.json", "this load would create more than 50000 objects" },
        { "invalid UTF-8", "scenes/s.scene.json", "scenes/s.scene.json", "not valid UTF-8 at line 2" },
        { "a position ten million away", "scenes/s.scene.json", "scenes/s.scene.json", "numbers in content are at most 1,000,000 in size" },
        { "a scene list nested 100 deep", "scenes.json", "scenes.json", "nest more than 64 deep" },
        { "a scene list of invalid UTF-8", "scenes.json", "scenes.json", "not valid UTF-8 at line 1" },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_hostile_file_fails_at_a_limit_with_a_clear_message(string what, string file, string errorFile, string message)
    {
        using var content = new TempContent();
        Build(content, what);
        var host = TestHost.Create();

        var e = Assert.Throws<ContentException>(() =>
        {
            // The scene list has its own entry point, so the nesting and encoding limits are
            // tested there separately.
            if (file == "scenes.json")
            {
                content.Library().LoadSceneList(host);
            }
            else
            {
                content.Library().OpenScene(host, file);
            }
        });

        var error = Assert.Single(e.Errors);
        Assert.Contains(message, error.Message);
        Assert.Equal(errorFile, error.File);
        // These hold for the scene list rows too, where nothing should be created in the first
        // place.
        Assert.Empty(host.Objects);
        Assert.Equal(0, host.TemplateRoot.Transform.ChildCount);
    }

    [Fact]
    public void Content_just_within_the_limits_loads()
    {
        using var content = new TempContent();
        // Fifteen templates, t0 to t14, plus the scene give a chain of exactly 16. The last one
        // gets no children, which ends the chain.
        for (var i = 0; i < 15; i++)
        {
            var next = i < 14 ? $$""", "children": [ { "template": "templates/t{{i + 1}}.template.json" } ]""" : string.Empty;
            content.Write($"templates/t{i}.template.json", $$"""{ "name": "t{{i}}"{{next}} }""");
        }

        // Children 30 deep nest 62 levels of lists and objects, the scene's own two included.
        var nested = string.Concat(Enumerable.Repeat("""{ "name": "n", "children": [ """, 30)) + string.Concat(Enumerable.Repeat("] }", 30));
        content.Write("scenes/s.scene.json", $$"""{ "objects": [ { "template": "templates/t0.template.json" }, {{nested}} ] }""");
        var host = TestHost.Create();

        content.Library().OpenScene(host, "scenes/s.scene.json");

        // 15 objects come from the template chain and 30 from the nested children. The templates
        // themselves, kept under TemplateRoot, are not part of this count.
        Assert.Equal(45, host.Objects.Count());
    }

    private static void Build(TempContent content, string what)
    {
        const string Scene = "scenes/s.scene.json";
        switch (what)
        {
            case "too large":
                // 9 << 20 is 9 MiB of spaces. Trailing spaces are valid JSON, so size is the only
                // thing wrong with the file.
                content.Write(Scene, """{ "objects": [] }""" + new string(' ', 9 << 20));
                break;
            case "nested 100 deep":
                content.Write(Scene, "{ \"objects\": [ { \"name\": \"deep\",\n \"position\": " + new string('[', 100) + new string(']', 100) + " } ] }");
                break;
            case "a chain of 20 templates":
                for (var i = 0; i < 20; i++)
                {
                    var next = i < 19 ? $$""", "children": [ { "template": "templates/t{{i + 1}}.template.json" } ]""" : string.Empty;
                    content.Write($"templates/t{i}.template.json", $$"""{ "name": "t{{i}}"{{next}} }""");
                }

                content.Write(Scene, """{ "objects": [ { "template": "templates/t0.template.json" } ] }""");
                break;
            case "ten of ten of ten… templates":
                // Each of t0 to t4 places the next template ten times. t1 expands to 11,111
                // objects, still under 50,000, but t0 comes to 1 + 10 × 11,111 = 111,111, from
                // only six small files.
                for (var i = 0; i < 6; i++)
                {
                    var children = i < 5 ? string.Join(", ", Enumerable.Repeat($$"""{ "template": "templates/t{{i + 1}}.template.json" }""", 10)) : string.Empty;
                    content.Write($"templates/t{i}.template.json", $$"""{ "name": "t{{i}}", "children": [ {{children}} ] }""");
                }

                content.Write(Scene, """{ "objects": [ { "template": "templates/t0.template.json" } ] }""");
                break;
            case "invalid UTF-8":
                File.WriteAllBytes(content.Write(Scene, string.Empty), Encoding.UTF8.GetBytes("{ \"objects\": [\n { \"name\": \"").Concat(new byte[] { 0xC0, 0x80 }).Concat(Encoding.UTF8.GetBytes("\" } ] }")).ToArray());
                break;
            case "a position ten million away":
                content.Write(Scene, """{ "objects": [ { "name": "far", "position": [1e7, 0, 0] } ] }""");
                break;
            case "a scene list nested 100 deep":
                content.Write("scenes.json", "{ \"scenes\": " + new string('[', 100) + new string(']', 100) + " }");
                break;
            default:
                // This handles the scene list of invalid UTF-8, but also any description without a
                // case of its own. A new row in Hostile needs a case above, or it will be given
                // this file.
                File.WriteAllBytes(content.Write("scenes.json", string.Empty), Encoding.UTF8.GetBytes("{ \"scenes\": [\"").Concat(new byte[] { 0xFF }).Concat(Encoding.UTF8.GetBytes("\"] }")).ToArray());
                break;
        }
    }
}
