using Shamble.Engine.Content;
using Shamble.Engine.Core;

namespace Shamble.TestKit;

/// <summary>Loads any file of a content folder as its kind says, the way the game would open it.</summary>
public static class ContentFileLoader
{
    /// <summary>
    /// Loads <paramref name="file"/> (relative to the library's folder) and returns its kind: a scene is built and
    /// made the active scene of <paramref name="host"/>, a template is built in it, a data file is read as its class,
    /// a scene list is read. A file of no kind throws an <see cref="ArgumentException"/> naming the kinds there are;
    /// a broken file throws the library's <see cref="ContentException"/>.
    /// </summary>
    public static ContentKind Load(ContentLibrary library, Host host, string file)
    {
        var kind = library.KindOf(file);
        switch (kind)
        {
            case ContentKind.Scene:
                var entry = library.LoadSceneFile(host, file);
                host.LoadSceneNow(entry.Name, entry.Build, entry.Path);
                break;
            case ContentKind.Template:
                library.LoadTemplate(host, file);
                break;
            case ContentKind.Data:
                var data = library.DataKinds.First(k => file.EndsWith(k.Key, StringComparison.Ordinal));
                library.LoadData(file, data.Value);
                break;
            case ContentKind.SceneList:
                library.ReadSceneList(file);
                break;
            default:
                throw new ArgumentException(
                    $"{file}: not a kind of content file; content files end in .scene.json, .template.json, "
                    + string.Join(", ", library.DataKinds.Keys) + " or are named " + ContentLibrary.SceneListFile,
                    nameof(file));
        }

        return kind;
    }
}
