using Shamble.Engine.Content;
using Shamble.Engine.Core;


namespace Shamble.Game.Tests.Content;

/// <summary>Every file of the game's content folder loads: scenes build in a fresh host, templates build, data files and scene lists read.</summary>
public class ContentFilesTests
{
    internal static readonly string ContentFolder = FindContentFolder();

    public static TheoryData<string> Files()
    {
        var data = new TheoryData<string>();
        foreach (var file in Directory.EnumerateFiles(ContentFolder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            data.Add(Path.GetRelativePath(ContentFolder, file).Replace(Path.DirectorySeparatorChar, '/'));
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void Every_content_file_loads(string file)
    {
        var library = new ContentLibrary(ContentFolder, typeof(GameSummary).Assembly);
        var host = new Host(new HostOptions { Seed = 1 });
        switch (library.KindOf(file))
        {
            case ContentKind.Scene:
                var entry = library.LoadSceneFile(host, file);
                host.LoadSceneNow(entry.Name, entry.Build, entry.Path);
                break;
            case ContentKind.Template:
                library.LoadTemplate(host, file);
                break;
            case ContentKind.Data:
                var kind = library.DataKinds.First(k => file.EndsWith(k.Key, StringComparison.Ordinal));
                library.LoadData(file, kind.Value);
                break;
            case ContentKind.SceneList:
                Assert.NotEmpty(library.ReadSceneList(file));
                break;
            default:
                Assert.Fail($"{file}: not a kind of content file; content files end in .scene.json, .template.json, "
                    + string.Join(", ", library.DataKinds.Keys) + " or are named " + ContentLibrary.SceneListFile);
                break;
        }
    }

    private static string FindContentFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Shamble.sln")))
            {
                return Path.Combine(dir.FullName, "src", "Shamble.Game", "content");
            }
        }

        throw new DirectoryNotFoundException($"No Shamble.sln above {AppContext.BaseDirectory}; the test reads the game's content folder from the source tree.");
    }
}
