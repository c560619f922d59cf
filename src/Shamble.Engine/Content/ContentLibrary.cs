using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Shamble.Engine.Animation;
using Shamble.Engine.Core;
using Shamble.Engine.Presentation;

namespace Shamble.Engine.Content;

/// <summary>What a content file is, by its name.</summary>
public enum ContentKind
{
    Unknown,
    Scene,
    Template,

    /// <summary>A data class in a file of its own: an animator, a material…</summary>
    Data,
    SceneList,
}

/// <summary>One entry of a scene list file: its build index, its name and the full path of its scene file.</summary>
public sealed record SceneListEntry(int BuildIndex, string Name, string Path);

/// <summary>
/// The game's content folder and what may be loaded from it: scene files, template files, data files (animators,
/// materials) and scene lists. Component types come only from the allowed assemblies (the engine's, plus those the
/// caller adds). Every load reads and checks all the files it needs first and throws a <see cref="ContentException"/>
/// listing every error before any object is created. Templates are kept under <see cref="Host.TemplateRoot"/>,
/// once per host. One library serves any number of hosts; its caches are per type and per host.
/// </summary>
public sealed class ContentLibrary
{
    /// <summary>The usual name of the scene list file in the content folder.</summary>
    public const string SceneListFile = "scenes.json";

    private readonly ConditionalWeakTable<Host, Dictionary<string, SceneObject>> _templates = new();
    private readonly ConditionalWeakTable<object, string> _origins = new();
    private readonly ConcurrentDictionary<Type, Dictionary<string, FieldInfo>> _componentFields = new();
    private readonly ConcurrentDictionary<string, Type> _dataKinds = new(StringComparer.Ordinal);

    public ContentLibrary(string root, params Assembly[] componentAssemblies)
    {
        ArgumentNullException.ThrowIfNull(root);
        Root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        RootReal = ContentPaths.RealPath(Root);
        Types.AllowAssembly(typeof(Component).Assembly);
        foreach (var a in componentAssemblies)
        {
            Types.AllowAssembly(a);
        }

        RegisterDataKind(".animator.json", typeof(AnimatorController));
        RegisterDataKind(".material.json", typeof(Material));
    }

    /// <summary>The folder named "content" next to the running program (the game copies its content there).</summary>
    public static ContentLibrary Default(params Assembly[] componentAssemblies) =>
        new(Path.Combine(AppContext.BaseDirectory, "content"), componentAssemblies);

    /// <summary>Full path of the content folder.</summary>
    public string Root { get; }

    /// <summary>The allow-list of component types.</summary>
    public ComponentTypes Types { get; } = new();

    /// <summary>File name endings of data files (".animator.json") and the class each holds.</summary>
    public IReadOnlyDictionary<string, Type> DataKinds => _dataKinds;

    internal string RootReal { get; }

    internal ConcurrentDictionary<Type, ValueShape> Shapes { get; } = new();

    /// <summary>Names files ending in <paramref name="suffix"/> as data files of <paramref name="type"/> (a [Serializable] class).</summary>
    public void RegisterDataKind(string suffix, Type type)
    {
        if (ValueShape.Of(Shapes, type).Kind != ValueKind.Data || type.IsValueType)
        {
            throw new ArgumentException($"{type.Name} is not a [Serializable] class with a parameterless constructor.", nameof(type));
        }

        _dataKinds[suffix] = type;
    }

    /// <summary>What kind of content a file is, by its name.</summary>
    public ContentKind KindOf(string path)
    {
        var name = System.IO.Path.GetFileName(path);
        if (name.EndsWith(".scene.json", StringComparison.Ordinal))
        {
            return ContentKind.Scene;
        }

        if (name.EndsWith(".template.json", StringComparison.Ordinal))
        {
            return ContentKind.Template;
        }

        if (name == SceneListFile)
        {
            return ContentKind.SceneList;
        }

        foreach (var suffix in _dataKinds.Keys)
        {
            if (name.EndsWith(suffix, StringComparison.Ordinal))
            {
                return ContentKind.Data;
            }
        }

        return ContentKind.Unknown;
    }

