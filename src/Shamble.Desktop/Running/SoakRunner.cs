using System.Diagnostics;
using System.Globalization;
using Shamble.Desktop.Cli;
using Shamble.Desktop.Input;
using Shamble.Engine.Content;
using Shamble.Engine.Storage;
using Shamble.Game;

namespace Shamble.Desktop.Running;

/// <summary>
/// <c>--headless --soak SECONDS</c>: plays every scene of every scene list in turn, for a random number of frames
/// each, with random input from the seed (<see cref="SoakInput"/>), and checks <see cref="SoakInvariants"/> after
/// every frame. The managed heap is measured after a full collection at the start, each minute and at the end, and
/// must stay flat. Stops at the first broken invariant, naming the frame, the scene and the seed; with
/// <c>--frames</c> it also stops after that many frames, so a failure can be replayed up to its frame.
/// </summary>
public static class SoakRunner
{
    /// <summary>How much the heap may grow from the first minute's sample to the end: a fraction and a constant.</summary>
    public const double HeapGrowthFraction = 0.25;

    public const long HeapGrowthBytes = 8L << 20;

    private const int MinEpisodeFrames = 600;
    private const int MaxEpisodeFrames = 2400;
    private const int LongEpisodeOdds = 8;
    private const int MinLongEpisodeFrames = 18_000;
    private const int MaxLongEpisodeFrames = 36_000;

    public static ExitCode Run(RunOptions options, GameContent content, TextWriter stdout, TextWriter stderr)
    {
        var seconds = options.SoakSeconds ?? 0;
        var scenes = Scenes(content);
        if (scenes.Count == 0)
        {
            stderr.WriteLine("soak: no scene list holds a scene");
            return ExitCode.ContentError;
        }

        // Progress is reset at each round, so it never touches a player's file.
        var prefs = Preferences.InMemory();
        using var session = new GameSession(options.Seed, prefs);
        if (!HeadlessRunner.TryAddLogSinks(session, options.LogPath, null, stderr))
        {
            return ExitCode.BadArguments;
        }

        var stats = new SoakStats();
        var random = new Random(options.Seed);
        var input = new FrameInput();
        var soakInput = new SoakInput(random, HeadlessRunner.ScreenSize);
        var invariants = new SoakInvariants(0);
        var dt = options.HeadlessFrameSeconds;
        var clock = Stopwatch.StartNew();
        var nextMinute = 60.0;
        var nextSecond = 1.0;
        string? currentList = null;
        var frameTicks = 0L;
        var framesThisSecond = 0;
        var ticksThisSecond = 0L;
        var maxTicksThisSecond = 0L;

        stdout.WriteLine($"soak: {seconds} s, seed {options.Seed}, {scenes.Count} scenes: {string.Join(", ", scenes.Select(s => s.Label))}");
        for (var episode = 0; clock.Elapsed.TotalSeconds < seconds && !(options.Frames <= stats.Frames); episode++)
        {
            var scene = scenes[episode % scenes.Count];
            NotePeak(session, invariants.LiveObjects, stats);
            if (episode % scenes.Count == 0)
            {
                // Each round through the scenes starts from no progress, as after "Reset progress": the horde is saved
                // and restored with each load, and grows with play without a bound, which would hide a leak.
                prefs.DeleteAll();
                stats.Rounds++;
            }

            try
            {
                if (currentList != scene.List)
                {
                    content.Library.LoadSceneList(session.Host, scene.List);
                    currentList = scene.List;
                }

                session.Host.LoadSceneNow(scene.BuildIndex);
            }
            catch (ContentException e)
            {
                stderr.WriteLine("content error: " + e.Message);
                return ExitCode.ContentError;
            }
            catch (Exception e)
            {
                return Broken(options, session, stats, clock, frameTicks, $"loading {scene.Label} threw {e}", stdout, stderr);
            }

            stats.SceneLoads++;
            stats.Played[scene.Label] = stats.Played.GetValueOrDefault(scene.Label) + 1;
            if (stats.HeapSamples.Count == 0)
            {
                stats.HeapSamples.Add((0, FullHeap()));
            }

            // One episode in eight is long and undisturbed (no deaths, no scene changes), so what piles up slowly shows.
            var longEpisode = random.Next(LongEpisodeOdds) == 0;
            var frames = longEpisode ? random.Next(MinLongEpisodeFrames, MaxLongEpisodeFrames) : random.Next(MinEpisodeFrames, MaxEpisodeFrames);
            soakInput.AllowDisruption = !longEpisode;
            for (var f = 0; f < frames && !(options.Frames <= stats.Frames) && clock.Elapsed.TotalSeconds < seconds; f++)
            {
                input.Clear();
                var start = Stopwatch.GetTimestamp();
                try
                {
                    var action = soakInput.Next(session.Host, input);
                    Act(session, action, random, stats);
                    if (!soakInput.Paused)
                    {
                        session.Host.SetApplicationPaused(false);
                    }

                    start = Stopwatch.GetTimestamp();
                    session.Step(input, HeadlessRunner.ScreenSize, dt);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    stats.Frames++;
                    return Broken(options, session, stats, clock, frameTicks, $"an exception escaped the frame: {e}", stdout, stderr);
                }

                var ticks = Stopwatch.GetTimestamp() - start;
                frameTicks += ticks;
                ticksThisSecond += ticks;
                framesThisSecond++;
                maxTicksThisSecond = Math.Max(maxTicksThisSecond, ticks);
                stats.MaxFrameTicks = Math.Max(stats.MaxFrameTicks, ticks);
                stats.Frames++;

                var problem = invariants.Check(session);
                stats.MaxLiveObjects = Math.Max(stats.MaxLiveObjects, invariants.LiveObjects);
                if (problem is not null)
                {
                    return Broken(options, session, stats, clock, frameTicks, problem, stdout, stderr);
                }

                var elapsed = clock.Elapsed.TotalSeconds;
                if (elapsed >= nextSecond)
                {
                    stats.Seconds.Add((elapsed, GC.GetTotalMemory(false), Milliseconds(ticksThisSecond) / Math.Max(1, framesThisSecond), Milliseconds(maxTicksThisSecond)));
                    nextSecond = Math.Floor(elapsed) + 1.0;
                    framesThisSecond = 0;
                    ticksThisSecond = 0;
                    maxTicksThisSecond = 0;
                }

                if (elapsed >= nextMinute && elapsed < seconds)
                {
                    stats.HeapSamples.Add((elapsed, FullHeap()));
                    nextMinute += 60.0;
                }
            }
        }

        session.Host.SetApplicationPaused(false);
        NotePeak(session, invariants.LiveObjects, stats);
        stats.HeapSamples.Add((clock.Elapsed.TotalSeconds, FullHeap()));
        stats.Exceptions = session.Exceptions;
        Report(stdout, stats, clock.Elapsed.TotalSeconds, frameTicks);
        Plot(options, stats, stderr);
        if (HeapGrew(stats) is { } growth)
        {
            stderr.WriteLine($"soak: the heap is not flat (seed {options.Seed}): {growth}");
            return ExitCode.Failed;
        }

        stdout.WriteLine("soak: passed");
        return ExitCode.Done;
    }

