/*
 * Runs the game in-process through Program.Run on its default content and checks the scripting,
 * summary, inspect, trace and preference options. A test writes its input script with Write,
 * passes the path to Run, then parses the JSON of the summary on stdout or of the trace file.
 * Field digs a component's field out of an inspected object in either of them. Scripts and traces
 * live in a temporary folder that Dispose deletes with all its content.
 */
using System.Text.Json;
using Shamble.Desktop.Cli;

namespace Shamble.Desktop.Tests.Running;

/// <summary>The runner's designer's tools on the shipped horde town: a script drives it, the summary and the trace read it.</summary>
public sealed class DesignerToolsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so cases share no folder and may reuse file
    /// names.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("shamble-tools-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_script_with_keys_a_call_and_an_application_pause_is_read_back_through_inspect_and_trace()
    {
        // The comments and the trailing comma are not strict JSON, so the script reader has to
        // accept both for this run to start.
        var script = Write("play.json", """
            [
              { "frame": 0, "frames": 60, "keys": ["W"] },             // walk up the street
              { "frame": 30, "call": { "target": "Leader", "component": "PlayerHordeMaster", "operation": "takedemage", "argument": 7 } },
              { "frame": 70, "appPause": true },                        // the level counts the time played
              { "frame": 75, "appResume": true },
              { "frame": 100, "keys": ["Escape"] },                     // headless, Escape pauses as the menu does
            ]
            """);
        var trace = Path.Combine(_dir, "trace.jsonl");

        // 140 frames sampled every 10 give states for frames 0 to 130; the last nine frames, 131
        // to 139, show only in the summary.
        var (code, outText, err) = Run("--headless", "--mode", "horde", "--frames", "140", "--seed", "3", "--input", script,
            "--summary", "--inspect", "Leader", "--inspect", "type:ControlaInimigo", "--trace", trace, "--every", "10");

        Assert.True(code == ExitCode.Done, err);
        var frames = new Dictionary<int, JsonElement>();
        var logFrames = new List<int>();
        // The trace holds one JSON object per line. A line with a "log" property is a log entry
        // and may share its frame with others; the rest are state samples, keyed by frame.
        foreach (var line in File.ReadLines(trace))
        {
            var e = JsonDocument.Parse(line).RootElement;
            if (e.TryGetProperty("log", out _))
            {
                logFrames.Add(e.GetProperty("frame").GetInt32());
            }
            else
            {
                frames[e.GetProperty("frame").GetInt32()] = e;
            }
        }

        Assert.Equal(Enumerable.Range(0, 14).Select(i => i * 10), frames.Keys.Order());
        Assert.Equal(logFrames.Order(), logFrames); // log lines come in frame order, stamped with their frame

        // An inspected name maps to an array of matching objects, hence the [0].
        JsonElement Leader(int frame) => frames[frame].GetProperty("objects").GetProperty("Leader")[0];
        double Life(JsonElement leader) => Field(leader, "Status", "Vida").GetDouble();
        double Z(JsonElement leader) => leader.GetProperty("position")[2].GetDouble();

        // W is held for frames 0 to 59, so both samples fall inside the walk.
        Assert.True(Z(Leader(50)) > Z(Leader(0)) + 3, $"W walks the leader up the street ({Z(Leader(0))} → {Z(Leader(50))})");
        // The call belongs to frame 30 and its 7 points are already gone in that frame's sample,
        // so calls are applied before the frame is traced. Frame 20 is the last sample before it.
        Assert.Equal(Life(Leader(20)) - 7, Life(Leader(30)));

        // Escape at frame 100 stops game time; before it, time ran on through the application pause and resume.
        var time = frames.ToDictionary(p => p.Key, p => p.Value.GetProperty("gameTime").GetDouble());
        Assert.True(time[90] > time[70]);
        // Exact equality works because the sample of frame 100 already has the game stopped: no
        // time may be added in that frame or later.
        Assert.Equal(time[100], time[130]);

        using var summary = JsonDocument.Parse(outText);
        var s = summary.RootElement;
        Assert.True(s.GetProperty("preferences").TryGetProperty("TimePlayed", out var played), "the application pause moment reached the level manager");
        Assert.InRange(played.GetInt32(), 1, 2);
        var humans = s.GetProperty("inspect").GetProperty("type:ControlaInimigo");
        Assert.True(humans.GetArrayLength() > 0);
        Assert.All(humans.EnumerateArray(), h => Assert.Equal("Enemy", h.GetProperty("tag").GetString()));
        // The summary is taken after frame 139 and the sample at frame 130. They agree because the
        // game has been paused since frame 100.
        Assert.Equal(Life(Leader(130)), Life(s.GetProperty("inspect").GetProperty("Leader")[0]));
        // Sixteen lowercase hex digits, leading zeros included.
        Assert.Matches("^[0-9a-f]{16}$", s.GetProperty("stateHash").GetString());
        // Guards against a hash that ignores the state: the leader is walking between these two
        // frames.
        Assert.NotEqual(frames[0].GetProperty("stateHash").GetString(), frames[10].GetProperty("stateHash").GetString());
    }

    [Fact]
    public void The_state_hash_matches_for_a_replay_and_differs_for_another_seed_or_a_seeded_preference()
    {
        var script = Write("walk.json", """[ { "frame": 0, "frames": 90, "joystick": [0.5, 1] } ]""");
        // Each call is a complete run of the same walk, so two hashes can differ only through the
        // extra arguments. The exit code is checked first, because a failed run has no summary to
        // parse.
        string Hash(params string[] more)
        {
            var (code, outText, err) = Run(["--headless", "--mode", "horde", "--frames", "120", "--input", script, "--summary", .. more]);
            Assert.True(code == ExitCode.Done, err);
            return JsonDocument.Parse(outText).RootElement.GetProperty("stateHash").GetString()!;
        }

        var first = Hash("--seed", "5");
        Assert.Equal(first, Hash("--seed", "5"));
        Assert.NotEqual(first, Hash("--seed", "6"));
        // Same seed and script as the first run, so the preference alone has to change the hash.
        Assert.NotEqual(first, Hash("--seed", "5", "--prefs-set", "Money=int:40"));
    }

    [Fact]
    public void Seeded_preferences_reach_the_game_before_its_first_frame()
    {
        // The value is read from the live component rather than from the summary's preferences,
        // which proves that the game picked it up and not just that it was stored.
        var (code, outText, err) = Run("--headless", "--mode", "horde", "--frames", "5", "--summary", "--prefs-set", "Money=int:321", "--inspect", "type:PlayerMoney");

        Assert.True(code == ExitCode.Done, err);
        var wallet = JsonDocument.Parse(outText).RootElement.GetProperty("inspect").GetProperty("type:PlayerMoney")[0];
        Assert.Equal(321, Field(wallet, "PlayerMoney", "currentMoney").GetInt32());
    }

    /// <summary>
    /// The first case names an object that does not exist, the second an existing object without
    /// the component. The second fragment stops after "Status", so the rest of the component list
    /// may change freely.
    /// </summary>
    [Theory]
    [InlineData("""{ "target": "Nobody", "operation": "SetActive", "argument": false }""", "/0/call: at frame 3: no live object at 'Nobody'")]
    [InlineData("""{ "target": "Leader", "component": "ControlaInimigo", "operation": "Morrer" }""", "/0/call: at frame 3: 'Leader' has no component ControlaInimigo (it has: Status")]
    public void A_call_that_finds_no_receiver_when_its_frame_comes_stops_the_run_with_exit_2(string call, string fragment)
    {
        // With two dollar signs only doubled braces are holes, so the single braces stay literal
        // JSON. The script itself is well formed; the failure can only come when frame 3 looks for
        // its receiver.
        var script = Write("call.json", $$"""[ { "frame": 3, "call": {{call}} } ]""");

        var (code, _, err) = Run("--headless", "--mode", "horde", "--frames", "10", "--input", script);

        Assert.Equal(ExitCode.BadArguments, code);
        Assert.Contains(script + ": " + fragment, err, StringComparison.Ordinal);
    }

    [Fact]
    public void The_sandbox_level_writes_its_hooks_to_the_log_through_a_log_writer()
    {
        var trace = Path.Combine(_dir, "sandbox.jsonl");
        // The damage of 1000 is meant to exceed the leader's life in one blow, which ties the
        // death to frame 60.
        var script = Write("die.json", """[ { "frame": 60, "call": { "target": "Leader", "component": "PlayerHordeMaster", "operation": "takedemage", "argument": 1000 } } ]""");

        // An interval of 1000 is longer than the 90 frames, so state samples stay out of the way
        // while log lines are still written as they come.
        var (code, _, err) = Run("--headless", "--mode", "horde", "--scene", "sandbox", "--frames", "90", "--input", script, "--trace", trace, "--every", "1000");

        Assert.True(code == ExitCode.Done, err);
        var log = File.ReadLines(trace).Select(l => JsonDocument.Parse(l).RootElement).Where(e => e.TryGetProperty("log", out _))
            .Select(e => (e.GetProperty("frame").GetInt32(), e.GetProperty("log").GetString())).ToList();
        // The start may be logged in any frame before the kill, but the death has to carry exactly
        // the frame of the call.
        Assert.Contains(log, l => l.Item2 == "sandbox: level started" && l.Item1 < 60);
        Assert.Contains((60, "sandbox: leader died"), log);
    }

    /// <summary>
    /// First and GetProperty throw when the component or the field is missing, so a renamed field
    /// fails the test instead of yielding a default value.
    /// </summary>
    private static JsonElement Field(JsonElement obj, string component, string field) =>
        obj.GetProperty("components").EnumerateArray().First(c => c.GetProperty("type").GetString() == component).GetProperty("fields").GetProperty(field);

    private string Write(string name, string text)
    {
        var path = Path.Combine(_dir, name);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// Passes no content of its own, unlike a run on a test folder, so these tests depend on the
    /// names and values in the real horde scenes.
    /// </summary>
    private static (ExitCode Code, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = Program.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }
}
