/*
 * Reads the files of one load and keeps the state shared by all parts of the class. Each read
 * method registers a ContentFile with NewFile, parses it with Open, converts its content and
 * closes it with Finish; names found inside lead back to ReadTemplate or ReadData, so reading is
 * recursive. While a file is being read it is in state Parsing and on the stack, which is how
 * cycles and excess depth are found. Errors only collect until the caller runs ThrowIfErrors.
 */
using System.Text.Json;
using Shamble.Engine.Core;

namespace Shamble.Engine.Content;

/// <summary>
/// One load: reads a file and every file it names (templates, animators, materials), checks all of them and
/// collects every error, and only then creates objects. Templates are built before the files that use them;
/// templates a host already holds are reused. This file reads files; the others of the type read objects
/// (<c>.Objects</c>), field values (<c>.Values</c>), references (<c>.References</c>) and event hooks (<c>.Hooks</c>),
/// and create what was read (<c>.Build</c>).
/// </summary>
internal sealed partial class ContentLoad
{
    /// <summary>
    /// The parser's depth limit lies one level above MaxNesting, because Open tests the nesting
    /// itself first and can word that error better.
    /// </summary>
    private static readonly JsonDocumentOptions JsonOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = ContentLimits.MaxNesting + 1,
    };

    private readonly ContentLibrary _lib;
    private readonly Host? _host;
    private readonly List<ContentError> _errors = new();
    private readonly string[] _allowedRoots;
    /// <summary>
    /// Scenes and templates are keyed by full path, data files by path, "|" and type name.
    /// </summary>
    private readonly Dictionary<string, ContentFile> _files = new(StringComparer.Ordinal);
    /// <summary>
    /// Files being read, outermost first. Template cycle messages and the depth limit are taken
    /// from it.
    /// </summary>
    private readonly List<ContentFile> _stack = new();
    /// <summary>
    /// Templates in the order they finished reading. An inner template finishes before the one that
    /// names it, so it comes first.
    /// </summary>
    private readonly List<ContentFile> _buildOrder = new();
    /// <summary>
    /// Holds failed lookups as well, with their error text. The folder is part of the key because a
    /// reference may also be found next to the file that names it.
    /// </summary>
    private readonly Dictionary<(string Folder, string Reference), (string? Full, string Error)> _resolved = new();
    private readonly ObjectPaths _paths = new();
    private int _objectCount;
    private bool _objectLimitReported;

    public ContentLoad(ContentLibrary lib, Host? host, string topFile)
    {
        _lib = lib;
        _host = host;
        _allowedRoots = lib.AllowedRootsFor(topFile);
    }

    /// <summary>A template this load reuses from the host was destroyed since: the load must be read again.</summary>
    public bool IsStale
    {
        get
        {
            foreach (var file in _files.Values)
            {
                // Only templates taken from the host can go stale. The pattern is also true when
                // Built is null.
                if (file.State == ContentFileState.Cached && file.Built is not { IsAlive: true })
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>
    /// Call this after reading and before using the results: the read methods return a file entry
    /// even when its content failed.
    /// </summary>
    public void ThrowIfErrors()
    {
        if (_errors.Count > 0)
        {
            throw new ContentException(_errors.ToArray());
        }
    }

    // ---------------- reading files ----------------

    public ContentFile ReadScene(string fullPath)
    {
        var file = NewFile(fullPath, ContentFileKind.Scene, null);
        // Disposed when the method returns. Specs and overrides hold JsonElements of this
        // document, which throw once it is gone, so everything that looks at them has to run
        // before then.
        using var doc = Open(file);
        if (doc is not null)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                Error(file, string.Empty, $"a scene file is an object {{\"objects\": [...]}}, got {NameHints.Describe(root)}");
            }
            else
            {
                ReadSceneRoot(file, root);
            }
        }

        // Runs after a failed read too; otherwise the file would stay on the stack in state
        // Parsing and later references to it would look like cycles.
        Finish(file);
        return file;
    }

    public ContentFile ReadTemplate(string fullPath)
    {
        // A file is read once per load, and a failed one is not tried again. The entry may still
        // be in state Parsing, so TemplateRef rules that out before it calls.
        if (_files.TryGetValue(fullPath, out var known))
        {
            return known;
        }

        var file = NewFile(fullPath, ContentFileKind.Template, null);
        if (_host is not null && _lib.CachedTemplate(_host, fullPath) is { } cached)
        {
            file.Built = cached;
            file.RootNodes.Add(ObjectNode.FromObject(cached, null));
            file.State = ContentFileState.Cached;
            // This path skips Finish, which would set the state to Parsed and add the template to
            // the build order although its object already exists. Only the removal from the stack
            // is still needed.
            _stack.Remove(file);
            return file;
        }

        using var doc = Open(file);
        if (doc is not null)
        {
            var spec = ReadObject(file, doc.RootElement, string.Empty, null);
            // Without a spec the file has no root node, and TemplateRef takes a null Root as a
            // template that failed.
            if (spec is not null)
            {
                file.Roots.Add(spec);
                file.RootNodes.Add(spec.Node);
                // Comes after the root is registered, so the file's whole node tree is in place,
                // and before the document is disposed.
                BindObject(file, spec);
            }
        }

        Finish(file);
        return file;
    }

    public ContentFile ReadData(string fullPath, Type type)
    {
        var key = fullPath + "|" + type.FullName;
        if (_files.TryGetValue(key, out var known))
        {
            return known;
        }

        var file = NewFile(fullPath, ContentFileKind.Data, type, key);
        using var doc = Open(file);
        if (doc is not null)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                Error(file, string.Empty, $"expected an object with the fields of {type.Name}, got {NameHints.Describe(root)}");
            }
            else
            {
                // Stays null when a field or a check failed; DataFile reads that as failure.
                file.DataPlan = ConvertData(file, root, ValueShape.Of(_lib.Shapes, type), string.Empty);
            }
        }

        Finish(file);
        return file;
    }

    /// <summary>
    /// The entry is registered before any content is read, in state Parsing, so that a reference
    /// back to the file finds it instead of starting to read it again without end.
    /// </summary>
    private ContentFile NewFile(string fullPath, ContentFileKind kind, Type? dataType, string? key = null)
    {
        var file = new ContentFile(fullPath, ContentPaths.Display(_lib.Root, fullPath), kind, dataType);
        _files[key ?? fullPath] = file;
        _stack.Add(file);
        return file;
    }

    /// <summary>
    /// Returns null only after it has recorded why, so callers need no error of their own. The
    /// caller disposes the document.
    /// </summary>
    private JsonDocument? Open(ContentFile file)
    {
        byte[] bytes;
        try
        {
            // The size is tested before the read, so a file that is too large is never pulled into
            // memory.
            if (ContentLimits.SizeProblem(new FileInfo(file.FullPath).Length) is { } tooLarge)
            {
                Error(file, string.Empty, tooLarge);
                return null;
            }

            bytes = File.ReadAllBytes(file.FullPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Error(file, string.Empty, $"cannot read the file: {e.Message}");
            return null;
        }

        // The nesting is looked at only if the encoding has no problem, so at most one of the two
        // is reported.
        if ((ContentEncoding.Utf8Problem(bytes) ?? ContentLimits.NestingProblem(bytes)) is { } unusable)
        {
            Error(file, string.Empty, unusable);
            return null;
        }

        try
        {
            return JsonDocument.Parse(bytes, JsonOptions);
        }
        catch (JsonException e)
        {
            var message = e.Message;
            // The parser's message ends with its own position, counted from zero. It is cut off
            // because the text below gives the position again, counted from one.
            var cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (cut > 0)
            {
                message = message[..cut];
            }

            Error(file, string.Empty, $"not valid JSON at line {(e.LineNumber ?? 0) + 1}, column {(e.BytePositionInLine ?? 0) + 1}: {message}");
            return null;
        }
    }

    private void Finish(ContentFile file)
    {
        _stack.Remove(file);
        file.State = ContentFileState.Parsed;
        if (file.Kind == ContentFileKind.Template)
        {
            _buildOrder.Add(file);
        }
    }

    /// <summary>
    /// Counts <paramref name="objects"/> more objects for this load; false (reported once) past <see cref="ContentLimits.MaxObjects"/>.
    /// </summary>
    private bool CountObjects(ContentFile file, string jsonPath, int objects)
    {
        // The count is never taken back, so once the limit is passed every later call fails as
        // well, while the flag keeps the error to one.
        _objectCount += objects;
        if (_objectCount <= ContentLimits.MaxObjects)
        {
            return true;
        }

        if (!_objectLimitReported)
        {
            _objectLimitReported = true;
            Error(file, jsonPath, $"this load would create more than {ContentLimits.MaxObjects} objects (template instances included), the most one load may create");
        }

        return false;
    }

    /// <summary>
    /// Records and carries on; the caller still has to return its own failure.
    /// </summary>
    private void Error(ContentFile file, string jsonPath, string message) => _errors.Add(new ContentError(file.Display, jsonPath, message));

    /// <summary>A file named inside <paramref name="from"/>, resolved and checked; null (with an error) if missing or not allowed.</summary>
    private string? ResolveFile(ContentFile from, string reference, string jsonPath)
    {
        // Many objects name the same few files: resolve each (folder, reference) pair once per load.
        var key = (Path.GetDirectoryName(from.FullPath) ?? string.Empty, reference);
        if (!_resolved.TryGetValue(key, out var result))
        {
            var ok = ContentPaths.TryResolve(reference, _lib.Root, from.FullPath, _allowedRoots, out var full, out var error);
            result = (ok ? full : null, error);
            _resolved[key] = result;
        }

        // The error comes from the stored result, so every place that names a bad file gets its
        // own report though the disk was searched only once.
        if (result.Full is null)
        {
            Error(from, jsonPath, result.Error);
        }

        return result.Full;
    }

    /// <summary>The template named at <paramref name="jsonPath"/> of <paramref name="from"/>; reports a cycle if it is being read.</summary>
    private ContentFile? TemplateRef(ContentFile from, string reference, string jsonPath)
    {
        var full = ResolveFile(from, reference, jsonPath);
        if (full is null)
        {
            return null;
        }

        // A scene that names itself as a template is caught too, since both are keyed by path.
        if (_files.TryGetValue(full, out var known) && known.State == ContentFileState.Parsing)
        {
            var start = _stack.IndexOf(known);
            // Shows only the loop itself: with scene, a and b on the stack and b naming a, the
            // chain reads a → b → a.
            var chain = _stack.Skip(Math.Max(0, start)).Select(f => f.Display).Append(known.Display);
            Error(from, jsonPath, $"template cycle: {string.Join(" → ", chain)}; a template cannot contain or refer to itself, directly or through others");
            return null;
        }

        // The stack also counts the scene and any data file being read. A template already read is
        // let through at any depth, because it opens no new level.
        if (_stack.Count >= ContentLimits.MaxTemplateDepth && !_files.ContainsKey(full))
        {
            var chain = string.Join(" → ", _stack.Select(f => f.Display).Append(ContentPaths.Display(_lib.Root, full)));
            Error(from, jsonPath, $"templates are placed inside each other more than {ContentLimits.MaxTemplateDepth} deep: {chain}");
            return null;
        }

        var file = ReadTemplate(full);
        if (file.Root is null)
        {
            return null;
        }

        // Recorded only for a template with a root, so that it can be complete before the file
        // that uses it is built.
        from.AddDependency(file);
        return file;
    }
}
