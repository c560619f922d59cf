/*
 * Checks JSON input scripts from text to effect: parsing and error reports, size limits, playback
 * and recording. Tests that call Play get one Seen per frame: it clears a FrameInput, lets
 * InputScriptPlayer fill it, steps a GameSession with it and then notes what the session's input
 * reads, so the expected arrays are indexed by frame from 0. The recorder tests go the other way,
 * turning FrameInput values into script text and parsing that again. The screen size is the only
 * state the tests share, and it is read-only.
 */
using System.Numerics;
using Shamble.Desktop.Input;
using Shamble.Desktop.Running;
using Shamble.Engine.Input;
using Shamble.Engine.Storage;
using Shamble.Engine.UI;

namespace Shamble.Desktop.Tests.Input;

public class InputScriptTests
{
    private static readonly Vector2 Screen = HeadlessRunner.ScreenSize;

    /// <summary>
    /// The entries are written out of order (30, 0, 5, ...) to show that parsing sorts them by
    /// frame. The text also holds a comment and a trailing comma, which strict JSON forbids, so the
    /// parser has to accept both.
    /// </summary>
    [Fact]
    public void Parses_every_kind_of_entry_in_frame_order()
    {
        var script = InputScript.Parse("""
            [
              { "frame": 30, "frames": 10, "buttons": ["Jump"] },
              { "frame": 0, "joystick": [0, 1] },
              { "frame": 5, "click": [640, 360] },
              { "frame": 50, "drag": { "from": [100, 600], "to": [180, 600] }, "frames": 20 },
              { "frame": 90, "mouse": [10, 20], "held": true },
              { "frame": 95, "touch": [300, 300], "phase": "began", "finger": 2 },
              { "frame": 99, "touch": [300, 300], "phase": "Ended", "finger": 2 }, // case does not matter
            ]
            """, "s.json");

        Assert.Equal(new[] { 0, 5, 30, 50, 90, 95, 99 }, script.Entries.Select(e => e.Frame));
        var drag = script.Entries[3];
        // EndFrame is the start plus the length, 50 + 20 = 70, which makes it the first frame
        // after the 20 held ones.
        Assert.Equal((ScriptAction.Drag, new Vector2(100, 600), new Vector2(180, 600), 70), (drag.Action, drag.Value, drag.To, drag.EndFrame));
        Assert.Equal(new[] { "Jump" }, script.Entries[2].Buttons);
        Assert.Equal((TouchPhase.Ended, 2), (script.Entries[6].Phase, script.Entries[6].Finger));
        Assert.Equal(99, script.LastFrame);
    }

