namespace Shamble.Desktop.Audio;

/// <summary>The voices sound cues are played with.</summary>
public enum CueVoice
{
    Blip,
    Hit,
    Coin,
    LevelUp,
    Death,
    Whoosh,
    Click,
    Slice,
}

/// <summary>
/// Synthesizes the cue voices as 16-bit mono samples (tones with pitch sweeps, noise bursts, short envelopes),
/// and chooses a voice and pitch for a cue by its name. Pure and deterministic, so it can be tested without audio.
/// </summary>
public static class CueSynth
{
    private static readonly (string Word, CueVoice Voice)[] Words =
    {
        ("slice", CueVoice.Slice), ("slash", CueVoice.Slice), ("cut", CueVoice.Slice), ("sword", CueVoice.Slice),
        ("coin", CueVoice.Coin), ("money", CueVoice.Coin), ("collect", CueVoice.Coin), ("pick", CueVoice.Coin), ("log", CueVoice.Coin),
        ("merge", CueVoice.LevelUp), ("level", CueVoice.LevelUp), ("upgrade", CueVoice.LevelUp), ("buy", CueVoice.LevelUp), ("win", CueVoice.LevelUp), ("combo", CueVoice.LevelUp), ("super", CueVoice.LevelUp),
        ("die", CueVoice.Death), ("death", CueVoice.Death), ("dead", CueVoice.Death), ("lose", CueVoice.Death),
        ("throw", CueVoice.Whoosh), ("jump", CueVoice.Whoosh), ("swing", CueVoice.Whoosh), ("dash", CueVoice.Whoosh),
        ("hit", CueVoice.Hit), ("punch", CueVoice.Hit), ("attack", CueVoice.Hit), ("damage", CueVoice.Hit), ("break", CueVoice.Hit), ("bite", CueVoice.Hit), ("explo", CueVoice.Hit),
        ("click", CueVoice.Click), ("button", CueVoice.Click), ("tap", CueVoice.Click),
    };

    /// <summary>The voice for a cue name: the first word of the table it contains (ignoring case); a blip otherwise.</summary>
    public static CueVoice VoiceFor(string name)
    {
        foreach (var (word, voice) in Words)
        {
            if (name.Contains(word, StringComparison.OrdinalIgnoreCase))
            {
                return voice;
            }
        }

        return CueVoice.Blip;
    }

    /// <summary>A pitch in 0.85 … 1.15 fixed per name, so different cues on one voice still sound apart.</summary>
    public static float PitchFor(string name)
    {
        var h = 2166136261u;
        foreach (var ch in name)
        {
            h = (h ^ ch) * 16777619u;
        }

        return 0.85f + ((h % 1000u) / 1000f * 0.3f);
    }

    public static short[] Render(CueVoice voice, int rate)
    {
        var seconds = voice switch
        {
            CueVoice.Hit => 0.14f,
            CueVoice.Coin => 0.22f,
            CueVoice.LevelUp => 0.45f,
            CueVoice.Death => 0.5f,
            CueVoice.Whoosh => 0.25f,
            CueVoice.Click => 0.04f,
            CueVoice.Slice => 0.18f,
            _ => 0.1f,
        };
        var n = (int)(seconds * rate);
        var samples = new short[n];
        var noise = 0x1234567u;
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / rate;
            noise ^= noise << 13;
            noise ^= noise >> 17;
            noise ^= noise << 5;
            var white = ((noise >> 8) * (2f / 16777216f)) - 1f;
            var v = Sample(voice, t / seconds, t, white) * Fade(i, n, rate);
            samples[i] = (short)(Math.Clamp(v, -1f, 1f) * 0.6f * short.MaxValue);
        }

        return samples;
    }

    /// <summary>One sample of a voice at <paramref name="u"/> (0 … 1 through the cue), <paramref name="t"/> seconds in, with white noise <paramref name="w"/>.</summary>
    private static float Sample(CueVoice voice, float u, float t, float w) => voice switch
    {
        CueVoice.Hit => ((w * 0.7f) + (0.5f * Sine(90f - (50f * u), t))) * MathF.Exp(-u * 6f),
        CueVoice.Coin => Square(u < 0.35f ? 988f : 1319f, t) * 0.5f * MathF.Exp(-u * 2.5f),
        CueVoice.LevelUp => Sine(Math.Min(3, (int)(u * 4f)) switch { 0 => 523f, 1 => 659f, 2 => 784f, _ => 1047f }, t) * (1f - (0.5f * u)),
        CueVoice.Death => Square(330f - (240f * u), t) * 0.45f * (1f - u),
        CueVoice.Whoosh => w * MathF.Sin(MathF.PI * u) * 0.6f,
        CueVoice.Click => Sine(1800f, t) * (1f - u),
        CueVoice.Slice => ((w * 0.4f) + (0.4f * Sine(2400f - (1600f * u), t))) * MathF.Exp(-u * 4f),
        _ => Sine(660f + (220f * u), t) * (1f - u),
    };

    private static float Sine(float hz, float t) => MathF.Sin(MathF.Tau * hz * t);

    private static float Square(float hz, float t) => Sine(hz, t) >= 0f ? 1f : -1f;

    /// <summary>A few milliseconds of fade at both ends, so no cue clicks.</summary>
    private static float Fade(int i, int n, int rate)
    {
        var edge = Math.Max(1, rate / 400);
        return Math.Min(1f, Math.Min(i, n - 1 - i) / (float)edge);
    }
}
