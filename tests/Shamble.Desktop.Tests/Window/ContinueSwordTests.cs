/*
 * Checks when the main menu offers to continue the sword mode. Content builds a small content
 * folder on disk, an in-memory Preferences holds the saved phase under "CurrentScene", and
 * SavedSwordPhase turns the two into a phase or null. That result is then passed to
 * MenuPage.ForMainMenu, which adds the entry only when it gets a phase.
 */
using Shamble.Desktop.Running;
using Shamble.Desktop.Window;
using Shamble.Engine.Content;
using Shamble.Engine.Storage;

namespace Shamble.Desktop.Tests.Window;

/// <summary>The main menu's offer to continue the sword mode at its saved phase.</summary>
public sealed class ContinueSwordTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("shamble-continue-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private GameContent Content(bool continueScene = true)
    {
        Write("content/scenes/a.scene.json", """{ "objects": [] }""");
        // The three entries share one scene file, since only their positions matter: index 0 is
        // the unnamed scene, p1 is 1 and p2 is 2.
        Write("content/sword/scenes.json", """{ "scenes": [ "scenes/a.scene.json", { "name": "p1", "file": "scenes/a.scene.json" }, { "name": "p2", "file": "scenes/a.scene.json" } ] }""");
        if (continueScene)
        {
            Write("content/" + GameContent.SwordContinueScene, """{ "objects": [] }""");
        }

        return new GameContent(new ContentLibrary(Path.Combine(_dir, "content")));
    }

    [Theory]
    [InlineData(null, null)] // nothing saved
    [InlineData(1, null)] // the first phase: nothing to continue
    [InlineData(2, 2)]
    [InlineData(3, null)] // not a phase of the list (it holds build indices 0 … 2)
    [InlineData(-4, null)]
    public void Continue_is_offered_for_a_saved_phase_beyond_the_first_that_the_list_holds(int? saved, int? offered)
    {
        var prefs = Preferences.InMemory();
        // For null the key is not written at all, which differs from saving a zero.
        if (saved is { } s)
        {
            prefs.SetInt("CurrentScene", s);
        }

        var content = Content();
        Assert.Equal(offered, content.SavedSwordPhase(prefs));
        var menu = MenuPage.ForMainMenu(content, content.SavedSwordPhase(prefs));
        var entry = menu.Items.FirstOrDefault(i => i.Action == MenuAction.ContinueSword);
        if (offered is null)
        {
            Assert.Null(entry);
        }
        else
        {
            // The label can be a literal because the only row with an offer is the one for phase
            // 2.
            Assert.Equal("Continue sword: phase 2", entry!.Label);
            Assert.Equal(2, menu.Items.ToList().IndexOf(entry)); // right after the sword's own entry
        }
    }

    [Fact]
    public void Without_the_continue_scene_nothing_is_offered()
    {
        var prefs = Preferences.InMemory();
        // Phase 2 is offered when the continue scene exists, so its absence is the only thing that
        // can make the result null here.
        prefs.SetInt("CurrentScene", 2);
        Assert.Null(Content(continueScene: false).SavedSwordPhase(prefs));
    }

    private void Write(string relative, string text)
    {
        var path = Path.Combine(_dir, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
}
