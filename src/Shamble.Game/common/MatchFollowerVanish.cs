using Shamble.Engine.Core;

namespace Shamble.Game.Common;

/// <summary>On a follower of the top-down match: when the follower goes (two of one level met), the match shows where.</summary>
public class MatchFollowerVanish : Behaviour
{
    protected override void OnDestroy()
    {
        if (VantreoTopDownManager.Instance is TopDownMatch { IsAlive: true } match)
        {
            match.FollowerVanished(Transform.Position);
        }
    }
}
