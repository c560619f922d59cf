/*
 * Takes one host through two overlapping scratch-preference sessions and checks that nothing
 * written in them reaches the store the host was given. Sessions are told apart by an owner
 * object: beginning with a new owner throws the current copy away and starts again from the real
 * values, and ending works only for the latest owner.
 */
using Shamble.Engine.Core;
using Shamble.Engine.Storage;

namespace Shamble.Engine.Tests.Core;

public class ScratchPreferencesTests
{
    [Fact]
    public void A_scratch_copy_reads_the_real_values_keeps_its_writes_to_itself_and_only_its_owner_ends_it()
    {
        var real = Preferences.InMemory();
        real.SetInt("Level", 3);
        real.SetFloat("Spawnx", 1.5f);
        real.SetString("Name", "a");
        var host = new Host(new HostOptions { Preferences = real });
        var first = new object();
        var second = new object();

        host.BeginScratchPreferences(first);
        Assert.True(host.UsesScratchPreferences);
        Assert.Equal(3, host.Preferences.GetInt("Level"));
        Assert.Equal(1.5f, host.Preferences.GetFloat("Spawnx"));
        Assert.Equal("a", host.Preferences.GetString("Name"));
        // One write covers a real key and one adds a new key, so both kinds of leak are checked
        // later.
        host.Preferences.SetInt("Level", 9);
        host.Preferences.SetInt("Lv1Zombies", 4);

        // A reloaded test level starts again from the real values; the first owner can no longer end it.
        host.BeginScratchPreferences(second);
        Assert.Equal(3, host.Preferences.GetInt("Level"));
        Assert.False(host.Preferences.HasKey("Lv1Zombies"));
        host.EndScratchPreferences(first);
        Assert.True(host.UsesScratchPreferences);

        host.EndScratchPreferences(second);
        Assert.Same(real, host.Preferences);
        Assert.Equal(3, real.GetInt("Level"));
        Assert.False(real.HasKey("Lv1Zombies"));
    }
}
