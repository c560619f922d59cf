using Raylib_cs;
using Shamble.Engine.Core;

namespace Shamble.Desktop.Audio;

/// <summary>
/// The game's sound cues, synthesized at start (no sound files): a handful of short voices, and a rule that
/// picks one for any cue name by the words in it ("hit", "coin", "merge", "die"...). With no audio device the
/// bank stays empty and every cue is silently dropped; the game runs the same.
/// </summary>
internal sealed unsafe class SoundBank : IDisposable
{
    private const int Rate = 22050;
    private const int Voices = 4;

    private readonly Dictionary<CueVoice, Sound[]> _sounds = new();
    private readonly Dictionary<string, CueVoice> _byName = new(StringComparer.Ordinal);
    private readonly int[] _next = new int[Enum.GetValues<CueVoice>().Length];

    public SoundBank()
    {
        if (!Raylib.IsAudioDeviceReady())
        {
            return;
        }

        foreach (var voice in Enum.GetValues<CueVoice>())
        {
            var samples = CueSynth.Render(voice, Rate);
            fixed (short* data = samples)
            {
                var wave = new Wave { SampleCount = (uint)samples.Length, SampleRate = Rate, SampleSize = 16, Channels = 1, Data = data };
                var main = Raylib.LoadSoundFromWave(wave);
                var set = new Sound[Voices];
                set[0] = main;
                for (var i = 1; i < Voices; i++)
                {
                    set[i] = Raylib.LoadSoundAlias(main);
                }

                _sounds[voice] = set;
            }
        }
    }

    public bool Enabled => _sounds.Count > 0;

    /// <summary>Plays every cue the game queued since the last frame (draining the queue even when silent).</summary>
    public void PlayQueued(Host host)
    {
        var p = host.Presentation;
        while (p.TryDequeueSoundCue(out var cue))
        {
            if (!Enabled || cue.Volume <= 0f)
            {
                continue;
            }

            if (!_byName.TryGetValue(cue.Name, out var voice))
            {
                voice = CueSynth.VoiceFor(cue.Name);
                _byName[cue.Name] = voice;
            }

            var set = _sounds[voice];
            var i = _next[(int)voice];
            _next[(int)voice] = (i + 1) % set.Length;
            var s = set[i];
            Raylib.SetSoundVolume(s, Math.Clamp(cue.Volume, 0f, 1f));
            Raylib.SetSoundPitch(s, CueSynth.PitchFor(cue.Name));
            Raylib.PlaySound(s);
        }
    }

    /// <summary>A short tick for the window's own menus.</summary>
    public void PlayClick()
    {
        if (Enabled)
        {
            Raylib.PlaySound(_sounds[CueVoice.Click][0]);
        }
    }

    public void Dispose()
    {
        foreach (var set in _sounds.Values)
        {
            for (var i = set.Length - 1; i >= 1; i--)
            {
                Raylib.UnloadSoundAlias(set[i]);
            }

            Raylib.UnloadSound(set[0]);
        }

        _sounds.Clear();
    }
}
