/*
 * Checks which component types and file paths a content file may name. The two theories write a
 * scene into a temporary content folder, open it and expect a ContentException holding exactly one
 * error, whose message tells which rule refused it. The last test shows the permitted case, a
 * scene opened from outside the folder. TempContent keeps the content root one level below its
 * base directory, so tests can put files beside the root that still vanish on dispose.
 */
using Shamble.Engine.Content;


namespace Shamble.Engine.Tests.Content;

public class ContentSecurityTests
{
    [Theory]
    [InlineData("System.IO.FileInfo", "'System.IO.FileInfo' is not a component type this game allows")]
    [InlineData("Shamble.Engine.Host", "'Shamble.Engine.Host' is not a component type this game allows")]
    [InlineData("Shamble.Engine.Tests.Content.Probe", "'Shamble.Engine.Tests.Content.Probe' is not a component type this game allows")]
    [InlineData("Probe", "no component type 'Probe'")]
    public void Component_types_outside_the_allow_list_are_refused(string typeName, string message)
    {
        using var content = new TempContent();
        content.Write("scenes/s.scene.json", $$"""{ "objects": [ { "components": [ { "type": "{{typeName}}" } ] } ] }""");
        // Built directly rather than through content.Library(), which would allow Probe; that is
        // why Probe's full name is refused here.
        var engineOnly = new ContentLibrary(content.Root);
        var host = TestHost.Create();

        var e = Assert.Throws<ContentException>(() => engineOnly.OpenScene(host, "scenes/s.scene.json"));

        Assert.Contains(message, Assert.Single(e.Errors).Message);
        // A refused load must not leave a partly built scene in the host.
        Assert.Empty(host.Objects);
    }

    [Theory]
    [InlineData("../outside.template.json", "\"..\" is not allowed")]
    [InlineData("templates/../../outside.template.json", "\"..\" is not allowed")]
    [InlineData("/etc/hostname", "absolute paths are not allowed")]
    [InlineData("templates\\zombie.template.json", "write paths with '/'")]
    [InlineData("linked/outside.template.json", "leads outside the content folder")]
    public void Paths_inside_files_never_leave_the_content_folder(string reference, string message)
    {
        using var content = new TempContent();
        var outside = Path.Combine(content.Base, "elsewhere");
        Directory.CreateDirectory(outside);
        // Real templates wait at the outside targets, so a reference that got through would load
        // "stolen" and the test would fail for want of an exception.
        File.WriteAllText(Path.Combine(outside, "outside.template.json"), """{ "name": "stolen" }""");
        File.WriteAllText(Path.Combine(content.Base, "outside.template.json"), """{ "name": "stolen" }""");
        Directory.CreateSymbolicLink(Path.Combine(content.Root, "linked"), outside);
        // Serializing the reference escapes its backslash; put in raw, "templates\zombie" would be
        // broken JSON and fail before the path rule is reached.
        content.Write("scenes/s.scene.json", $$"""{ "objects": [ { "template": {{System.Text.Json.JsonSerializer.Serialize(reference)}} } ] }""");

        var e = Assert.Throws<ContentException>(() => content.Library().OpenScene(TestHost.Create(), "scenes/s.scene.json"));

        var error = Assert.Single(e.Errors);
        Assert.Equal("/objects/0/template", error.JsonPath);
        Assert.Contains(message, error.Message);
    }

    [Fact]
    public void A_scene_outside_the_content_folder_reads_files_next_to_it_and_in_the_content_folder()
    {
        using var content = new TempContent();
        content.Write("templates/zombie.template.json", """{ "name": "zombie" }""");
        var elsewhere = Path.Combine(content.Base, "mods");
        Directory.CreateDirectory(elsewhere);
        File.WriteAllText(Path.Combine(elsewhere, "local.template.json"), """{ "name": "local" }""");
        var scene = Path.Combine(elsewhere, "mine.scene.json");
        File.WriteAllText(scene, """
            { "objects": [ { "template": "local.template.json" }, { "template": "templates/zombie.template.json" } ] }
            """);
        var host = TestHost.Create();

        // The scene's own path may be absolute, unlike a reference inside a file. The first
        // template exists only beside the scene and the second only under the content root, so
        // both places must be searched.
        content.Library().OpenScene(host, scene);

        Assert.Equal("mine", host.ActiveScene.Name);
        Assert.Equal(new[] { "local", "zombie" }, host.Objects.Select(o => o.Name));
    }
}
