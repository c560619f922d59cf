using Shamble.Engine.Core;


namespace Shamble.Game.Scenes;

/// <summary>
/// One registered instance per component type T, kept in the host's registry (so two hosts never share
/// one). A second instance destroys its own scene object when created. <see cref="Instance"/> falls back
/// to the first active T in the loaded scenes, without registering it.
/// </summary>
public abstract class SingletonBase<T> : Behaviour where T : SingletonBase<T>
{
    /// <summary>The instance of the host stepping on this thread (see <see cref="Host.Current"/>).</summary>
    public static T? Instance
    {
        get
        {
            var host = Host.Current;
            if (host is null)
            {
                return null;
            }

            return host.Singletons.Get<T>() ?? host.FindObjectOfType<T>();
        }
    }

    /// <summary>The creation step; a derived class that overrides it calls this first.</summary>
    protected override void Awake()
    {
        if (!Host.Singletons.TryRegister(typeof(T), this))
        {
            Host.Destroy(SceneObject);
        }
    }
}
