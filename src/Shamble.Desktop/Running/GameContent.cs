using Shamble.Desktop.Cli;
using Shamble.Engine.Content;
using Shamble.Engine.Core;
using Shamble.Engine.Storage;
using Shamble.Game;
using Shamble.Game.Scenes;


namespace Shamble.Desktop.Running;

/// <summary>
/// The game's content as the front end sees it: the main scene list (<c>content/scenes.json</c>) and one scene
/// list per mode (<c>horde/scenes.json</c>, <c>sword/scenes.json</c>, <c>topdown/scenes.json</c>).
/// Everything here throws <see cref="ContentException"/> for a broken file.
/// </summary>
public sealed class GameContent
{
    public GameContent(ContentLibrary library)
    {
        Library = library;
    }

    public ContentLibrary Library { get; }

    /// <summary>The content folder next to the program, allowing the game's component types.</summary>
    public static GameContent Default() => new(ContentLibrary.Default(typeof(GameSummary).Assembly));

    /// <summary>The scene that continues the sword mode at its saved phase (outside the mode's list).</summary>
    public const string SwordContinueScene = "sword/scenes/continue.scene.json";

    /// <summary>The saved sword phase when it is beyond the first phase and a phase of the sword list, else null.</summary>
    public int? SavedSwordPhase(Preferences prefs)
    {
        if (!prefs.HasKey(GameConstants.CURRENT_SCENE_PREF) || !File.Exists(FullPath(SwordContinueScene)))
        {
            return null;
        }

        var phase = prefs.GetInt(GameConstants.CURRENT_SCENE_PREF);
        try
        {
            return phase > 1 && phase < ModeScenes("sword").Count ? phase : null;
        }
        catch (ContentException)
        {
            return null;
        }
    }

    public static string ModeListPath(string mode) => $"{mode}/{ContentLibrary.SceneListFile}";

    public string FullPath(string relative) => Path.Combine(Library.Root, relative);

    public bool HasMainList => File.Exists(FullPath(ContentLibrary.SceneListFile));

    /// <summary>The scenes of a mode's list; empty when the list does not exist. Throws for a broken list.</summary>
    public IReadOnlyList<SceneListEntry> ModeScenes(string mode) =>
        File.Exists(FullPath(ModeListPath(mode))) ? Library.ReadSceneList(ModeListPath(mode)) : Array.Empty<SceneListEntry>();

    /// <summary>Whether a mode can start: its list exists and is not empty. A broken list counts as absent; <paramref name="problem"/> says why.</summary>
    public bool ModeAvailable(string mode, out string? problem)
    {
        problem = null;
        try
        {
            return ModeScenes(mode).Count > 0;
        }
        catch (ContentException e)
        {
            problem = e.Message;
            return false;
        }
    }

    /// <summary>The list a run uses: the mode's, else the main one. Throws when it does not exist.</summary>
    public IReadOnlyList<SceneListEntry> ReadList(string? mode) => Library.ReadSceneList(mode is null ? ContentLibrary.SceneListFile : ModeListPath(mode));

    /// <summary>Loads a mode's list into the host and opens build index 0.</summary>
    public void StartMode(Host host, string mode)
    {
        Library.LoadSceneList(host, ModeListPath(mode));
        if (host.SceneList.Count == 0)
        {
            throw new ContentException(new ContentError(ModeListPath(mode), "/scenes", "the mode's scene list is empty"));
        }

        host.LoadSceneNow(0);
    }

    /// <summary>
    /// Opens what a run asks for: a scene by name or path (<paramref name="scene"/>), a mode's first scene, or build
    /// index 0 of the main list. A name is looked up in the mode's list if one is given, else in the main list and
    /// then in each mode's list (whose list is then loaded, so build indices match).
    /// </summary>
    public void Open(Host host, string? scene, string? mode)
    {
        if (scene is null)
        {
            if (mode is not null)
            {
                StartMode(host, mode);
                return;
            }

            Library.LoadSceneList(host);
            if (host.SceneList.Count == 0)
            {
                throw new ContentException(new ContentError(ContentLibrary.SceneListFile, "/scenes", "the scene list is empty: give --scene or --mode"));
            }

            host.LoadSceneNow(0);
            return;
        }

        if (mode is not null)
        {
            Library.LoadSceneList(host, ModeListPath(mode));
        }
        else if (HasMainList)
        {
            Library.LoadSceneList(host);
        }

        if (host.SceneList.IndexOf(scene) < 0 && mode is null)
        {
            foreach (var m in CommandLine.Modes)
            {
                if (File.Exists(FullPath(ModeListPath(m))) && Library.ReadSceneList(ModeListPath(m)).Any(e => e.Name == scene))
                {
                    Library.LoadSceneList(host, ModeListPath(m));
                    break;
                }
            }
        }

        if (host.SceneList.IndexOf(scene) < 0 && !File.Exists(scene) && !File.Exists(FullPath(scene))
            && (Directory.Exists(scene) || Directory.Exists(FullPath(scene))))
        {
            throw new ContentException(new ContentError(Shown(scene), "", $"is a folder; --scene takes a scene name or a scene file (NAME.scene.json); the scenes are {AllSceneNames()}"));
        }

        if (host.SceneList.IndexOf(scene) < 0 && !File.Exists(scene) && !File.Exists(FullPath(scene)))
        {
            throw new ContentException(new ContentError(Shown(scene), "", $"no scene named '{Shown(scene)}' in the scene lists and no such scene file; the scenes are {AllSceneNames()}"));
        }

        Library.OpenScene(host, scene);
    }

    /// <summary>A path as messages show it: relative to the content folder when it lies inside it, else as given.</summary>
    private string Shown(string path)
    {
        var root = Path.GetFullPath(Library.Root);
        var full = Path.GetFullPath(path);
        return full.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal)
            ? Path.GetRelativePath(root, full).Replace(Path.DirectorySeparatorChar, '/')
            : path;
    }

    /// <summary>Every scene name a run can open, list by list: "main: a, b; horde: c, d; ...".</summary>
    public string AllSceneNames()
    {
        var parts = new List<string>();
        if (HasMainList)
        {
            parts.Add("main: " + string.Join(", ", ReadList(null).Select(e => e.Name)));
        }

        foreach (var m in CommandLine.Modes)
        {
            if (File.Exists(FullPath(ModeListPath(m))))
            {
                parts.Add($"{m}: " + string.Join(", ", ReadList(m).Select(e => e.Name)));
            }
        }

        return parts.Count == 0 ? "(none)" : string.Join("; ", parts);
    }
}
