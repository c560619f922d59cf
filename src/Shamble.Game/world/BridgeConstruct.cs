using Shamble.Engine.Core;
using Shamble.Engine.Navigation;
using Shamble.Engine.UI;

namespace Shamble.Game.World;

/// <summary>
/// A bridge site (tagged "Bridge" while collecting): counts the bricks zombies lay on it, shows "placed/needed"
/// and the fraction, and once enough are in reveals <see cref="myBridge"/>, lifts its navigation obstacle, removes
/// its display (the parent of <see cref="myText"/>) and itself.
/// </summary>
public class BridgeConstruct : Behaviour
{
    /// <summary>The finished bridge, inactive until the site is complete.</summary>
    public SceneObject? myBridge;

    public int neededBricks;

    internal int currentBriks;

    /// <summary>Played for every brick laid.</summary>
    public EventHook placeFeel = new();

    /// <summary>Played when the bridge is completed.</summary>
    public EventHook getItDoneFeel = new();

    /// <summary>Shows "placed/needed"; its parent object is the site's display.</summary>
    public UIText? myText;

    public UISlider? mySlider;

    protected override void Start()
    {
        currentBriks = 0;
        attUI();
        SceneObject.Tag = "Bridge";
    }

    public void attUI()
    {
        if (myText is not null)
        {
            myText.Text = CountDisplay.Format(currentBriks, neededBricks);
        }

        if (mySlider is not null)
        {
            mySlider.Value = neededBricks == 0 ? 0f : (float)currentBriks / neededBricks;
        }
    }

    /// <summary>One more brick laid by a zombie.</summary>
    public void BrickAdded()
    {
        currentBriks += 1;
        attUI();
        placeFeel.Invoke();
        GetContructed();
    }

    /// <summary>Completes the site if enough bricks are in.</summary>
    public void GetContructed()
    {
        if (currentBriks < neededBricks)
        {
            return;
        }

        myBridge?.SetActive(true);
        SceneObject.Tag = "Untagged";
        getItDoneFeel.Invoke();
        Host.Destroy(GetComponent<NavMeshObstacle>());
        if (myText?.Transform.Parent is { } display)
        {
            Host.Destroy(display.SceneObject);
        }

        WorldObjectEnd.Record(SceneObject, WorldObjectEnd.Built, currentBriks, neededBricks);
        Host.Destroy(this);
    }
}
