/*
 * Checks input scripts, the JSON lists that replay keys, pauses and operation calls at given
 * frames. InputScript.Parse turns the text into entries, and InputScriptPlayer.Apply puts the
 * entries due on a frame into a FrameInput. CheckCalls is a separate step after parsing that
 * compares each call with the component types of the game assembly. The last test sends entries
 * through Write and back through Parse to show that nothing is lost.
 */
using Raylib_cs;
using Shamble.Desktop.Input;
using Shamble.Engine.Content;
using Shamble.Engine.Inspection;
using Shamble.Game;

namespace Shamble.Desktop.Tests.Input;

public class ScriptCommandTests
{
    [Fact]
    public void Keys_pause_resume_and_calls_parse_with_their_defaults()
    {
        var script = InputScript.Parse("""
            [
              { "frame": 0, "keys": ["escape", "F2"] },
              { "frame": 4, "frames": 10, "keys": ["W"] },
              { "frame": 6, "appPause": true },
              { "frame": 7, "appResume": true },
              { "frame": 8, "call": { "target": "HUD/Death", "operation": "SetActive", "argument": true } },
              { "frame": 9, "call": { "target": "Leader", "component": "PlayerHordeMaster", "operation": "takedemage", "argument": 7 } },
              { "frame": 9, "call": { "target": "Leader", "component": "Status", "operation": "Heal", "argument": 2.5 } },
            ]
            """, "p.json");

        var e = script.Entries;
        // EndFrame is the frame after the last one held, Frame + Frames, and Frames defaults to 1:
        // the first entry ends at 0 + 1 = 1, the second at 4 + 10 = 14.
        Assert.Equal((ScriptAction.Keys, 1), (e[0].Action, e[0].EndFrame));
        Assert.Equal(new[] { KeyboardKey.Escape, KeyboardKey.F2 }, e[0].Keys);
        Assert.Equal(14, e[1].EndFrame);
        Assert.Equal(14, script.LastFrame);
        Assert.Equal((ScriptAction.AppPause, ScriptAction.AppResume), (e[2].Action, e[3].Action));
        Assert.Equal(new OperationCall("HUD/Death", OperationCall.SceneObjectReceiver, "SetActive", true), e[4].Call);
        // A whole JSON number is read as a long and one with a fraction as a double, whatever the
        // operation's parameter type is.
        Assert.Equal(7L, e[5].Call!.Argument);
        Assert.Equal(2.5, e[6].Call!.Argument);
        // The source is the file name and the entry's zero-based place in the list, so errors can
        // point at it.
        Assert.Equal("p.json: /5", e[5].Source);
        Assert.True(e[5].IsHostCommand && !e[1].IsHostCommand);
    }

    [Fact]
    public void A_held_key_is_pressed_on_its_first_frame_only_and_host_commands_come_once_on_their_frame()
    {
        var player = new InputScriptPlayer(InputScript.Parse("""
            [
              { "frame": 1, "frames": 3, "keys": ["W"] },
              { "frame": 2, "keys": ["W", "Space"] },
              { "frame": 2, "appPause": true },
              { "frame": 6, "keys": ["W"] },
            ]
            """, "p.json"));
        var input = new FrameInput();
        var held = new List<string>();
        var pressed = new List<string>();
        var commands = new List<int>();
        for (var f = 0; f < 8; f++)
        {
            // Emptied before each Apply, so that what is recorded below belongs to this frame
            // alone.
            input.Clear();
            player.Apply(f, input);
            held.Add(string.Join("+", input.KeysHeld.Order()));
            pressed.Add(string.Join("+", input.KeysPressed.Order()));
            commands.Add(input.HostCommands.Count);
        }

        // W is held on frames 1 to 3 and Space joins on frame 2. The second entry names W again
        // there, but W was already down, so only Space counts as pressed. After the gap on frames
        // 4 and 5, W on frame 6 is a new press.
        Assert.Equal(new[] { "", "W", "Space+W", "W", "", "", "W", "" }, held);
        Assert.Equal(new[] { "", "W", "Space", "", "", "", "W", "" }, pressed);
        Assert.Equal(new[] { 0, 0, 1, 0, 0, 0, 0, 0 }, commands);
    }

    [Theory]
    [InlineData("""{ "target": "Leader", "component": "NoSuchThing", "operation": "Run" }""", "/0/call/component", "NoSuchThing")]
    [InlineData("""{ "target": "Leader", "component": "PlayerHordeMaster", "operation": "takedamage", "argument": 3 }""", "/0/call/operation", "no public operation 'takedamage'")]
    [InlineData("""{ "target": "Leader", "component": "PlayerHordeMaster", "operation": "takedemage" }""", "/0/call/operation", "give \"argument\"")]
    [InlineData("""{ "target": "Leader", "component": "PlayerHordeMaster", "operation": "takedemage", "argument": "lots" }""", "/0/call/operation", "got the text \"lots\"")]
    [InlineData("""{ "target": "Leader", "operation": "SetActive", "argument": 1.5 }""", "/0/call/operation", "SceneObject.SetActive takes Boolean")]
    public void Calls_are_checked_against_the_component_types_before_the_run(string call, string path, string fragment)
    {
        // Parsing happens outside Assert.Throws, so these calls must be well-formed JSON entries
        // that only CheckCalls rejects.
        var script = InputScript.Parse($$"""[ { "frame": 0, "call": {{call}} } ]""", "p.json");
        var types = new ContentLibrary(Path.GetTempPath(), typeof(GameSummary).Assembly).Types;

        var e = Assert.Throws<InputScriptException>(() => script.CheckCalls(types));

        // One and the same error must carry the file, the path and the message fragment.
        Assert.Contains(e.Errors, x => x.File == "p.json" && x.JsonPath == path && x.Message.Contains(fragment, StringComparison.Ordinal));
    }

    [Fact]
    public void Written_scripts_read_back_the_same()
    {
        var script = InputScript.Parse("""
            [
              { "frame": 0, "frames": 3, "keys": ["Escape", "W"] },
              { "frame": 1, "appPause": true },
              { "frame": 2, "appResume": true },
              { "frame": 3, "call": { "target": "Level", "component": "LogWriter", "operation": "Write", "argument": "hi \"there\"" } },
            ]
            """, "p.json");

        var again = InputScript.Parse(InputScript.Write(script.Entries), "q.json");

        // Keys are joined into text so that they compare by content and order. Source is left out
        // because it holds the file name, which differs between the two parses.
        Assert.Equal(script.Entries.Select(e => (e.Frame, e.Frames, e.Action, string.Join(",", e.Keys), e.Call)), again.Entries.Select(e => (e.Frame, e.Frames, e.Action, string.Join(",", e.Keys), e.Call)));
    }
}
