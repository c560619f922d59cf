using Shamble.Engine.Core;
using Shamble.Engine.Physics;
using Shamble.Game.Horde;

namespace Shamble.Game.World;

/// <summary>
/// A level gate: a barrier that vanishes, showing <see cref="uiToApear"/>, once the leader's level reaches
/// <see cref="levelNeeded"/>. It tests the level on its first frame and when the leader touches it; a closed gate
/// shows its hint (<see cref="returnTutorial"/>) on contact.
/// </summary>
public class LevelNeeded : Behaviour
{
    public int levelNeeded;

    /// <summary>Shown when the gate opens.</summary>
    public SceneObject? uiToApear;

    /// <summary>Hint shown when the leader touches the closed gate; may be empty.</summary>
    public SceneObject? returnTutorial;

    private SceneObject? player;

    protected override void Start()
    {
        player = Host.FindWithTag("Player");
        if (player?.GetComponent<Status>() is { } s && s.level >= levelNeeded)
        {
            getItDone();
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player"))
        {
            return;
        }

        if (other.SceneObject.GetComponent<Status>() is { } s && s.level >= levelNeeded)
        {
            getItDone();
        }
        else
        {
            returnTutorial?.SetActive(true);
        }
    }

    /// <summary>Opens the gate: shows <see cref="uiToApear"/> and removes the gate.</summary>
    public void getItDone()
    {
        if (uiToApear is null)
        {
            Host.Log.LogOnce("gate-no-ui-" + SceneObject.Name, $"Level gate '{SceneObject.Name}' has no uiToApear; it opens without showing anything.");
        }

        uiToApear?.SetActive(true);
        Host.Destroy(SceneObject);
    }
}
