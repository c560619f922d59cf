using Shamble.Engine.Core;

namespace Shamble.Game.Scenes;

/// <summary>Holds the podium positions at the end of a phase.</summary>
public class LevelEnd : Component
{
    public SceneObject[] podiumSpots = Array.Empty<SceneObject>();
}
