/*
 * Checks when a particle effect emits, how its particles move and die, and that its randomness
 * stays both apart from the game's and repeatable. MakeEffect places an object and sets up an
 * effect that waits for Play. The tests then run frames of 1/64 s and inspect the live particles.
 * Its numbers are chosen to make counting easy: a rate of 64 means one particle per frame, and a
 * lifetime of 0.25 s means 16 frames.
 */
using System.Numerics;
using Shamble.Engine.Core;
using Shamble.Engine.Presentation;

namespace Shamble.Engine.Tests.Presentation;

public class ParticleEffectTests
{
    private const float Dt = 1f / 64f;

    private static ParticleEffect MakeEffect(Host host, bool loop = false)
    {
        var o = host.CreateObject("sparks");
        o.Transform.Position = new Vector3(1, 2, 3);
        // Start-up is held back until the settings are in, so that PlayOnAwake is already off when
        // the effect wakes and nothing is emitted before a test calls Play.
        using (host.DeferMoments())
        {
            var e = o.AddComponent<ParticleEffect>();
            e.PlayOnAwake = false;
            e.Loop = loop;
            e.Burst = 5;
            e.Rate = 64f;
            e.Duration = 0.5f;
            e.Lifetime = 0.25f;
            e.Gravity = 1f;
            return e;
        }
    }

    [Fact]
    public void Play_bursts_then_emits_at_its_rate_for_its_duration_and_the_particles_die()
    {
        var host = TestHost.Create();
        var e = MakeEffect(host);

        e.Play();
        Assert.True(e.IsPlaying);
        Assert.Equal(5, e.ParticleCount);
        Assert.All(e.Particles.ToArray(), p => Assert.Equal(new Vector3(1, 2, 3), p.Position));

        host.RunFrames(8, Dt);
        // The burst of 5 plus one for each of 8 frames; none has reached its 16 frames yet.
        Assert.Equal(5 + 8, e.ParticleCount);
        host.RunFrames(24, Dt); // 0.5 s: the run is over
        Assert.False(e.IsPlaying);
        // The last particles were emitted by frame 32, so 20 more frames outlast the lifetime of
        // 16.
        host.RunFrames(20, Dt);
        Assert.Equal(0, e.ParticleCount);
    }

    [Fact]
    public void Particles_fall_with_gravity_and_hold_still_at_time_scale_zero()
    {
        var host = TestHost.Create();
        var e = MakeEffect(host);
        e.Play();
        host.RunFrames(4, Dt);
        var before = e.Particles.ToArray();

        host.Time.TimeScale = 0f;
        // 30 frames would be 0.47 s at normal speed, enough for the earlier particles to die, so
        // equal arrays show that ageing stops along with movement.
        host.RunFrames(30, Dt);
        Assert.Equal(before, e.Particles.ToArray());

        host.Time.TimeScale = 1f;
        host.RunFrames(1, Dt);
        Assert.True(e.Particles[0].Velocity.Y < before[0].Velocity.Y);
    }

    [Fact]
    public void Effects_draw_from_their_own_random_never_the_games()
    {
        float[] Run(bool withEffect)
        {
            var host = TestHost.Create(seed: 42);
            if (withEffect)
            {
                MakeEffect(host, loop: true).Play();
            }

            host.RunFrames(60, Dt);
            // With the same seed, a single draw by the effect from the host's random would shift
            // the sequence and change these two numbers.
            return new[] { host.Random.Range(0f, 1f), host.Random.Range(0f, 1f) };
        }

        Assert.Equal(Run(false), Run(true));
    }

    [Fact]
    public void Same_scene_gives_the_same_particles()
    {
        Vector3[] Run()
        {
            var host = TestHost.Create();
            var e = MakeEffect(host, loop: true);
            // A wide spread makes directions depend on the random draws, so equal positions show
            // that these repeat from one host to the next.
            e.Spread = 90f;
            e.Play();
            host.RunFrames(10, Dt);
            return e.Particles.ToArray().Select(p => p.Position).ToArray();
        }

        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void Stop_ends_emission_and_can_clear()
    {
        var host = TestHost.Create();
        var e = MakeEffect(host, loop: true);
        e.Play();
        host.RunFrames(4, Dt);

        e.Stop();
        var n = e.ParticleCount;
        // One more frame would add a particle if emission went on. None dies in it either, being
        // at most 5 frames old, so the count must stay the same.
        host.RunFrames(1, Dt);
        Assert.False(e.IsPlaying);
        Assert.Equal(n, e.ParticleCount);

        e.Stop(clear: true);
        Assert.Equal(0, e.ParticleCount);
    }
}
