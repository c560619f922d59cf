using System.Numerics;
using Shamble.Desktop.Running;
using Shamble.Engine.UI;

namespace Shamble.Desktop.Window;

/// <summary>What choosing a menu entry does.</summary>
public enum MenuAction
{
    StartHorde,
    StartSword,
    ContinueSword,
    StartTopDown,
    ResetProgress,
    Quit,
    Resume,
    Restart,
    MainMenu,
    ConfirmReset,
    CancelReset,
}

public sealed record MenuItem(string Label, MenuAction Action, bool Enabled = true, string? Note = null);

/// <summary>A page of the window's own menus: a title, a line of text, and a column of entries.</summary>
public sealed record MenuPage(string Title, string? Subtitle, IReadOnlyList<MenuItem> Items)
{
    /// <summary>
    /// The main menu; a mode's entry is disabled until its scene list exists and is not empty. With a saved sword
    /// phase beyond the first (<paramref name="savedSwordPhase"/>), a continue entry follows the sword's.
    /// </summary>
    public static MenuPage ForMainMenu(GameContent content, int? savedSwordPhase = null)
    {
        MenuItem Mode(string label, string mode, MenuAction action)
        {
            var ok = content.ModeAvailable(mode, out var problem);
            return new MenuItem(label, action, ok, ok ? null : problem is null ? "coming soon" : "content error");
        }

        var items = new List<MenuItem>
        {
            Mode("Zombie horde", "horde", MenuAction.StartHorde),
            Mode("Stacking sword", "sword", MenuAction.StartSword),
            Mode("Top-down match", "topdown", MenuAction.StartTopDown),
            new MenuItem("Reset progress", MenuAction.ResetProgress),
            new MenuItem("Quit", MenuAction.Quit),
        };
        if (savedSwordPhase is { } phase && items[1].Enabled)
        {
            items.Insert(2, new MenuItem($"Continue sword: phase {phase}", MenuAction.ContinueSword));
        }

        return new MenuPage("SHAMBLE", "steer with a drag, WASD or the arrows · Esc pauses", items);
    }

    public static MenuPage Pause { get; } = new("PAUSED", null, new[]
    {
        new MenuItem("Resume", MenuAction.Resume),
        new MenuItem("Restart", MenuAction.Restart),
        new MenuItem("Main menu", MenuAction.MainMenu),
    });

    public static MenuPage ConfirmReset { get; } = new("RESET PROGRESS?", "Every saved level, coin and phase is forgotten.", new[]
    {
        new MenuItem("Reset", MenuAction.ConfirmReset),
        new MenuItem("Cancel", MenuAction.CancelReset),
    });

    /// <summary>The game mode an action starts, or null.</summary>
    public static string? ModeOf(MenuAction action) => action switch
    {
        MenuAction.StartHorde => "horde",
        MenuAction.StartSword => "sword",
        MenuAction.StartTopDown => "topdown",
        _ => null,
    };

    /// <summary>Screen pixels per reference pixel (the menus are laid out for a 720-pixel-high window).</summary>
    public static float Scale(Vector2 screen) => Math.Max(0.5f, Math.Min(screen.X / 1280f, screen.Y / 720f));

    /// <summary>Where entry <paramref name="index"/> is drawn and can be pressed.</summary>
    public Rect ItemRect(int index, Vector2 screen)
    {
        var s = Scale(screen);
        var w = 380f * s;
        var h = 58f * s;
        var gap = 14f * s;
        var total = (Items.Count * h) + ((Items.Count - 1) * gap);
        var top = (screen.Y * 0.58f) - (total * 0.5f);
        return new Rect((screen.X - w) * 0.5f, top + (index * (h + gap)), w, h);
    }

    /// <summary>The enabled entry under <paramref name="point"/>, or −1.</summary>
    public int HitTest(Vector2 point, Vector2 screen)
    {
        for (var i = 0; i < Items.Count; i++)
        {
            if (Items[i].Enabled && ItemRect(i, screen).Contains(point))
            {
                return i;
            }
        }

        return -1;
    }
}
