using System.Numerics;
using Shamble.Engine.Storage;
using Shamble.Game.Level;
using Shamble.TestKit;

namespace Shamble.Game.Tests.Level;

/// <summary>A checkpoint is a position in one scene: the scene that saved it is kept beside it.</summary>
public class CheckpointSceneTests
{
    private static readonly Vector3 Saved = new(12f, 0f, 8f);

    [Theory]
    [InlineData(null, true)] // saved before the scene was kept beside it: applies as it always did
    [InlineData("", true)] // the test world's scene name
    [InlineData("sandbox", false)]
    public void A_saved_checkpoint_applies_only_in_the_scene_that_saved_it(string? savedIn, bool applies)
    {
        var prefs = Preferences.InMemory();
        prefs.SetFloat("Spawnx", Saved.X);
        prefs.SetFloat("Spawny", Saved.Y);
        prefs.SetFloat("Spawnz", Saved.Z);
        using var w = HordeWorld.FromShippedTemplates(prefs, levelManager: true);
        if (savedIn is not null)
        {
            prefs.SetString(Gamelevelmanuser.CheckpointSceneKey, savedIn == string.Empty ? w.LeaderObject.Scene!.Name : savedIn);
        }

        w.Seconds(0.7f);
        var p = w.LeaderObject.Transform.Position;
        Assert.Equal(applies, MathF.Abs(p.X - Saved.X) < 1e-3f && MathF.Abs(p.Z - Saved.Z) < 1e-3f);
        Assert.Equal(applies ? Saved : Gamelevelmanuser.DefaultCheckpoint, w.Manager!.checkpoint);
    }

    [Fact]
    public void Taking_a_checkpoint_saves_its_scene_beside_the_position()
    {
        using var w = HordeWorld.FromShippedTemplates(levelManager: true);
        w.Frames(1);
        w.Manager!.newcheckpoint(new Vector3(1f, 2f, 3f));
        var prefs = w.Host.Preferences;
        Assert.Equal((1f, 2f, 3f), (prefs.GetFloat("Spawnx"), prefs.GetFloat("Spawny"), prefs.GetFloat("Spawnz")));
        Assert.Equal(w.LeaderObject.Scene!.Name, prefs.GetString(Gamelevelmanuser.CheckpointSceneKey));
    }
}
