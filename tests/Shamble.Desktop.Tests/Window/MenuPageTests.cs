/*
 * Checks the window's menus as plain data, with no window open. One test writes scene lists to a
 * temporary content folder and compares the main menu that MenuPage.ForMainMenu makes of them; the
 * other builds a page by hand and tests its layout and hit testing at a fixed screen size.
 */
using System.Numerics;
using Shamble.Desktop.Running;
using Shamble.Desktop.Window;
using Shamble.Engine.Content;

namespace Shamble.Desktop.Tests.Window;

/// <summary>The window's menus, tested without a window.</summary>
public sealed class MenuPageTests : IDisposable
{
    private static readonly Vector2 Screen = new(1280f, 720f);
    private readonly string _dir = Directory.CreateTempSubdirectory("shamble-window-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_mode_entry_is_disabled_until_its_scene_list_exists_and_is_not_empty()
    {
        Write("content/scenes/a.scene.json", """{ "objects": [] }""");
        Write("content/horde/scenes.json", """{ "scenes": [ "scenes/a.scene.json" ] }""");
        Write("content/sword/scenes.json", """{ "scenes": [] }""");
        // Three cases side by side: horde lists a scene that exists and is enabled, sword has an
        // empty list and is "coming soon", and topdown names a missing file and gets "content
        // error".
        Write("content/topdown/scenes.json", """{ "scenes": [ "scenes/missing.scene.json" ] }""");
        var content = new GameContent(new ContentLibrary(Path.Combine(_dir, "content")));

        var menu = MenuPage.ForMainMenu(content);

        // The comparison covers order as well as content, so a new or moved entry fails it. There
        // is no continue entry, as no saved phase is passed in.
        Assert.Equal(
            new[] { ("Zombie horde", true, (string?)null), ("Stacking sword", false, "coming soon"), ("Top-down match", false, "content error"), ("Reset progress", true, null), ("Quit", true, null) },
            menu.Items.Select(i => (i.Label, i.Enabled, i.Note)));
    }

    [Fact]
    public void Menu_hit_testing_finds_enabled_entries_only()
    {
        var page = new MenuPage("T", null, new[] { new MenuItem("a", MenuAction.Resume), new MenuItem("b", MenuAction.Restart, Enabled: false) });
        var first = page.ItemRect(0, Screen);
        var second = page.ItemRect(1, Screen);

        Assert.Equal(0, page.HitTest(first.Center, Screen));
        // A disabled entry gives -1, the same answer as a point outside the entries, so callers
        // cannot tell the two apart.
        Assert.Equal(-1, page.HitTest(second.Center, Screen));
        Assert.Equal(-1, page.HitTest(new Vector2(5f, 5f), Screen));
        // Y grows down the screen, and the strict comparison demands a gap: entries that merely
        // touch would fail.
        Assert.True(second.Y > first.Y + first.Height, "entries overlap");
    }

    private void Write(string relative, string text)
    {
        var path = Path.Combine(_dir, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
}
