/*
 * Times whole frames of one zombie scene drawn in several ways and writes the medians as name and
 * value lines. Run owns the window, and Measure does the work inside it: it warms the scene up,
 * captures one frame's instances, gathers samples in rounds, then times stepping and drawing
 * together. Every sample goes through Frame, so each includes the clear and the buffer swap. The
 * session is not stepped during the rounds, which keeps their variants comparable; only the live
 * loop at the end moves it on.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Shamble.Desktop.Input;
using Shamble.Desktop.Running;
using Shamble.Engine.Storage;

namespace Shamble.Desktop.Rendering;

/// <summary>
/// The drawing benchmark (<c>--bench-render N</c>): the town with a horde of N zombies, frozen on one frame and
/// drawn by our renderer, against the same primitives (captured from that frame) drawn straight with raylib's
/// instancing and the same shader and camera, in rounds that alternate the two so both share the machine's
/// noise; the same raw drawing with finer round meshes shows what the coarse ones save. Then the game stepped and drawn live, for the frame rate a player would see. Vsync off.
/// </summary>
internal static class RenderBench
{
    private const int Rounds = 8;
    private const int FramesPerRound = 25;
    private const int LiveFrames = 240;

    public static int Run(int zombies, GameContent content, TextWriter stdout)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "Shamble render bench");
        // Zero lifts raylib's frame cap; with a cap, EndDrawing would wait and the wait would be
        // counted in the samples.
        Raylib.SetTargetFPS(0);
        try
        {
            // Measuring in a method of its own lets its using declarations dispose the renderer,
            // text and meshes before the finally block closes the window and its graphics context.
            return Measure(zombies, content, stdout);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static int Measure(int zombies, GameContent content, TextWriter stdout)
    {
        var prefs = Preferences.InMemory();
        // The horde's size reaches the game through this preference, so it is set before the
        // session is built and the town opened.
        prefs.SetInt("Lv1Zombies", zombies);
        using var session = new GameSession(1, prefs);
        content.Open(session.Host, "town", null);
        using var text = new TextPainter();
        using var renderer = new SceneRenderer(text);
        var screen = new Vector2(1280, 720);
        var input = new FrameInput();
        const float FrameSeconds = 1f / 60f;

        // Let the horde spawn, land and gather round the leader (and the camera pull back) before measuring.
        for (var f = 0; f < 420; f++)
        {
            session.Step(input, screen, FrameSeconds);
        }

        var captured = new InstanceBatches();
        // Capturing is requested first and filled by the next Draw; the camera is read after that
        // same Draw, so the raw passes replay the captured instances from the matching view.
        renderer.CaptureNextFrame(captured);
        Frame(() => renderer.Draw(session.Host, screen));
        var camera = renderer.Camera;
        var ours = new List<double>();
        var raw = new List<double>();
        var empty = new List<double>();
        var detailed = new List<double>();
        using var detailedMeshes = new ShapeMeshes(detailed: true);
        var leftOut = new[] { SceneLayers.Looks, SceneLayers.Shadows, SceneLayers.Overheads, SceneLayers.Texts };
        var without = new List<double>[leftOut.Length];
        for (var k = 0; k < without.Length; k++)
        {
            without[k] = new List<double>();
        }

        var noPixels = new List<double>();
        // Over all rounds the full and both raw variants get 8 × 25 = 200 samples each, the
        // left-out layers and the one-pixel clip 8 × 12 = 96, and the empty frame 8 × 5 = 40.
        for (var r = 0; r < Rounds; r++)
        {
            for (var i = 0; i < FramesPerRound; i++)
            {
                ours.Add(Frame(() => renderer.Draw(session.Host, screen)));
            }

            for (var i = 0; i < FramesPerRound; i++)
            {
                raw.Add(Frame(() => renderer.DrawRaw(captured, camera)));
            }

            for (var i = 0; i < FramesPerRound; i++)
            {
                detailed.Add(Frame(() => renderer.DrawRaw(captured, camera, detailedMeshes)));
            }

            for (var k = 0; k < leftOut.Length; k++)
            {
                // One layer is masked out at a time, so the drop against the full frame's median
                // estimates what that layer costs.
                renderer.Layers = SceneLayers.All & ~leftOut[k];
                for (var i = 0; i < FramesPerRound / 2; i++)
                {
                    without[k].Add(Frame(() => renderer.Draw(session.Host, screen)));
                }

                // All layers must be back on before the next round, or its full-frame samples
                // would lack one.
                renderer.Layers = SceneLayers.All;
            }

            for (var i = 0; i < FramesPerRound / 2; i++)
            {
                noPixels.Add(Frame(() => renderer.DrawRaw(captured, camera, clipToOnePixel: true)));
            }

            for (var i = 0; i < FramesPerRound / 5; i++)
            {
                // An empty frame gives the fixed cost of clearing and swapping that is contained
                // in all the other figures.
                empty.Add(Frame(static () => { }));
            }
        }

        var live = new List<double>();
        for (var i = 0; i < LiveFrames; i++)
        {
            live.Add(Frame(() =>
            {
                // The step is inside the timed action, so simulation counts towards the live
                // figure. Its time step stays 1/60 s however long the frame really took.
                session.Step(input, screen, FrameSeconds);
                renderer.Draw(session.Host, screen);
            }));
        }

        var oursMs = Median(ours);
        var rawMs = Median(raw);
        var liveMs = Median(live);
        // Counted after the live loop, so the number describes the horde at the end of the run,
        // not in the captured frame.
        var followers = session.Host.CountWithTag("Zombie");
        stdout.WriteLine(Line("render.zombies", followers));
        stdout.WriteLine(Line("render.shapes", renderer.LastInstances));
        stdout.WriteLine(Line("render.frame_ms_median", oursMs));
        stdout.WriteLine(Line("render.raw_frame_ms_median", rawMs));
        stdout.WriteLine(Line("render.over_raw_ratio", rawMs > 0 ? oursMs / rawMs : double.NaN));
        stdout.WriteLine(Line("render.clear_and_swap_ms_median", Median(empty)));
        stdout.WriteLine(Line("render.raw_detailed_meshes_frame_ms_median", Median(detailed)));
        stdout.WriteLine(Line("render.raw_no_pixels_frame_ms_median", Median(noPixels)));
        for (var k = 0; k < leftOut.Length; k++)
        {
            stdout.WriteLine(Line($"render.without_{leftOut[k].ToString().ToLowerInvariant()}_frame_ms_median", Median(without[k])));
        }

        stdout.WriteLine(Line("render.live_frame_ms_median", liveMs));
        stdout.WriteLine(Line("render.live_fps", liveMs > 0 ? 1000.0 / liveMs : double.NaN));
        return 0;
    }

    /// <summary>One whole frame, swap included, in milliseconds.</summary>
    private static double Frame(Action draw)
    {
        var start = Stopwatch.GetTimestamp();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(SceneRenderer.Sky);
        draw();
        Raylib.EndDrawing();
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    private static double Median(List<double> values)
    {
        // Sorts the caller's list in place, which loses the order the samples were taken in. An
        // even count averages the middle two, so 1, 2, 4, 9 gives 3; an empty list gives NaN.
        values.Sort();
        var n = values.Count;
        return n == 0 ? double.NaN : n % 2 == 1 ? values[n / 2] : (values[(n / 2) - 1] + values[n / 2]) * 0.5;
    }

    /// <summary>
    /// The invariant culture keeps the decimal point a dot on every machine, with at most three
    /// decimals: 16.66667 is written as 16.667.
    /// </summary>
    private static string Line(string name, double value) => string.Create(CultureInfo.InvariantCulture, $"{name} {value:0.###}");
}
