/*
 * Checks that cue names map to the expected voices, that rendering each voice yields samples
 * within bounds of length, loudness and silence at both ends, and that a name's pitch repeats and
 * stays within 15 percent of 1.
 */
using Shamble.Desktop.Audio;

namespace Shamble.Desktop.Tests.Audio;

public class CueSynthTests
{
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
            // At 22050 samples a second the bounds are 441 and 13230 samples, or 0.02 s to 0.6 s.
            Assert.InRange(s.Length, 22050 / 50, 22050 * 0.6);
            Assert.True(s.Max(v => Math.Abs((int)v)) > 3000, $"{voice} is too quiet");
            Assert.Equal(0, s[0]);
            Assert.True(Math.Abs((int)s[^1]) < 200, $"{voice} ends with a click");
        }

        Assert.Equal(CueSynth.PitchFor("coin"), CueSynth.PitchFor("coin"));
        Assert.InRange(CueSynth.PitchFor("coin"), 0.85f, 1.15f);
    }
}