    // ---------------- scenes ----------------

    /// <summary>
    /// A scene file anywhere (absolute, in the content folder, or relative to the working directory), checked now;
    /// its entry builds the scene from the file each time it is loaded. Throws <see cref="ContentException"/>.
    /// </summary>
    public SceneEntry LoadSceneFile(Host host, string path)
    {
        ArgumentNullException.ThrowIfNull(host);
        var full = ContentPaths.ResolveTopLevel(Root, path);
        if (!File.Exists(full))
        {
            throw new ContentException(new ContentError(path, string.Empty, $"no scene file '{path}' (looked for {full})"));
        }

        var check = new ContentLoad(this, host, full);
        var file = check.ReadScene(full);
        check.ThrowIfErrors();

        // The first build on this host uses what was just read and checked; later ones read the file again.
        var pending = check;
        return new SceneEntry(
            SceneName(full),
            (h, _) =>
            {
                var load = pending;
                pending = null;
                if (load is not null && h == host && !load.IsStale)
                {
                    Build(h, load, file);
                }
                else
                {
                    BuildScene(h, full);
                }
            },
            full);
    }

    /// <summary>
    /// Replaces the loaded scenes now by the scene of the scene list named <paramref name="nameOrPath"/>, or else by
    /// the scene file at that path. Throws <see cref="ContentException"/>.
    /// </summary>
    public void OpenScene(Host host, string nameOrPath)
    {
        ArgumentNullException.ThrowIfNull(host);
        var index = host.SceneList.IndexOf(nameOrPath);
        if (index >= 0)
        {
            host.LoadSceneNow(index);
            return;
        }

        if (!File.Exists(ContentPaths.ResolveTopLevel(Root, nameOrPath)))
        {
            var names = host.SceneList.Entries.Select(e => e.Name);
            throw new ContentException(new ContentError(nameOrPath, string.Empty,
                $"no scene named '{nameOrPath}' in the scene list{NameHints.DidYouMean(nameOrPath, names)} (scenes: {NameHints.List(names, 30)}) and no such scene file"));
        }

        var entry = LoadSceneFile(host, nameOrPath);
        host.LoadSceneNow(entry.Name, entry.Build, entry.Path);
    }

    /// <summary>Reads a scene list file: its scenes by build index. Every scene file must exist. Throws <see cref="ContentException"/>.</summary>
    public IReadOnlyList<SceneListEntry> ReadSceneList(string listPath = SceneListFile)
    {
        var full = ContentPaths.ResolveTopLevel(Root, listPath);
        var display = ContentPaths.Display(Root, full);
        if (!File.Exists(full))
        {
            throw new ContentException(new ContentError(display, string.Empty, $"no scene list file (looked for {full})"));
        }

        var errors = new List<ContentError>();
        var entries = new List<SceneListEntry>();
        using (var doc = ParseSceneList(full, display))
        {
            var allowed = AllowedRootsFor(full);
            var scenes = SceneListScenes(doc.RootElement, display);
            CheckSceneListKeys(doc.RootElement, display, errors);
            var i = 0;
            foreach (var item in scenes.EnumerateArray())
            {
                AddSceneListEntry(item, i++, full, display, allowed, entries, errors);
            }
        }

        if (errors.Count > 0)
        {
            throw new ContentException(errors);
        }

        return entries;
    }

