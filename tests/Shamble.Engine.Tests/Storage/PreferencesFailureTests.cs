/*
 * Checks what the log says when the preferences file cannot be written or read, through hosts that
 * save at the end of each frame. A lasting failure must be reported once, not every frame, while
 * the changes are kept and tried again. Both tests work in a temporary folder with a unique name,
 * which Dispose removes; xUnit makes a new instance for each test, so they do not share it.
 */
using Shamble.Engine.Core;
using Shamble.Engine.Storage;
using static Shamble.Engine.Tests.TestHost;

namespace Shamble.Engine.Tests.Storage;

public sealed class PreferencesFailureTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "shamble-prefs-fail-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    [Fact]
    public void A_store_that_cannot_be_written_warns_once_keeps_retrying_and_says_once_when_it_works_again()
    {
        // The store's folder is taken by a plain file, so every write fails until the file goes.
        Directory.CreateDirectory(_dir);
        var blocker = Path.Combine(_dir, "shamble");
        File.WriteAllText(blocker, "not a folder");
        var path = Path.Combine(blocker, "preferences.json");
        var host = new Host(new HostOptions { Preferences = Preferences.Open(path) });
        var warnings = new List<string>();
        host.Log.WarningWritten += warnings.Add;

        for (var i = 0; i < 5; i++)
        {
            host.Preferences.SetInt("Money", i + 1);
            host.Step(Frame);
        }

        var failed = Assert.Single(warnings);
        Assert.Contains(path, failed);
        Assert.True(host.Preferences.IsDirty, "unsaved changes wait for the next write");

        // Freeing the path is enough: the next step retries without a new change, and the file
        // then holds 5, the last of the values set while writing failed.
        File.Delete(blocker);
        host.Step(Frame);
        Assert.Equal(2, warnings.Count);
        Assert.Contains("again", warnings[1]);
        Assert.Equal(5, Preferences.Open(path).GetInt("Money"));
        // An ordinary save after the recovery must add no further message.
        host.Preferences.SetInt("Money", 9);
        host.Step(Frame);
        Assert.Equal(2, warnings.Count);
    }

    [Fact]
    public void A_corrupt_file_set_aside_is_a_warning_naming_both_paths()
    {
        Directory.CreateDirectory(_dir);
        var path = Path.Combine(_dir, "preferences.json");
        File.WriteAllText(path, "{ broken");
        var prefs = Preferences.Open(path);
        var host = new Host(new HostOptions { Preferences = prefs });
        // The file was set aside in Open, before there was a host to log to, so the host has to
        // pass the warning on while it is being built.
        var warning = Assert.Single(host.Log.Lines);
        Assert.Contains(path, warning);
        Assert.Contains(prefs.SetAsidePath!, warning);

        var later = new List<string>();
        // Listening starts only now, so this catches a warning that is repeated when the next save
        // goes through.
        host.Log.WarningWritten += later.Add;
        prefs.SetInt("Level", 1);
        host.Step(Frame);
        Assert.Empty(later);
    }
}
