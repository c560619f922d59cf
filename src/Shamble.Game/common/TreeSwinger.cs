using Shamble.Engine.Core;

namespace Shamble.Game.Common;

/// <summary>
/// Swings every direct child of its object (trees, poles, hanging things) back and forth on a sine of game time,
/// each with its own random speed, amplitude and heading drawn on the first frame. Children added later do not
/// swing. Speeds are radians per second, angles and the heading degrees.
/// </summary>
public class TreeSwinger : Behaviour
{
    public float swingSpeedX;
    public float swingSpeedRandomnessX;
    public float swingSpeedY;
    public float swingSpeedRandomnessY;
    public float swingMaxAngleX;
    public float swingMaxAngleRandomnessX;
    public float swingMaxAngleY;
    public float swingMaxAngleRandomnessY;
    public float direction;
    public float directionRandomness;
    public bool enableYAxisSwinging;

    private readonly List<SwingingTree> trees = new();

    internal IReadOnlyList<SwingingTree> Trees => trees;

    protected override void Start()
    {
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            trees.Add(Draw(children[i]));
        }
    }

    protected override void Update()
    {
        var t = Host.Time.Time;
        foreach (var s in trees)
        {
            if (!s.tree.SceneObject.IsAlive)
            {
                continue;
            }

            var y = enableYAxisSwinging ? s.maxAngleY * MathF.Sin(t * s.speedY) : s.direction;
            s.tree.Rotation = MathUtil.FromEulerDegrees(s.maxAngleX * MathF.Sin(t * s.speedX), y, 0f);
        }
    }

    /// <summary>After a designer value changed: every swinging child back upright, with its values drawn again.</summary>
    public void OnValidate()
    {
        for (var i = 0; i < trees.Count; i++)
        {
            trees[i].tree.Rotation = System.Numerics.Quaternion.Identity;
            trees[i] = Draw(trees[i].tree);
        }
    }

    private SwingingTree Draw(Transform child)
    {
        var speedX = Offset(swingSpeedRandomnessX);
        var speedY = Offset(swingSpeedRandomnessY);
        var angleX = Offset(swingMaxAngleRandomnessX);
        var angleY = Offset(swingMaxAngleRandomnessY);
        var heading = Offset(directionRandomness);
        return new SwingingTree(child, swingSpeedX + speedX, swingSpeedY + speedY, swingMaxAngleX + angleX, swingMaxAngleY + angleY, direction + heading);
    }

    /// <summary>
    /// A uniform offset in [−r, r]. Without randomness the offset is 0 and nothing is drawn, so swingers without
    /// randomness leave the scene's random sequence (which the level's people and pickups use) as it was.
    /// </summary>
    private float Offset(float r) => r == 0f ? 0f : Host.Random.Range(-r, r);
}
