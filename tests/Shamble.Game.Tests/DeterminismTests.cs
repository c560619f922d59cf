using Shamble.TestKit;

namespace Shamble.Game.Tests;

public class DeterminismTests
{
    /// <summary>Plays the town for a few seconds with a fixed stick path and hashes where every live object stands.</summary>
    private static (long Hash, int Objects) Play(int seed)
    {
        using var w = HordeWorld.FromShippedScene("town", seed);
        var host = w.Host;
        for (var frame = 0; frame < 420; frame++)
        {
            var t = frame / 60f;
            host.Input.SetJoystick(MathF.Sin(t), MathF.Cos(t * 0.7f));
            host.Step(1f / 60f);
        }

        long hash = 17;
        var count = 0;
        foreach (var o in host.Objects)
        {
            var p = o.Transform.Position;
            hash = (hash * 31) + BitConverter.SingleToInt32Bits(p.X);
            hash = (hash * 31) + BitConverter.SingleToInt32Bits(p.Y);
            hash = (hash * 31) + BitConverter.SingleToInt32Bits(p.Z);
            count++;
        }

        hash = (hash * 31) + host.Random.NextUInt();
        return (hash, count);
    }

    [Fact]
    public void Same_scene_seed_and_input_give_the_same_game()
    {
        var a = Play(seed: 3);
        var b = Play(seed: 3);
        Assert.Equal(a, b);
        Assert.NotEqual(a.Hash, Play(seed: 4).Hash); // the seed reaches the game (spawners, wander points)
    }
}
