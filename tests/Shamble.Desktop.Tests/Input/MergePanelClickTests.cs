using System.Numerics;
using Shamble.Desktop.Input;
using Shamble.Engine.Content;
using Shamble.Engine.Core;
using Shamble.Engine.UI;
using Shamble.Game.Economy;
using Shamble.Game.Horde;

namespace Shamble.Desktop.Tests.Input;

/// <summary>The town's counter panel and merge menu under the mouse, through the window's input pipeline.</summary>
public class MergePanelClickTests
{
    private static readonly Vector2 Screen = new(1280, 720);

    private static Vector2 Centre(SceneObject o)
    {
        var r = o.GetComponent<UIRect>()!.ScreenRect(Screen);
        return new Vector2(r.X + (r.Width / 2f), r.Y + (r.Height / 2f));
    }

    /// <summary>Presses the mouse at <paramref name="at"/>, drags it 150 pixels right over a few frames and lets go.</summary>
    private static bool DragFrom(Host host, InputPipeline pipeline, Vector2 at)
    {
        var input = new FrameInput();
        var steered = false;
        for (var i = 0; i <= 4; i++)
        {
            input.Clear();
            input.MousePosition = at + new Vector2(i * 50f, 0f);
            input.MouseHeld = i < 4;
            pipeline.Apply(host, input, Screen);
            steered |= pipeline.Joystick.IsDragging;
            host.Step(1f / 60f);
        }

        return steered;
    }

    [Fact]
    public void The_counter_rows_and_merge_buttons_take_the_mouse_and_never_start_the_joystick()
    {
        var host = new Host(new HostOptions { Seed = 1 });
        var library = ContentLibrary.Default(typeof(PlayerHordeMaster).Assembly);
        library.LoadSceneList(host, "horde/scenes.json");
        library.OpenScene(host, "town");
        host.Step(1f / 60f);
        var leader = host.FindObjectOfType<PlayerHordeMaster>()!;
        var template = Colecoes.Find(host)!.AllzombiesM[0]!;
        for (var i = 0; i < 2; i++)
        {
            host.Instantiate(template, leader.Transform.Position + new Vector3(i * 1.5f, 0f, -3f), Quaternion.Identity);
        }

        host.RunFrames(3, 1f / 60f);
        var menu = host.FindWithTag("mergemanager")!.GetComponent<MergeOnPlayer>()!;
        var pipeline = new InputPipeline();

        // A drag that begins on the total row toggles the panel open and leaves the stick alone.
        Assert.False(DragFrom(host, pipeline, Centre(host.FindWithTag("Z0")!)));
        Assert.True(leader.expanded);
        var merge = menu.mergebutton[0]!;
        Assert.True(merge.ActiveInHierarchy, "two level-1 zombies show the level-1 merge button");

        Assert.False(DragFrom(host, pipeline, Centre(merge)));
        Assert.True(menu.entireUI[0]!.ActiveSelf, "the merge button opens its price panel");
        Assert.False(DragFrom(host, pipeline, Centre(menu.entireUI[0]!.Transform.Find("Close")!.SceneObject)));
        Assert.False(menu.entireUI[0]!.ActiveSelf);

        // Anywhere else the same drag steers.
        Assert.True(DragFrom(host, pipeline, new Vector2(640, 520)));
    }
}