    /// <summary>Reports the broken invariant of the last frame stepped, how to replay it, and the last lines of the log.</summary>
    private static ExitCode Broken(RunOptions options, GameSession session, SoakStats stats, Stopwatch clock, long frameTicks, string problem, TextWriter stdout, TextWriter stderr)
    {
        var at = stats.Frames - 1;
        stats.Exceptions = session.Exceptions;
        Report(stdout, stats, clock.Elapsed.TotalSeconds, frameTicks);
        stderr.WriteLine($"soak: invariant broken at frame {at} in scene '{session.Host.ActiveScene.Name}' (seed {options.Seed}): {problem}");
        var dt = options.FrameSeconds is { } s ? string.Create(CultureInfo.InvariantCulture, $" --dt {s}") : string.Empty;
        stderr.WriteLine($"soak: replay with --headless --soak {options.SoakSeconds} --seed {options.Seed}{dt} --frames {at + 1}");
        foreach (var line in session.Host.Log.Last(20))
        {
            stderr.WriteLine("  log: " + line);
        }

        Plot(options, stats, stderr);
        return ExitCode.Failed;
    }

    /// <summary>Every scene of the main list and of each mode's list, with the list that holds it.</summary>
    public static List<SoakScene> Scenes(GameContent content)
    {
        var scenes = new List<SoakScene>();
        if (content.HasMainList)
        {
            foreach (var e in content.ReadList(null))
            {
                scenes.Add(new SoakScene(ContentLibrary.SceneListFile, e.BuildIndex, e.Name));
            }
        }

        foreach (var mode in CommandLine.Modes)
        {
            foreach (var e in content.ModeScenes(mode))
            {
                scenes.Add(new SoakScene(GameContent.ModeListPath(mode), e.BuildIndex, $"{mode}/{e.Name}"));
            }
        }

        return scenes;
    }

