/*
 * Checks that preferences survive in their file: typed values, saving at the end of a frame or on
 * Flush, unreadable files, and several copies opened on one path. The first store to open the path
 * holds its lock and may write; a later one can read but reports itself Unsaved. Disposing the
 * holder saves and lets the lock go, so the order of opening and disposing decides who owns the
 * file. Each test has its own temporary folder, removed by Dispose.
 */
using Shamble.Engine.Core;
using Shamble.Engine.Storage;
using static Shamble.Engine.Tests.TestHost;

namespace Shamble.Engine.Tests.Storage;

public sealed class PreferencesTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "shamble-prefs-" + Guid.NewGuid().ToString("N"));

    private string FilePath => Path.Combine(_dir, "preferences.json");

    public void Dispose()
    {
        // Not every test creates the folder, and deleting a missing one throws.
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    [Fact]
    public void Values_round_trip_through_the_file_written_at_end_of_frame()
    {
        var host = new Host(new HostOptions { Preferences = Preferences.Open(FilePath) });
        host.Preferences.SetInt("Level", 3);
        host.Preferences.SetFloat("Spawnx", 12.25f);
        host.Preferences.SetString("Name", "zé");
        // Setting a value only changes memory; the file appears when the frame ends.
        Assert.False(File.Exists(FilePath));
        host.Step(Frame);
        Assert.True(File.Exists(FilePath));
        // No temporary file may be left after a save, whether found by its ending or by a leading
        // dot. The lock file matches neither pattern.
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp", SearchOption.AllDirectories).Concat(Directory.GetFiles(_dir, ".*")));

        var again = Preferences.Open(FilePath);
        Assert.Equal(3, again.GetInt("Level"));
        Assert.Equal(12.25f, again.GetFloat("Spawnx"));
        Assert.Equal("zé", again.GetString("Name"));
        Assert.True(again.HasKey("Level"));
        Assert.False(again.HasKey("level")); // keys are case-sensitive
    }

    [Fact]
    public void Absent_or_mistyped_keys_give_the_default()
    {
        var p = Preferences.InMemory();
        p.SetFloat("Money", 5f);
        // A key holds a value of one type. Reading the float as an int or a string gives that
        // type's default, without conversion or an exception.
        Assert.Equal(0, p.GetInt("Money"));
        Assert.Equal(9, p.GetInt("Missing", 9));
        Assert.Equal(0f, p.GetFloat("Missing"));
        Assert.Equal("", p.GetString("Money"));
    }

    [Fact]
    public void Rewrite_replaces_the_file_whole()
    {
        var p = Preferences.Open(FilePath);
        p.SetInt("A", 1);
        p.Flush();
        var first = File.ReadAllText(FilePath);
        p.SetInt("A", 2);
        p.Flush();
        Assert.NotEqual(first, File.ReadAllText(FilePath));
        Assert.Equal(2, Preferences.Open(FilePath).GetInt("A"));
        // After two saves just the file and its lock remain. The listing is sorted because
        // GetFiles promises no order.
        Assert.Equal(new[] { FilePath, FilePath + ".lock" }, Directory.GetFiles(_dir).Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// Three ways to be unreadable: text that is not JSON, JSON whose root is not an object, and a
    /// value of the wrong type inside a well-formed object.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"ints\": {\"Level\": \"three\"}}")]
    public void Unreadable_file_is_set_aside_with_a_message_and_never_overwritten(string content)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(FilePath, content);
        var prefs = Preferences.Open(FilePath);
        var host = new Host(new HostOptions { Preferences = prefs });

        Assert.False(prefs.HasKey("Level"));
        Assert.NotNull(prefs.SetAsidePath);
        Assert.Equal(content, File.ReadAllText(prefs.SetAsidePath!));
        var message = Assert.Single(host.Log.Lines);
        Assert.Contains(FilePath, message);
        Assert.Contains(prefs.SetAsidePath!, message);

        prefs.SetInt("Level", 1);
        host.Step(Frame);
        // The new save goes to the usual path, leaving the player's old content intact under the
        // other name.
        Assert.Equal(content, File.ReadAllText(prefs.SetAsidePath!));
        Assert.Equal(1, Preferences.Open(FilePath).GetInt("Level"));
    }

    [Fact]
    public void A_second_copy_on_the_same_file_reads_the_progress_but_never_writes_it()
    {
        using var first = Preferences.Open(FilePath);
        first.SetInt("Level", 3);
        first.Flush();

        using var second = Preferences.Open(FilePath);
        var host = new Host(new HostOptions { Preferences = second });

        Assert.False(first.Unsaved);
        Assert.True(second.Unsaved);
        Assert.Equal(3, second.GetInt("Level"));
        Assert.Contains("Another copy of the game is using the preferences file", Assert.Single(host.Log.Lines));
        second.SetInt("Level", 1);
        // Both the end of a frame and the shutdown are moments when a host might save, so both are
        // passed before the file is checked.
        host.Step(Frame);
        host.Shutdown();
        Assert.Equal(3, ReadLevel());

        // The second copy's coming and going must not cost the first its right to write.
        first.SetInt("Level", 4);
        first.Flush();
        Assert.Equal(4, ReadLevel());
    }

    [Fact]
    public void The_lock_passes_to_the_next_copy_once_the_first_lets_go()
    {
        var first = Preferences.Open(FilePath);
        first.SetInt("Level", 2);
        // There is no Flush before this, so finding Level 2 below shows that Dispose saves pending
        // changes as well as releasing the lock.
        first.Dispose();

        using var next = Preferences.Open(FilePath);

        Assert.False(next.Unsaved);
        Assert.Null(next.UnsavedReason);
        Assert.Equal(2, next.GetInt("Level"));
    }

    [Fact]
    public void Temporary_files_of_a_killed_write_are_removed_by_the_owner_only()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(FilePath, """{ "version": 1, "ints": { "Level": 5 } }""");
        var stale = Path.Combine(_dir, ".preferences.json.4242.tmp");
        // Cut off in the middle of a key, as a process killed while writing would leave it. The
        // real file beside it is whole and must be the one that is read.
        File.WriteAllText(stale, "{ \"version\": 1, \"ints\": { \"Lev");

        using (var owner = Preferences.Open(FilePath))
        {
            Assert.False(File.Exists(stale));
            Assert.Equal(1, owner.StaleTemporaryFilesRemoved);
            Assert.Equal(5, owner.GetInt("Level"));

            // The same name now stands for a write under way. A second copy that cleaned it up
            // would pull the file from under the owner, so only the holder of the lock may remove
            // such files.
            File.WriteAllText(stale, "a write of the owner in progress");
            using var second = Preferences.Open(FilePath);
            Assert.True(File.Exists(stale));
            Assert.Equal(0, second.StaleTemporaryFilesRemoved);
        }

        Assert.Null(Preferences.Open(FilePath).SetAsidePath);
    }

    /// <summary>
    /// Reads the number straight from the JSON, so the check sees what is on disk without opening
    /// another store that would take part in the locking. It throws if the file or the key is
    /// missing.
    /// </summary>
    private int ReadLevel()
    {
        var node = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(FilePath))!;
        return node["ints"]!["Level"]!.GetValue<int>();
    }
}
