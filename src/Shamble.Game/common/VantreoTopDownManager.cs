using Shamble.Engine.Core;

namespace Shamble.Game.Common;

/// <summary>
/// The match manager of a top-down scene, one per scene: it holds whether the match has ended. A second one
/// removes its own scene object when created. A derived manager that overrides a step calls the base step first
/// (and stops when the creation step removed it).
/// </summary>
public class VantreoTopDownManager : Behaviour
{
    /// <summary>The live manager of the host stepping on this thread.</summary>
    public static VantreoTopDownManager? Instance => Host.Current?.Singletons.Get<VantreoTopDownManager>();

    public bool GameEnded { get; private set; }

    protected override void Awake()
    {
        if (!Host.Singletons.TryRegister(typeof(VantreoTopDownManager), this))
        {
            Host.Destroy(SceneObject);
        }
    }

    protected override void Start() => GameEnded = false;

    public virtual void EndGame() => GameEnded = true;
}