    private static void Act(GameSession session, SoakAction action, Random random, SoakStats stats)
    {
        var host = session.Host;
        switch (action)
        {
            case SoakAction.Pause:
                host.SetApplicationPaused(true);
                stats.Pauses++;
                break;
            case SoakAction.Death:
                if (GameSoak.KillLeader(host))
                {
                    stats.Deaths++;
                }

                break;
            case SoakAction.SceneChange when host.SceneList.Count > 0:
                host.LoadScene(random.Next(host.SceneList.Count));
                stats.SceneLoads++;
                break;
        }
    }

    /// <summary>At the end of an episode with more live objects than any before it: which names are most numerous.</summary>
    private static void NotePeak(GameSession session, int live, SoakStats stats)
    {
        if (live <= stats.PeakLiveObjects)
        {
            return;
        }

        stats.PeakLiveObjects = live;
        var byName = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var o in session.Host.Objects)
        {
            byName[o.Name] = byName.GetValueOrDefault(o.Name) + 1;
        }

        var top = byName.OrderByDescending(p => p.Value).ThenBy(p => p.Key, StringComparer.Ordinal).Take(5).Select(p => $"{p.Key} ×{p.Value}");
        stats.Peak = $"{live} in '{session.Host.ActiveScene.Name}' at the end of an episode: {string.Join(", ", top)}";
    }

    /// <summary>Bytes on the managed heap after a full, compacting collection.</summary>
    private static long FullHeap()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    /// <summary>Why the heap is not flat, or null: the end may exceed the first minute's sample by a fraction plus a constant.</summary>
    public static string? HeapGrew(SoakStats stats)
    {
        if (stats.HeapSamples.Count < 3)
        {
            return null; // shorter than a minute: nothing to compare the end with
        }

        var baseline = stats.HeapSamples[1].Bytes;
        var end = stats.HeapSamples[^1].Bytes;
        var allowed = (long)(baseline * (1 + HeapGrowthFraction)) + HeapGrowthBytes;
        return end > allowed ? $"{Megabytes(end)} at the end against {Megabytes(baseline)} after the first minute (at most {Megabytes(allowed)} allowed)" : null;
    }

    private static void Report(TextWriter stdout, SoakStats s, double elapsed, long frameTicks)
    {
        var inv = CultureInfo.InvariantCulture;
        stdout.WriteLine(string.Create(inv, $"soak: {elapsed:0} s played, {s.Frames} frames, {s.Rounds} rounds, {s.SceneLoads} scene loads, {s.Deaths} deaths, {s.Pauses} pauses"));
        stdout.WriteLine("soak: scenes played: " + string.Join(", ", s.Played.Select(p => $"{p.Key} ×{p.Value}")));
        stdout.WriteLine(string.Create(inv, $"soak: exceptions {s.Exceptions}; live objects at most {s.MaxLiveObjects}"));
        if (s.Peak is not null)
        {
            stdout.WriteLine("soak: most live objects " + s.Peak);
        }

        stdout.WriteLine(string.Create(inv, $"soak: frame time mean {Milliseconds(frameTicks) / Math.Max(1, s.Frames):0.###} ms, max {Milliseconds(s.MaxFrameTicks):0.#} ms"));
        stdout.WriteLine("soak: heap after a full collection: " + string.Join(", ", s.HeapSamples.Select(h => string.Create(inv, $"{h.Seconds:0} s {Megabytes(h.Bytes)}"))));
    }

    private static void Plot(RunOptions options, SoakStats stats, TextWriter stderr)
    {
        if (options.PlotPath is not { } path)
        {
            return;
        }

        try
        {
            SoakPlot.Write(path, stats);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"soak: the plot could not be written to {path}: {e.Message}");
        }
    }

    private static double Milliseconds(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    internal static string Megabytes(long bytes) => string.Create(CultureInfo.InvariantCulture, $"{bytes / 1048576.0:0.0} MB");
}
