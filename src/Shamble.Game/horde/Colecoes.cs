using Shamble.Engine.Core;


namespace Shamble.Game.Horde;

/// <summary>
/// The template registry, on the object tagged "List": humans and zombies by level (element L−1 is level L)
/// and gender, and the coin and log pickups.
/// </summary>
public class Colecoes : Behaviour
{
    public SceneObject?[] AllhumansM = Array.Empty<SceneObject?>();
    public SceneObject?[] AllhumansW = Array.Empty<SceneObject?>();
    public SceneObject?[] AllzombiesM = Array.Empty<SceneObject?>();
    public SceneObject?[] AllzombiesW = Array.Empty<SceneObject?>();
    public SceneObject? coin;
    public SceneObject? wood;

    /// <summary>The registry of the scene: the <see cref="Colecoes"/> on the object tagged "List".</summary>
    public static Colecoes? Find(Host host) => host.FindWithTag("List")?.GetComponent<Colecoes>();
}
