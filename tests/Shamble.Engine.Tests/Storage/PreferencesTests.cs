using Shamble.Engine.Core;
using Shamble.Engine.Presentation;
using Shamble.Engine.Storage;
using static Shamble.Engine.Tests.TestHost;

namespace Shamble.Engine.Tests.Storage;

public sealed class PreferencesTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "shamble-prefs-" + Guid.NewGuid().ToString("N"));

    private string FilePath => Path.Combine(_dir, "preferences.json");

    public void Dispose()
    {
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
        Assert.False(File.Exists(FilePath));
        host.Step(Frame);
        Assert.True(File.Exists(FilePath));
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
        Assert.Single(Directory.GetFiles(_dir));
    }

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
        Assert.Equal(content, File.ReadAllText(prefs.SetAsidePath!));
        Assert.Equal(1, Preferences.Open(FilePath).GetInt("Level"));
    }
}
