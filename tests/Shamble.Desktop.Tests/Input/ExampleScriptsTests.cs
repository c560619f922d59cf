/*
 * Loads each JSON script in docs/examples, which it finds by climbing from the test's own folder,
 * and checks the calls it makes against the types of the default game content.
 */
using Shamble.Desktop.Input;
using Shamble.Desktop.Running;

namespace Shamble.Desktop.Tests.Input;

public class ExampleScriptsTests
{
    /// <summary>docs/examples, found from the test's folder up to the repository root.</summary>
    private static string ExamplesFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "docs", "examples");
            if (Directory.Exists(candidate))
            {
                return candidate;
            }
        }

        throw new DirectoryNotFoundException("docs/examples was not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void The_example_scripts_the_readme_runs_are_valid_and_their_calls_exist()
    {
        var files = Directory.GetFiles(ExamplesFolder(), "*.json");
        // An empty folder would let the loop below pass without checking a script.
        Assert.NotEmpty(files);
        var types = GameContent.Default().Library.Types;
        foreach (var file in files)
        {
            var script = InputScript.Load(file);
            script.CheckCalls(types);
            // Frames count from 0, so a script with one entry at frame 0 passes.
            Assert.True(script.LastFrame >= 0, file + " has entries");
        }
    }
}
