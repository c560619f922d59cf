/*
 * Turns each file under the game's content folder into a test case of its own, so a broken file is
 * reported by name. The folder is found once by walking up to the solution file, Files lists it,
 * and the test loads each path into a new host.
 */
using Shamble.Engine.Content;
using Shamble.Engine.Core;
using Shamble.TestKit;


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
            // Paths are relative with forward slashes, and sorted ordinally above, so case names
            // and their order do not depend on the machine.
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
        // An empty scene list would load without complaint, so it must also hold at least one
        // scene.
        if (ContentFileLoader.Load(library, host, file) == ContentKind.SceneList)
        {
            Assert.NotEmpty(library.ReadSceneList(file));
        }
    }

    private static string FindContentFolder()
    {
        // Starts at the test's output folder and climbs to the root, so the source files are read
        // rather than copies beside the tests.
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