    private static JsonDocument ParseSceneList(string full, string display)
    {
        byte[] bytes;
        try
        {
            var problem = ContentLimits.SizeProblem(new FileInfo(full).Length);
            bytes = problem is null ? File.ReadAllBytes(full) : throw new ContentException(new ContentError(display, string.Empty, problem));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(new ContentError(display, string.Empty, $"cannot read the file: {e.Message}"));
        }

        if ((ContentEncoding.Utf8Problem(bytes) ?? ContentLimits.NestingProblem(bytes)) is { } unusable)
        {
            throw new ContentException(new ContentError(display, string.Empty, unusable));
        }

        try
        {
            return JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = ContentLimits.MaxNesting + 1 });
        }
        catch (JsonException e)
        {
            throw new ContentException(new ContentError(display, string.Empty, $"not valid JSON at line {(e.LineNumber ?? 0) + 1}: {e.Message}"));
        }
    }

    /// <summary>The list under "scenes"; a file without one is not a scene list.</summary>
    private static JsonElement SceneListScenes(JsonElement root, string display)
    {
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("scenes", out var scenes) || scenes.ValueKind != JsonValueKind.Array)
        {
            throw new ContentException(new ContentError(display, string.Empty, "a scene list is an object {\"scenes\": [\"scenes/first.scene.json\", …]} in build index order"));
        }

        return scenes;
    }

    private static void CheckSceneListKeys(JsonElement root, string display, List<ContentError> errors)
    {
        foreach (var prop in root.EnumerateObject())
        {
            if (prop.Name != "scenes")
            {
                errors.Add(new ContentError(display, JsonPointer.Key(string.Empty, prop.Name), $"unknown key \"{prop.Name}\"; a scene list holds \"scenes\""));
            }
        }
    }

    /// <summary>Item <paramref name="index"/> of the list: a scene file's path, or {"name": …, "file": …}.</summary>
    private void AddSceneListEntry(JsonElement item, int index, string full, string display, string[] allowed, List<SceneListEntry> entries, List<ContentError> errors)
    {
        var at = JsonPointer.Index("/scenes", index);
        var (file, name) = ReadSceneListItem(item, at, display, errors);
        if (file is null)
        {
            errors.Add(new ContentError(display, at, $"expected the path of a scene file, or {{\"name\": …, \"file\": …}}, got {NameHints.Describe(item)}"));
            return;
        }

        if (!ContentPaths.TryResolve(file, Root, full, allowed, out var sceneFull, out var error))
        {
            errors.Add(new ContentError(display, at, error));
            return;
        }

        name ??= SceneName(sceneFull);
        var clash = entries.FindIndex(e => e.Name == name);
        if (clash >= 0)
        {
            errors.Add(new ContentError(display, at, $"two scenes are named '{name}' (also /scenes/{clash}); give one a \"name\""));
        }

        entries.Add(new SceneListEntry(index, name, sceneFull));
    }

    private static (string? File, string? Name) ReadSceneListItem(JsonElement item, string at, string display, List<ContentError> errors)
    {
        if (item.ValueKind == JsonValueKind.String)
        {
            return (item.GetString(), null);
        }

        string? file = null, name = null;
        if (item.ValueKind == JsonValueKind.Object)
        {
            foreach (var prop in item.EnumerateObject())
            {
                if (prop.Name == "file" && prop.Value.ValueKind == JsonValueKind.String)
                {
                    file = prop.Value.GetString();
                }
                else if (prop.Name == "name" && prop.Value.ValueKind == JsonValueKind.String)
                {
                    name = prop.Value.GetString();
                }
                else
                {
                    errors.Add(new ContentError(display, JsonPointer.Key(at, prop.Name), $"expected \"file\" (a path) and optionally \"name\" (a text), got \"{prop.Name}\": {NameHints.Describe(prop.Value)}"));
                }
            }
        }

        return (file, name);
    }

    /// <summary>Fills <see cref="Host.SceneList"/> from a scene list file; each scene is built from its file when loaded.</summary>
    public void LoadSceneList(Host host, string listPath = SceneListFile)
    {
        ArgumentNullException.ThrowIfNull(host);
        var entries = ReadSceneList(listPath);
        host.SceneList.Clear();
        foreach (var e in entries)
        {
            var path = e.Path;
            host.SceneList.Add(new SceneEntry(e.Name, (h, _) => BuildScene(h, path), path));
        }
    }

    // ---------------- templates and data ----------------

    /// <summary>
    /// The template in the file at <paramref name="path"/>, built under <see cref="Host.TemplateRoot"/> the first
    /// time and kept for the host. Throws <see cref="ContentException"/>.
    /// </summary>
    public SceneObject LoadTemplate(Host host, string path)
    {
        ArgumentNullException.ThrowIfNull(host);
        var full = ContentPaths.ResolveTopLevel(Root, path);
        if (CachedTemplate(host, full) is { } cached)
        {
            return cached;
        }

        if (!File.Exists(full))
        {
            throw new ContentException(new ContentError(path, string.Empty, $"no template file '{path}' (looked for {full})"));
        }

        var load = new ContentLoad(this, host, full);
        var file = load.ReadTemplate(full);
        load.ThrowIfErrors();
        using (host.MakeCurrent())
        using (host.DeferMoments())
        {
            load.BuildTemplates(host);
        }

        load.RememberData();
        return file.Built!;
    }

    /// <summary>A data class (an animator, a material…) read from its own file; a fresh instance per call.</summary>
    public T LoadData<T>(string path) where T : class => (T)LoadData(path, typeof(T));

    public object LoadData(string path, Type type)
    {
        var full = ContentPaths.ResolveTopLevel(Root, path);
        if (!File.Exists(full))
        {
            throw new ContentException(new ContentError(path, string.Empty, $"no file '{path}' (looked for {full})"));
        }

        if (ValueShape.Of(Shapes, type).Kind != ValueKind.Data || type.IsValueType)
        {
            throw new ArgumentException($"{type.Name} is not a [Serializable] class with a parameterless constructor.", nameof(type));
        }

        var load = new ContentLoad(this, null, full);
        var file = load.ReadData(full, type);
        load.ThrowIfErrors();
        var value = load.BuildData(file);
        load.RememberData();
        return value;
    }

    // ---------------- for the loader and the writer ----------------

    internal Dictionary<string, FieldInfo> FieldsOf(Type componentType) =>
        _componentFields.GetOrAdd(componentType, static t => ValueShape.FieldsByName(t));

    internal SceneObject? CachedTemplate(Host host, string fullPath)
    {
        if (!_templates.TryGetValue(host, out var map))
        {
            return null;
        }

        lock (map)
        {
            return map.TryGetValue(fullPath, out var o) && o.IsAlive ? o : null;
        }
    }

    internal void RememberTemplate(Host host, string fullPath, SceneObject root)
    {
        var map = _templates.GetValue(host, static _ => new Dictionary<string, SceneObject>(StringComparer.Ordinal));
        lock (map)
        {
            map[fullPath] = root;
        }

        RememberOrigin(root, fullPath);
    }

    /// <summary>Remembers the file a template or shared data value came from, so the writer can name the file again.</summary>
    internal void RememberOrigin(object value, string fullPath)
    {
        if (ContentPaths.IsInside(fullPath, Root))
        {
            _origins.AddOrUpdate(value, ContentPaths.Display(Root, fullPath));
        }
    }

    /// <summary>The content-folder path of the file a template or shared data value was loaded from, if known.</summary>
    public string? OriginOf(object value) => _origins.TryGetValue(value, out var path) ? path : null;

    internal string[] AllowedRootsFor(string topFile)
    {
        var topFolder = ContentPaths.RealPath(System.IO.Path.GetDirectoryName(topFile) ?? Root);
        return topFolder == RootReal || ContentPaths.IsInside(topFolder, RootReal) ? new[] { RootReal } : new[] { RootReal, topFolder };
    }

    private void BuildScene(Host host, string fullPath)
    {
        var load = new ContentLoad(this, host, fullPath);
        var file = load.ReadScene(fullPath);
        load.ThrowIfErrors();
        Build(host, load, file);
    }

    private void Build(Host host, ContentLoad load, ContentFile file)
    {
        using (host.MakeCurrent())
        using (host.DeferMoments())
        {
            load.BuildTemplates(host);
            load.BuildScene(host, file);
        }

        load.RememberData();
    }

    private static string SceneName(string fullPath)
    {
        var name = System.IO.Path.GetFileName(fullPath);
        foreach (var suffix in new[] { ".scene.json", ".json" })
        {
            if (name.EndsWith(suffix, StringComparison.Ordinal))
            {
                return name[..^suffix.Length];
            }
        }

        return name;
    }
}
