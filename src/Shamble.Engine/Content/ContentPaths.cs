namespace Shamble.Engine.Content;

/// <summary>
/// Where the files named inside content files may be: the content folder, or the folder of the file the load
/// started from (a scene given on the command line may live anywhere). Paths are relative, use '/', never
/// contain "..", and may not lead out of those folders through a link.
/// </summary>
internal static class ContentPaths
{
    /// <summary>Full path of a file the caller names directly: absolute as given, else in the content folder if it
    /// exists there, else relative to the working directory.</summary>
    public static string ResolveTopLevel(string root, string path)
    {
        if (Path.IsPathRooted(path))
        {
            return Path.GetFullPath(path);
        }

        var inRoot = Path.GetFullPath(Path.Combine(root, path));
        return File.Exists(inRoot) ? inRoot : Path.GetFullPath(path);
    }

    /// <summary>
    /// Resolves <paramref name="reference"/> written in <paramref name="fromFile"/>: first in the content folder,
    /// then next to <paramref name="fromFile"/>. The file found must lie, links followed, inside one of
    /// <paramref name="allowedRoots"/> (real paths).
    /// </summary>
    public static bool TryResolve(string reference, string root, string fromFile, IReadOnlyList<string> allowedRoots, out string fullPath, out string error)
    {
        fullPath = string.Empty;
        if (string.IsNullOrWhiteSpace(reference))
        {
            error = "expected a file path, got an empty text";
            return false;
        }

        if (reference.Contains('\\'))
        {
            error = $"'{reference}': write paths with '/', not '\\'";
            return false;
        }

        if (reference.StartsWith('/') || reference.StartsWith('~') || (reference.Length > 1 && reference[1] == ':'))
        {
            error = $"'{reference}': absolute paths are not allowed; write a path relative to the content folder";
            return false;
        }

        foreach (var segment in reference.Split('/'))
        {
            if (segment == "..")
            {
                error = $"'{reference}': \"..\" is not allowed; write a path relative to the content folder or to this file's folder";
                return false;
            }
        }

        var candidates = new[] { Path.GetFullPath(Path.Combine(root, reference)), Path.GetFullPath(Path.Combine(Path.GetDirectoryName(fromFile) ?? root, reference)) };
        foreach (var candidate in candidates)
        {
            if (!File.Exists(candidate))
            {
                continue;
            }

            var real = RealPath(candidate);
            foreach (var allowed in allowedRoots)
            {
                if (IsInside(real, allowed))
                {
                    fullPath = candidate;
                    error = string.Empty;
                    return true;
                }
            }

            error = $"'{reference}' leads outside the content folder (through a link, to {real})";
            return false;
        }

        error = candidates[0] == candidates[1]
            ? $"no file '{reference}' in the content folder ({candidates[0]})"
            : $"no file '{reference}' in the content folder ({candidates[0]}) or next to this file ({candidates[1]})";
        return false;
    }

    public static bool IsInside(string path, string folder) =>
        path.Length > folder.Length && path.StartsWith(folder, StringComparison.Ordinal) && (folder.EndsWith('/') || path[folder.Length] == Path.DirectorySeparatorChar);

    /// <summary>The path with every link along it followed.</summary>
    public static string RealPath(string path, int depth = 0)
    {
        var full = Path.GetFullPath(path);
        if (depth > 32)
        {
            return full;
        }

        var rootPart = Path.GetPathRoot(full) ?? "/";
        var current = rootPart;
        foreach (var segment in full[rootPart.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            var next = Path.Combine(current, segment);
            FileSystemInfo info = Directory.Exists(next) ? new DirectoryInfo(next) : new FileInfo(next);
            if (info.Exists && info.LinkTarget is not null)
            {
                var target = info.ResolveLinkTarget(returnFinalTarget: true);
                if (target is not null)
                {
                    next = RealPath(target.FullName, depth + 1);
                }
            }

            current = next;
        }

        return current;
    }

    /// <summary>How a file is named in messages: relative to the content folder when inside it, else in full.</summary>
    public static string Display(string root, string fullPath)
    {
        if (IsInside(fullPath, root))
        {
            var rel = Path.GetRelativePath(root, fullPath);
            return rel.Replace(Path.DirectorySeparatorChar, '/');
        }

        return fullPath;
    }
}
