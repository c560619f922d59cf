/*
 * Checks parts of the desktop front end through their return values alone, without opening a
 * window. The menu test writes small content folders under a temporary directory and reads the
 * resulting entries; the others call the hit test, the cue synthesizer, the image check and the
 * character poser directly and compare numbers. The tests share no state, and the directory is
 * removed after each one.
 */
using System.Numerics;
using Shamble.Desktop.Audio;
using Shamble.Desktop.Rendering;
using Shamble.Desktop.Running;
using Shamble.Desktop.Window;
using Shamble.Engine.Content;
using Shamble.Engine.Core;
using Shamble.Engine.Presentation;

namespace Shamble.Game.Tests.Desktop;

/// <summary>The window's pieces that need no window: menus, sound synthesis, screenshot checks, poses.</summary>
public sealed class WindowPartsTests : IDisposable
{
    private static readonly Vector2 Screen = new(1280f, 720f);
    private readonly string _dir = Directory.CreateTempSubdirectory("shamble-window-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_mode_entry_is_disabled_until_its_scene_list_exists_and_is_not_empty()
    {
        // One case for each mode: the horde list names a scene that exists, the sword list is
        // empty and gives "coming soon", and the top-down list names a missing file and gives
        // "content error".
        Write("content/scenes/a.scene.json", """{ "objects": [] }""");
        Write("content/horde/scenes.json", """{ "scenes": [ "scenes/a.scene.json" ] }""");
        Write("content/sword/scenes.json", """{ "scenes": [] }""");
        Write("content/topdown/scenes.json", """{ "scenes": [ "scenes/missing.scene.json" ] }""");
        var content = new GameContent(new ContentLibrary(Path.Combine(_dir, "content")));

        var menu = MenuPage.ForMainMenu(content);

        // The cast on the first null gives the array its tuple type; the later nulls take theirs
        // from it.
        Assert.Equal(
            new[] { ("Zombie horde", true, (string?)null), ("Stacking sword", false, "coming soon"), ("Top-down match", false, "content error"), ("Reset progress", true, null), ("Quit", true, null) },
            menu.Items.Select(i => (i.Label, i.Enabled, i.Note)));
    }

    [Fact]
    public void Menu_hit_testing_finds_enabled_entries_only()
    {
        var page = new MenuPage("T", null, new[] { new MenuItem("a", MenuAction.Resume), new MenuItem("b", MenuAction.Restart, Enabled: false) });
        var first = page.ItemRect(0, Screen);
        var second = page.ItemRect(1, Screen);

        Assert.Equal(0, page.HitTest(first.Center, Screen));
        // A disabled entry answers -1, the same as a point outside every entry, so a caller cannot
        // tell the two apart.
        Assert.Equal(-1, page.HitTest(second.Center, Screen));
        Assert.Equal(-1, page.HitTest(new Vector2(5f, 5f), Screen));
        Assert.True(second.Y > first.Y + first.Height, "entries overlap");
    }

    [Theory]
    [InlineData("coinPickup", CueVoice.Coin)]
    [InlineData("ZombieHit", CueVoice.Hit)]
    [InlineData("merge", CueVoice.LevelUp)]
    [InlineData("PlayerDeath", CueVoice.Death)]
    [InlineData("SwordSlice", CueVoice.Slice)]
    [InlineData("whatever", CueVoice.Blip)]
    public void Cue_names_pick_a_voice_by_their_words(string name, CueVoice voice) => Assert.Equal(voice, CueSynth.VoiceFor(name));

    [Fact]
    public void Every_voice_is_a_short_audible_cue_that_starts_and_ends_silent()
    {
        foreach (var voice in Enum.GetValues<CueVoice>())
        {
            var s = CueSynth.Render(voice, 22050);
            // At 22,050 samples a second the bounds are 441 and 13,230 samples, or 20 ms and 0.6
            // s.
            Assert.InRange(s.Length, 22050 / 50, 22050 * 0.6);
            // The sample is widened to int first, because Math.Abs throws on the lowest value of a
            // small signed type.
            Assert.True(s.Max(v => Math.Abs((int)v)) > 3000, $"{voice} is too quiet");
            Assert.Equal(0, s[0]);
            Assert.True(Math.Abs((int)s[^1]) < 200, $"{voice} ends with a click");
        }

        // The pitch has to depend on the name alone, so a cue sounds the same each time, and it
        // stays within 15 percent of normal.
        Assert.Equal(CueSynth.PitchFor("coin"), CueSynth.PitchFor("coin"));
        Assert.InRange(CueSynth.PitchFor("coin"), 0.85f, 1.15f);
    }

    [Fact]
    public void A_blank_or_uniform_screenshot_is_rejected_and_a_drawn_one_passes()
    {
        const int W = 64, H = 36;
        var flat = new byte[W * H * 4];
        Array.Fill(flat, (byte)200);
        var drawn = new byte[W * H * 4];
        for (var i = 0; i < W * H; i++)
        {
            // The factors keep each gradient within a byte: the last column gives 63 * 4 = 252 and
            // the last row 35 * 7 = 245.
            drawn[i * 4] = (byte)(i % W * 4);
            drawn[(i * 4) + 1] = (byte)(i / W * 7);
            drawn[(i * 4) + 2] = (byte)((i * 13) % 256);
            drawn[(i * 4) + 3] = 255;
        }

        Assert.False(ImageStats.Measure(flat, W, H).LooksDrawn);
        Assert.False(ImageStats.Measure(new byte[W * H * 4], W, H).LooksDrawn);
        Assert.True(ImageStats.Measure(drawn, W, H).LooksDrawn, ImageStats.Measure(drawn, W, H).ToString());
    }

    [Theory]
    [InlineData(CharacterPose.Walk, 0.25f, BodyPart.LeftLeg, 35f)] // legs swing opposite ways at the top of the stride
    [InlineData(CharacterPose.Walk, 0.25f, BodyPart.RightLeg, -35f)]
    [InlineData(CharacterPose.Walk, 0.25f, BodyPart.LeftArm, -30f)]
    [InlineData(CharacterPose.Attack, 0.4f, BodyPart.RightArm, 165f)] // the blow is raised high before it falls
    [InlineData(CharacterPose.Attack, 1.0f, BodyPart.RightArm, 0f)] // the next pass starts again
    [InlineData(CharacterPose.Win, 0.3f, BodyPart.LeftLeg, 0f)]
    public void Limbs_swing_forward_about_their_joint(CharacterPose pose, float time, BodyPart part, float forwardDegrees)
    {
        var joint = new Vector3(0.2f, 0.8f, 0f);
        var limb = CharacterPoser.Limb(pose, time, part, joint);

        // The joint stays put; the point below it moves forward (+Z) by the swing.
        Assert.True(Vector3.Distance(Vector3.Transform(joint, limb), joint) < 1e-4f);
        // Follows a point one unit below the joint. The angle is measured from straight down
        // towards +Z: 0 hangs, 90 points forward, and 165 is almost overhead. A negative angle is
        // a backward swing.
        var hand = Vector3.Transform(joint - Vector3.UnitY, limb);
        var swung = MathF.Atan2(hand.Z - joint.Z, joint.Y - hand.Y) * 180f / MathF.PI;
        Assert.Equal(forwardDegrees, swung, 1);
    }

    [Fact]
    public void Dying_falls_onto_the_back_and_stays_down_and_getting_up_ends_upright()
    {
        // The point at head height, (0, 2, 0), must end near (0, 0, -2): on the ground and behind
        // the feet, as +Z is forward.
        var down = Vector3.Transform(new Vector3(0f, 2f, 0f), CharacterPoser.Body(CharacterPose.Die, 3.5f));
        Assert.True(down.Y < 0.01f && down.Z < -1.99f, $"the head of a dead character is at {down}");

        var up = CharacterPoser.Body(CharacterPose.GetUp, 1f);
        // IsIdentity compares exactly, so the pose has to finish on the identity itself; a tiny
        // leftover rotation would fail here.
        Assert.True(up.IsIdentity, "a character that got up stands upright");
    }

    private void Write(string relative, string text)
    {
        // The parent folder is created first, since WriteAllText does not create it.
        var path = Path.Combine(_dir, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
}
