/*
 * Checks that ProgressReset.Run tells the truth about what it did. The theory saves level 3 to a
 * real file, opens preferences in one of four ways, resets them, and compares the returned notice
 * with the level in play and the console text. It then lets go of the open copies and reads the
 * file again, because a later write could still contradict the notice.
 */
using Shamble.Desktop.Window;
using Shamble.Engine.Storage;

namespace Shamble.Desktop.Tests.Window;

public sealed class ProgressResetTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("shamble-reset-").FullName;
    /// <summary>
    /// Holds the other copy of the preferences for SecondCopy. The test empties the list once it
    /// has disposed them, so that Dispose only has work left when the test failed earlier.
    /// </summary>
    private readonly List<IDisposable> _open = new();

    private string FilePath => Path.Combine(_dir, "preferences.json");

    public void Dispose()
    {
        foreach (var d in _open)
        {
            d.Dispose();
        }

        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// The ways the preferences under test relate to the file; Open turns a value into the actual
    /// set-up.
    /// </summary>
    public enum Store
    {
        Owner,
        SecondCopy,
        WriteFails,
        InMemory,
    }

    [Theory]
    // store, the notice begins, level kept in play, level in the file once every copy has let go (0: none)
    [InlineData(Store.Owner, "Progress reset.", 0, 0)]
    [InlineData(Store.SecondCopy, "Progress was NOT reset", 3, 3)]
    [InlineData(Store.WriteFails, "Progress was NOT reset", 3, 3)]
    [InlineData(Store.InMemory, "Progress reset for this run only", 0, 3)]
    public void The_notice_says_reset_only_when_the_file_holds_no_progress_and_the_file_is_never_lost(Store store, string notice, int levelInPlay, int levelInFile)
    {
        // The file must be written and released before Open runs, or the copy made here would
        // itself count as another one holding the file.
        using (var saved = Preferences.Open(FilePath))
        {
            saved.SetInt("Level", 3);
        }

        var prefs = Open(store);
        Assert.Equal(3, prefs.GetInt("Level"));
        var console = new StringWriter();

        var said = ProgressReset.Run(prefs, console);

        Assert.StartsWith(notice, said, StringComparison.Ordinal);
        Assert.Equal(levelInPlay, prefs.GetInt("Level"));
        // The console line must appear exactly when the notice says NOT, so both the missing and
        // the superfluous message fail.
        Assert.Equal(notice.Contains("NOT", StringComparison.Ordinal), console.ToString().Contains("progress was not reset", StringComparison.Ordinal));

        // What is written later (once the file can be written, at exit) agrees with the notice.
        if (Directory.Exists(TemporaryPath))
        {
            Directory.Delete(TemporaryPath);
        }

        prefs.Dispose();
        foreach (var other in _open)
        {
            other.Dispose();
        }

        _open.Clear();
        using var after = Preferences.Open(FilePath);
        Assert.Equal(levelInFile, after.GetInt("Level"));
    }

    private Preferences Open(Store store)
    {
        switch (store)
        {
            case Store.SecondCopy:
                // Order matters: the copy opened first is put aside in _open, and the one returned
                // for the reset is the second.
                _open.Add(Preferences.Open(FilePath));
                return Preferences.Open(FilePath);
            case Store.WriteFails:
                // Opened before the obstacle is created, so level 3 loads normally and only later
                // writes fail.
                var prefs = Preferences.Open(FilePath);
                // A folder where the write's temporary file goes: every write fails until it is gone.
                Directory.CreateDirectory(TemporaryPath);
                return prefs;
            case Store.InMemory:
                // This store has no link to the file, so it needs its own level 3. The reset
                // brings it to 0 in play while the file keeps its 3.
                var memory = Preferences.InMemory();
                memory.SetInt("Level", 3);
                return memory;
            default:
                return Preferences.Open(FilePath);
        }
    }

    /// <summary>
    /// Must match the name Preferences uses for its temporary file, process id included; otherwise
    /// the folder blocks nothing and WriteFails would behave like Owner.
    /// </summary>
    private string TemporaryPath => Path.Combine(_dir, $".preferences.json.{Environment.ProcessId}.tmp");
}