    /// <summary>
    /// Each row gives a script, the JSON path of the error and a part of its message; an empty path
    /// means the whole document. Some rows need two entries because the rule concerns their
    /// relation, such as gestures that share the mouse or an entry after the end. The drag at frame
    /// 0 states no length and still overlaps the click at frame 10, so its default length counts
    /// too.
    /// </summary>
    [Theory]
    [InlineData("""{ "frame": 0 }""", "", "expected a list of entries")]
    [InlineData("""[ 3 ]""", "/0", "expected an entry object")]
    [InlineData("""[ { "joystick": [0, 1] } ]""", "/0", "missing \"frame\"")]
    [InlineData("""[ { "frame": -1, "joystick": [0, 1] } ]""", "/0/frame", "whole number 0 or more")]
    [InlineData("""[ { "frame": 0 } ]""", "/0", "missing the action")]
    [InlineData("""[ { "frame": 0, "joystik": [0, 1] } ]""", "/0/joystik", "unknown key")]
    [InlineData("""[ { "frame": 0, "joystick": [0, 1], "click": [1, 1] } ]""", "/0/click", "already has \"joystick\"")]
    [InlineData("""[ { "frame": 0, "joystick": [1.5, 0] } ]""", "/0/joystick", "two numbers in -1..1")]
    [InlineData("""[ { "frame": 0, "joystick": [0] } ]""", "/0/joystick", "[horizontal, vertical]")]
    [InlineData("""[ { "frame": 0, "buttons": "Jump" } ]""", "/0/buttons", "list of button names")]
    [InlineData("""[ { "frame": 0, "buttons": ["Jump", 3] } ]""", "/0/buttons/1", "button name")]
    [InlineData("""[ { "frame": 0, "click": [-5, 10] } ]""", "/0/click", "screen point")]
    [InlineData("""[ { "frame": 0, "drag": { "from": [0, 0] } } ]""", "/0/drag", "\"to\"")]
    [InlineData("""[ { "frame": 0, "frames": 0, "click": [1, 1] } ]""", "/0/frames", "1 or more")]
    [InlineData("""[ { "frame": 0, "touch": [1, 1] } ]""", "/0", "needs \"phase\"")]
    [InlineData("""[ { "frame": 0, "touch": [1, 1], "phase": "tapped" } ]""", "/0/phase", "began, moved")]
    [InlineData("""[ { "frame": 0, "touch": [1, 1], "phase": "began", "finger": 0 } ]""", "/0/finger", "finger 0 is the mouse")]
    [InlineData("""[ { "frame": 0, "touch": [1, 1], "phase": "moved" } ]""", "/0/phase", "starts with \"began\"")]
    [InlineData("""[ { "frame": 0, "touch": [1, 1], "phase": "began" }, { "frame": 3, "touch": [1, 1], "phase": "began" } ]""", "/1/phase", "already down since frame 0")]
    [InlineData("""[ { "frame": 0, "drag": { "from": [0, 0], "to": [9, 9] } }, { "frame": 10, "click": [1, 1] } ]""", "/1", "overlaps the mouse gesture of /0")]
    [InlineData("""[ { "frame": 0, "click": [1, 1], "frames": 5 }, { "frame": 3, "mouse": [4, 4], "held": true } ]""", "/1", "overlaps the mouse gesture of /0")]
    [InlineData("""[ { "frame": 0, "mouse": [1, 1], "held": true }, { "frame": 4, "drag": { "from": [0, 0], "to": [9, 9] } } ]""", "/1", "overlaps the mouse held down by /0")]
    [InlineData("""[ { "frame": 0, "click": [1, 1], "phase": "began" } ]""", "/0/phase", "belongs to \"touch\"")]
    [InlineData("""[ { "frame": 0, "touch": [1, 1], "phase": "began", "frames": 3 } ]""", "/0/frames", "does not apply")]
    [InlineData("""[ { "frame": 0, """, "", "is not JSON")]
    [InlineData("""[ { "frame": 2147483647, "frames": 2147483647, "joystick": [0, 1] } ]""", "/0/frame", "(at most 10000000)")]
    [InlineData("""[ { "frame": 0, "frames": 10000001, "joystick": [0, 1] } ]""", "/0/frames", "(at most 10000000)")]
    [InlineData("""[ { "frame": 0, "click": [1e30, 5] } ]""", "/0/click", "each 0..16384")]
    [InlineData("""[ { "frame": 0, "drag": { "from": [0, 0], "to": [90000, 9] } } ]""", "/0/drag", "each 0..16384")]
    [InlineData("""[ { "frame": 0, "touch": [1, 1], "phase": "began", "finger": 99999 } ]""", "/0/finger", "1..20")]
    [InlineData("""[ { "frame": 0, "buttons": ["Jump", "Jump", "Jump", "Jump", "Jump", "Jump", "Jump", "Jump", "Jump", "Jump", "Jump", "Jump", "Jump", "Jump", "Jump", "Jump", "Jump", "Jump", "Jump", "Jump", "Jump", "Jump", "Jump", "Jump", "Jump", "Jump", "Jump", "Jump", "Jump", "Jump", "Jump", "Jump", "Jump"] } ]""", "/0/buttons", "more than the 32")]
    [InlineData("""[ { "frame": 0, "keys": [] } ]""", "/0/keys", "list of key names")]
    [InlineData("""[ { "frame": 0, "keys": ["A", "A", "A", "A", "A", "A", "A", "A", "A", "A", "A", "A", "A", "A", "A", "A", "A", "A", "A", "A", "A", "A", "A", "A", "A", "A", "A", "A", "A", "A", "A", "A", "A"] } ]""", "/0/keys", "more than the 32")]
    [InlineData("""[ { "frame": 0, "keys": ["Escpae"] } ]""", "/0/keys/0", "did you mean 'Escape'")]
    [InlineData("""[ { "frame": 0, "keys": ["256"] } ]""", "/0/keys/0", "expected a key name")]
    [InlineData("""[ { "frame": 0, "keys": ["Null"] } ]""", "/0/keys/0", "expected a key name")]
    [InlineData("""[ { "frame": 0, "appPause": false } ]""", "/0/appPause", "expected true")]
    [InlineData("""[ { "frame": 0, "appResume": true, "frames": 2 } ]""", "/0/frames", "does not apply")]
    [InlineData("""[ { "frame": 9, "end": false } ]""", "/0/end", "expected true")]
    [InlineData("""[ { "frame": 9, "end": true, "frames": 2 } ]""", "/0/frames", "does not apply")]
    [InlineData("""[ { "frame": 9, "end": true }, { "frame": 12, "end": true } ]""", "/1/end", "already ends at frame 9 (/0)")]
    [InlineData("""[ { "frame": 9, "end": true }, { "frame": 10, "joystick": [0, 1] } ]""", "/1/frame", "after the end of the script, frame 9 (/0)")]
    [InlineData("""[ { "frame": 0, "call": "Leader.takedemage" } ]""", "/0/call", "\"target\"")]
    [InlineData("""[ { "frame": 0, "call": { "target": "Leader" } } ]""", "/0/call", "missing \"operation\"")]
    [InlineData("""[ { "frame": 0, "call": { "operation": "Play" } } ]""", "/0/call", "missing \"target\"")]
    [InlineData("""[ { "frame": 0, "call": { "target": "HUD//Death", "operation": "SetActive" } } ]""", "/0/call/target", "empty name")]
    [InlineData("""[ { "frame": 0, "call": { "target": "A", "operation": "Play", "arg": 1 } } ]""", "/0/call/arg", "unknown key")]
    [InlineData("""[ { "frame": 0, "call": { "target": "A", "operation": "Play", "argument": [1] } } ]""", "/0/call/argument", "a number, true/false or a text")]
    [InlineData("""[ { "frame": 0, "call": { "target": "A", "component": "", "operation": "Play" } } ]""", "/0/call/component", "non-empty text")]
    public void Errors_name_the_file_and_the_json_path(string json, string path, string fragment)
    {
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse(json, "play.json"));
        // A matching error anywhere in the list is enough, since one mistake can raise several: an
        // unknown action key is reported together with the missing action.
        Assert.Contains(e.Errors, x => x.File == "play.json" && x.JsonPath == path && x.Message.Contains(fragment, StringComparison.Ordinal));
        // The message prints the root path as "/", while JsonPath holds it as an empty text.
        Assert.Contains("play.json: " + (path.Length == 0 ? "/" : path), e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_call_with_a_text_of_a_million_characters_is_refused_naming_the_limit()
    {
        var huge = new string('x', 1_000_000);
        // The doubled dollar sign makes single braces plain JSON and double braces the insertion.
        // Three of the texts are too long, in two entries, and all three must be reported in
        // document order.
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse(
            $$"""[ { "frame": 0, "call": { "target": "{{huge}}", "operation": "Play", "argument": "{{huge}}" } }, { "frame": 1, "keys": ["{{huge}}"] } ]""", "p.json"));

        Assert.Equal(new[] { "/0/call/target", "/0/call/argument", "/1/keys/0" }, e.Errors.Select(x => x.JsonPath));
        Assert.Contains("at most 256 characters", e.Errors[0].Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_script_of_too_many_entries_or_bytes_is_refused_before_it_is_read_entry_by_entry()
    {
        // An empty object is itself a faulty entry because it has no frame. Getting just one error
        // therefore shows that the count is tested before the entries are looked at.
        var many = "[" + string.Join(",", Enumerable.Repeat("{}", InputScriptLimits.MaxEntries + 1)) + "]";
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse(many, "long.json"));
        Assert.Equal("holds 1000001 entries, more than the 1000000 an input script may hold", Assert.Single(e.Errors).Message);

        var path = Path.Combine(Path.GetTempPath(), "shamble-huge-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            // The inner block closes the file before Load opens it; File.Create allows no sharing
            // while its stream is open.
            using (var f = File.Create(path))
            {
                // Only the length is set and no JSON is written, so the size has to be refused
                // before parsing; otherwise the error would be a different one.
                f.SetLength(InputScriptLimits.MaxFileBytes + 1);
            }

            var big = Assert.Throws<InputScriptException>(() => InputScript.Load(path));
            Assert.Contains("more than the 32 MiB an input script may hold", Assert.Single(big.Errors).Message, StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void A_recording_stops_at_the_limits_so_what_it_writes_loads()
    {
        var recorder = new InputRecorder();
        var input = new FrameInput { MouseHeld = true };
        for (var frame = 0; frame < 5; frame++)
        {
            // X runs through -50, 99950, 199950 and so on up to 399950, and Y is 1e9 throughout.
            // Replay must bring them into 0 to MaxCoordinate, so X is tested on both sides of the
            // range and Y on the upper one.
            input.MousePosition = new Vector2(-50f + (frame * 1e5f), 1e9f);
            recorder.Record(frame, input);
        }

        // One frame past the last allowed one: the recorder drops this stick input and reports
        // itself full.
        recorder.Record(InputScriptLimits.MaxFrame + 1, new FrameInput { Stick = Vector2.One });

        Assert.True(recorder.Full);
        var replay = InputScript.Parse(recorder.ToScript(InputScriptLimits.MaxFrame + 2), "rec.json");
        // Five mouse entries and the end mark. A length of MaxFrame + 2 would put the end at
        // MaxFrame + 1, so it is held at MaxFrame, or the script could not be parsed again.
        Assert.Equal(6, replay.Entries.Count);
        Assert.Equal((InputScriptLimits.MaxFrame, InputScriptLimits.MaxFrame), (replay.LastFrame, replay.End));
        var mouse = replay.Entries.Where(e => e.Action == ScriptAction.Mouse).ToList();
        Assert.Equal(5, mouse.Count);
        Assert.All(mouse, e => Assert.InRange(e.Value.X, 0f, InputScriptLimits.MaxCoordinate));
        Assert.All(mouse, e => Assert.Equal(InputScriptLimits.MaxCoordinate, e.Value.Y));
    }

    [Fact]
    public void Every_error_of_the_file_is_reported_at_once()
    {
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse("""
            [ { "frame": 0, "joystick": [2, 0] }, { "frame": "x", "click": [1, 1] }, { "frame": 1, "hover": [1, 1] } ]
            """, "p.json"));
        // The third entry yields two errors, first for the unknown key "hover" and then for the
        // action that is missing as a result. The faulty first entry does not stop the reading of
        // the others.
        Assert.Equal(new[] { "/0/joystick", "/1/frame", "/2/hover", "/2" }, e.Errors.Select(x => x.JsonPath));
    }

    [Fact]
    public void A_click_is_touch_zero_and_the_primary_button_for_its_frames()
    {
        var (session, seen) = Play("""[ { "frame": 2, "click": [640, 360], "frames": 2 } ]""", 6);

        // Two held frames starting at 2 cover frames 2 and 3, and the release is seen on frame 4.
        // The touch is still listed on that frame, so three frames carry the position.
        Assert.Equal(new[] { "-", "-", "Began+down", "Stationary", "Ended+up", "-" }, seen.Select(s => s.Pointer));
        Assert.All(seen.Skip(2).Take(3), s => Assert.Equal(new Vector2(640, 360), s.Position));
        Assert.Equal(0, session.Host.Input.TouchCount);
    }

    [Fact]
    public void A_drag_steers_the_joystick_and_its_release_reads_zero()
    {
        // The joystick's radius is 90 pixels at 720 pixels of height; the drag ends 180 pixels to the left.
        var (_, seen) = Play("""[ { "frame": 0, "drag": { "from": [400, 500], "to": [220, 500] }, "frames": 4 } ]""", 6);

        // The pointer moves 180 / 4 = 45 pixels a frame. Frame 1 is 45 of 90 pixels, or -0.5;
        // frame 2 reaches the full radius; frame 3 is at 135 pixels but stays limited to -1; frame
        // 4 is the release and reads 0.
        Assert.Equal(new[] { 0f, -0.5f, -1f, -1f, 0f, 0f }, seen.Select(s => s.Stick.X));
        Assert.Equal(new[] { true, true, true, true, false, false }, seen.Select(s => s.JoystickDragging));
        // The origin stays where the drag began, although the pointer is 90 pixels away by this
        // frame.
        Assert.Equal(new Vector2(400, 500), seen[2].Origin);
    }

    [Fact]
    public void Joystick_and_button_entries_hold_from_their_frame_for_their_frames()
    {
        var (_, seen) = Play("""
            [
              { "frame": 1, "frames": 2, "joystick": [0.5, -1] },
              { "frame": 2, "buttons": ["Jump"] },
              { "frame": 4, "buttons": [] }
            ]
            """, 6);

        // The stick entry states 2 frames, so it covers frames 1 and 2 and then lets go by itself.
        Assert.Equal(new[] { 0f, 0.5f, 0.5f, 0f, 0f, 0f }, seen.Select(s => s.Stick.X));
        Assert.Equal(new[] { 0f, -1f, -1f, 0f, 0f, 0f }, seen.Select(s => s.Stick.Y));
        // The button entry states no length and holds until the next "buttons" entry. Jump goes
        // down on frame 2, is held on 3 and comes up on 4, where the empty list replaces it.
        Assert.Equal(new[] { "", "", "down", "held", "up", "" }, seen.Select(s => s.Jump));
    }

    [Fact]
    public void A_touch_stays_down_where_it_was_until_it_ends()
    {
        // With no "finger" given the touch is finger 1, not finger 0, which belongs to the mouse.
        // Frames 1 and 3 have no entry, and there the touch must stay down and read as stationary.
        var (_, seen) = Play("""
            [
              { "frame": 0, "touch": [100, 100], "phase": "began" },
              { "frame": 2, "touch": [130, 100], "phase": "moved" },
              { "frame": 4, "touch": [130, 100], "phase": "ended" }
            ]
            """, 5);

        Assert.Equal(new[] { "Began", "Stationary", "Moved", "Stationary", "Ended" }, seen.Select(s => s.Finger1));
        Assert.Equal(1f / 3f, seen[2].Stick.X, 3); // the touch steers the joystick: 30 of 90 pixels to the right
    }

    [Fact]
    public void A_touch_that_begins_on_a_button_clicks_it_and_never_begins_the_joystick()
    {
        var (session, button) = SessionWithButton();
        var input = new FrameInput();
        var player = new InputScriptPlayer(InputScript.Parse("""
            [
              { "frame": 0, "drag": { "from": [640, 360], "to": [800, 360] }, "frames": 5 },
              { "frame": 10, "drag": { "from": [100, 600], "to": [300, 600] }, "frames": 5 }
            ]
            """, "t.json"));
        var joystickDuringFirst = false;
        var joystickDuringSecond = false;
        // Both drags last 5 frames: the first is down on frames 0 to 4 and released on 5, the
        // second is down on 10 to 14 and released on 15, so 16 frames take in both releases.
        for (var f = 0; f < 16; f++)
        {
            input.Clear();
            player.Apply(f, input);
            session.Step(input, Screen, 1f / 60f);
            // The flags gather over the whole run, so a single frame of dragging is enough to set
            // them. The first window includes the release frame, the second covers only the held
            // frames.
            joystickDuringFirst |= f < 6 && session.Input.Joystick.IsDragging;
            joystickDuringSecond |= f is >= 10 and < 15 && session.Input.Joystick.IsDragging;
        }

        // Just one click over both drags: the first counts although its pointer moves 160 pixels
        // before the release, and the second, which begins off the button, adds none.
        Assert.Equal(1, button.ClickCount);
        Assert.False(joystickDuringFirst, "a drag that began on the button moved the joystick");
        Assert.True(joystickDuringSecond, "a drag that began off the button did not begin the joystick");
    }

    [Fact]
    public void A_recorded_session_replays_the_same_input()
    {
        // The steps cover a press, a move while held, a frame where only the button changes, a
        // release with the stick still tilted, and a return to rest.
        var live = new List<(Vector2 Mouse, bool Held, Vector2 Stick, bool Jump)>
        {
            (new(10, 10), false, Vector2.Zero, false),
            (new(300, 500), true, Vector2.Zero, false),
            (new(320, 480), true, new(1, 0), false),
            (new(320, 480), true, new(1, 0), true),
            (new(350, 470), false, new(0.7071f, 0.7071f), true),
            (new(350, 470), false, Vector2.Zero, false),
        };
        var recorder = new InputRecorder();
        var input = new FrameInput();
        for (var f = 0; f < live.Count; f++)
        {
            Fill(input, live[f]);
            recorder.Record(f, input);
        }

        var recorded = InputScript.Parse(recorder.ToScript(live.Count + 40), "recorded.json");
        Assert.Equal((live.Count + 39, live.Count + 39), (recorded.LastFrame, recorded.End)); // the replay lasts as long as the recording, idle frames included
        var player = new InputScriptPlayer(recorded);
        for (var f = 0; f < live.Count; f++)
        {
            input.Clear();
            player.Apply(f, input);
            var (mouse, held, stick, jump) = live[f];
            Assert.Equal(held, input.MouseHeld);
            // The position is compared only while the button is held; for a free pointer the
            // replay is not required to match it.
            if (held)
            {
                Assert.Equal(mouse, input.MousePosition);
            }

            // Compared to three decimals, so rounding of a value such as 0.7071 in the script text
            // does not fail the test.
            Assert.Equal(stick.X, input.Stick.X, 3);
            Assert.Equal(stick.Y, input.Stick.Y, 3);
            Assert.Equal(jump, input.Buttons.Contains("Jump"));
        }

        static void Fill(FrameInput i, (Vector2 Mouse, bool Held, Vector2 Stick, bool Jump) s)
        {
            // One FrameInput is reused for all steps, and buttons are only ever added below, so
            // without clearing it a Jump would stay pressed in later frames.
            i.Clear();
            i.MousePosition = s.Mouse;
            i.MouseHeld = s.Held;
            i.Stick = s.Stick;
            if (s.Jump)
            {
                i.Buttons.Add("Jump");
            }
        }
    }

    /// <summary>
    /// Builds a session with one 200 by 100 button under a canvas. The position is left at its
    /// default, and the calling test relies on that area covering the screen point (640, 360) but
    /// not (100, 600).
    /// </summary>
    private static (GameSession Session, UIButton Button) SessionWithButton()
    {
        var session = new GameSession(1, Preferences.InMemory());
        var host = session.Host;
        var canvas = host.CreateObject("Canvas");
        canvas.AddComponent<UICanvas>();
        var b = host.CreateObject("Button", canvas.Transform);
        var rect = b.AddComponent<UIRect>();
        rect.Size = new Vector2(200f, 100f);
        return (session, b.AddComponent<UIButton>());
    }

    /// <summary>
    /// What one frame looked like after the step. Pointer and Finger1 hold the touch phase or "-"
    /// when that finger is absent; Jump is "down", "held", "up" or empty.
    /// </summary>
    private sealed record Seen(string Pointer, Vector2 Position, Vector2 Stick, bool JoystickDragging, Vector2 Origin, string Jump, string Finger1);

    private static (GameSession, List<Seen>) Play(string json, int frames)
    {
        var session = new GameSession(1, Preferences.InMemory());
        var player = new InputScriptPlayer(InputScript.Parse(json, "t.json"));
        var input = new FrameInput();
        var seen = new List<Seen>();
        for (var f = 0; f < frames; f++)
        {
            // The same input object serves every frame, so it is emptied before the player writes
            // the entries that apply now. The readings below come after Step, since the step is
            // what turns this raw input into phases and edges.
            input.Clear();
            player.Apply(f, input);
            session.Step(input, Screen, 1f / 60f);
            var i = session.Host.Input;
            var t0 = i.Touches.Where(t => t.FingerId == 0).Select(t => t.Phase.ToString()).FirstOrDefault();
            // The mouse edges are added only when touch 0 exists, so an edge without a touch would
            // show as "-".
            var pointer = t0 is null ? "-" : t0 + (i.MouseDown ? "+down" : "") + (i.MouseUp ? "+up" : "");
            // The edges are asked for before the plain hold, so "held" means a frame on which the
            // button neither went down nor came up.
            var jump = i.GetButtonDown("Jump") ? "down" : i.GetButtonUp("Jump") ? "up" : i.GetButton("Jump") ? "held" : "";
            var t1 = i.Touches.Where(t => t.FingerId == 1).Select(t => t.Phase.ToString()).FirstOrDefault() ?? "-";
            var joystick = session.Input.Joystick;
            seen.Add(new Seen(pointer, i.MousePosition, i.Joystick, joystick.IsDragging, joystick.Origin, jump, t1));
        }

        return (session, seen);
    }
}
