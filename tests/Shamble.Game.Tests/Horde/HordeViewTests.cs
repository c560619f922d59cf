/*
 * Checks two view rules in a HordeWorld stepped frame by frame: when a zombie's life bar is
 * active, and how far the camera offset is pulled back for a given number of followers. Each test
 * builds its own world, changes life or the follower list directly, advances time and reads the
 * result.
 */
using System.Numerics;
using Shamble.Engine.Presentation;
using Shamble.Game.Horde;
using Shamble.TestKit;

namespace Shamble.Game.Tests.Horde;

/// <summary>What keeps a big horde readable: life bars only while hurt, and a camera that backs off as it grows.</summary>
public class HordeViewTests
{
    [Fact]
    public void A_life_bar_shows_while_hurt_and_briefly_after_a_heal_to_full_then_hides()
    {
        using var w = HordeWorld.FromShippedTemplates();
        var z = w.AddZombie(1, new Vector3(4, 0, 4));
        w.Frames(2);
        var bar = z.SceneObject.GetComponent<LifeBarWhileHurt>()!.bar!;
        Assert.False(bar.ActiveSelf, "a unit at full life shows no bar");

        z.TakeDmg(5);
        w.Frames(1);
        Assert.True(bar.ActiveSelf);
        w.Seconds(3f);
        Assert.True(bar.ActiveSelf, "still hurt, still shown");

        var status = z.SceneObject.GetComponent<Status>()!;
        status.Vida = status.VidaInicial;
        w.Frames(1);
        Assert.True(bar.ActiveSelf, "a change of life shows the bar for a moment");
        // 1.6 s at full life is enough to hide the bar, whereas the hurt unit above kept it for 3
        // s.
        w.Seconds(1.6f);
        Assert.False(bar.ActiveSelf);
    }

    /// <summary>
    /// 25 followers have root 5, and 0.06 for each unit of the root gives 1.3; for 400 the same
    /// rule would give 2.2, so the cap of 1.9 applies.
    /// </summary>
    [Theory]
    // followers → expected pull on the authored offset (capped at 1.9)
    [InlineData(0, 1f)]
    [InlineData(25, 1.3f)]
    [InlineData(400, 1.9f)]
    public void The_camera_backs_off_with_the_square_root_of_the_horde(int followers, float pull)
    {
        using var w = HordeWorld.FromShippedTemplates();
        var camera = w.Host.CreateObject("Main Camera");
        camera.Tag = "MainCamera";
        var rig = camera.AddComponent<CameraRig>();
        var authored = new Vector3(0, 16, -13);
        rig.Offset = authored;
        w.Frames(1);
        for (var i = 0; i < followers; i++)
        {
            w.Leader.followers.Add(w.Host.CreateObject("stand-in"));
        }

        w.Seconds(8f);
        Assert.Equal(authored.Y * pull, rig.Offset.Y, 1);
        Assert.Equal(authored.Z * pull, rig.Offset.Z, 1);
    }
}
