using Shamble.Engine.Core;

namespace Shamble.Game.Common;

/// <summary>One swinging child of a <see cref="TreeSwinger"/> with its own speeds, amplitudes and heading.</summary>
public sealed class SwingingTree
{
    public Transform tree;
    public float speedX;
    public float speedY;
    public float maxAngleX;
    public float maxAngleY;
    public float direction;

    public SwingingTree(Transform tree, float speedX, float speedY, float maxAngleX, float maxAngleY, float direction)
    {
        this.tree = tree;
        this.speedX = speedX;
        this.speedY = speedY;
        this.maxAngleX = maxAngleX;
        this.maxAngleY = maxAngleY;
        this.direction = direction;
    }
}
