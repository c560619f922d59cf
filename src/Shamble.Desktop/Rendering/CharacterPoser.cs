using System.Numerics;
using Shamble.Engine.Core;
using Shamble.Engine.Presentation;

namespace Shamble.Desktop.Rendering;

/// <summary>
/// Procedural poses of composed characters (see <see cref="CharacterRig"/>): from the pose and the state's
/// normalized time, how each body part turns about its joint and how the whole body leans, bobs or falls.
/// Characters face +Z with y up; an arm or leg swung forward by <c>a</c> degrees turns by −a about x.
/// Pure math on engine-space matrices (row vectors, as System.Numerics).
/// </summary>
public static class CharacterPoser
{
    private const float Deg = MathF.PI / 180f;

    /// <summary>
    /// The turn of one part about its joint, in the part object's space: arms and legs swing about the top centre
    /// of their shape, the head nods about its base, a weapon follows the right arm's joint.
    /// </summary>
    public static Matrix4x4 Limb(CharacterPose pose, float poseTime, BodyPart part, Vector3 joint)
    {
        var (forward, side) = Angles(pose, Cycle(poseTime), Once(poseTime), part);
        if (forward == 0f && side == 0f)
        {
            return Matrix4x4.Identity;
        }

        var turn = Matrix4x4.CreateRotationX(-forward * Deg) * Matrix4x4.CreateRotationZ(side * Deg);
        return Matrix4x4.CreateTranslation(-joint) * turn * Matrix4x4.CreateTranslation(joint);
    }

    /// <summary>The whole character's lean, fall, turn and bob, about its feet, in the rig's space.</summary>
    public static Matrix4x4 Body(CharacterPose pose, float poseTime)
    {
        var u = Cycle(poseTime);
        var once = Once(poseTime);
        var s = MathF.Sin(u * MathF.Tau);
        var hump = MathF.Sin(u * MathF.PI);
        float pitch = 0f, yaw = 0f, bob = 0f;
        switch (pose)
        {
            case CharacterPose.Idle: bob = 0.02f * s; break;
            case CharacterPose.Walk: bob = 0.07f * MathF.Abs(s); pitch = 4f; break;
            case CharacterPose.Attack: pitch = 12f * hump; break;
            case CharacterPose.Destroy: pitch = 18f * hump; break;
            case CharacterPose.PickUp: pitch = 35f * hump; break;
            case CharacterPose.Throw: pitch = -8f + (16f * hump); break;
            case CharacterPose.Place: pitch = 22f * hump; break;
            case CharacterPose.Push: pitch = 15f; bob = 0.03f * MathF.Abs(s); break;
            case CharacterPose.Dance: yaw = 25f * s; bob = 0.1f * MathF.Abs(s); break;
            case CharacterPose.GetUp: pitch = -90f * (1f - Smooth(once)); break;
            case CharacterPose.Die: pitch = -90f * Smooth(once); break;
            case CharacterPose.Hit: pitch = -14f * hump; break;
            case CharacterPose.Win: bob = 0.25f * MathF.Abs(MathF.Sin(u * MathF.Tau * 2f)); break;
            case CharacterPose.Spin: yaw = 360f * u; break;
        }

        if (pitch == 0f && yaw == 0f && bob == 0f)
        {
            return Matrix4x4.Identity;
        }

        return Matrix4x4.CreateRotationY(yaw * Deg) * Matrix4x4.CreateRotationX(pitch * Deg) * Matrix4x4.CreateTranslation(0f, bob, 0f);
    }

    /// <summary>Whether the pose moves the whole body (then parts must be posed in the rig's space).</summary>
    public static bool MovesBody(CharacterPose pose, float poseTime) => !Body(pose, poseTime).IsIdentity;

    /// <summary>The joint a part turns about, in its object's space: top centre for limbs and weapons, base for the head.</summary>
    public static Vector3 Joint(BodyPart part, Vector3 offset, Vector3 size) => part switch
    {
        BodyPart.Head => offset - new Vector3(0f, size.Y * 0.5f, 0f),
        BodyPart.Body => offset - new Vector3(0f, size.Y * 0.5f, 0f),
        _ => offset + new Vector3(0f, size.Y * 0.5f, 0f),
    };

    /// <summary>Forward swing and sideways raise of a part, degrees.</summary>
    private static (float Forward, float Side) Angles(CharacterPose pose, float u, float once, BodyPart part)
    {
        var s = MathF.Sin(u * MathF.Tau);
        var hump = MathF.Sin(u * MathF.PI);
        var left = part is BodyPart.LeftArm or BodyPart.LeftLeg;
        var arm = part is BodyPart.LeftArm or BodyPart.RightArm or BodyPart.Weapon;
        var leg = part is BodyPart.LeftLeg or BodyPart.RightLeg;
        var right = part is BodyPart.RightArm or BodyPart.Weapon;
        switch (pose)
        {
            case CharacterPose.Idle:
                return arm ? (3f * s, left ? -3f : 3f) : default;
            case CharacterPose.Walk:
            case CharacterPose.Push when leg:
                var swing = pose == CharacterPose.Push ? 20f : 35f;
                if (leg)
                {
                    return (left ? swing * s : -swing * s, 0f);
                }

                if (part == BodyPart.Head)
                {
                    return (3f * s, 0f);
                }

                return arm ? (left ? -30f * s : 30f * s, 0f) : default;
            case CharacterPose.Push:
                return arm ? (85f, 0f) : default;
            case CharacterPose.Attack:
                if (right)
                {
                    return (u < 0.4f ? MathUtil.Lerp(0f, 165f, u / 0.4f) : MathUtil.Lerp(165f, 15f, (u - 0.4f) / 0.6f), 0f);
                }

                return arm ? (25f * hump, 0f) : default;
            case CharacterPose.Destroy:
                return arm ? (u < 0.45f ? MathUtil.Lerp(10f, 170f, u / 0.45f) : MathUtil.Lerp(170f, 40f, (u - 0.45f) / 0.55f), 0f) : default;
            case CharacterPose.PickUp:
                return arm ? (75f * hump, 0f) : default;
            case CharacterPose.Throw:
                return arm ? (u < 0.4f ? MathUtil.Lerp(90f, 175f, u / 0.4f) : MathUtil.Lerp(175f, 45f, (u - 0.4f) / 0.6f), 0f) : default;
            case CharacterPose.Place:
                return arm ? (80f * hump, 0f) : default;
            case CharacterPose.Dance:
                if (arm)
                {
                    return (140f + ((left ? 25f : -25f) * s), left ? -30f : 30f);
                }

                return leg ? ((left ? 15f : -15f) * s, 0f) : default;
            case CharacterPose.GetUp:
                return arm ? (60f * (1f - Smooth(once)), 0f) : default;
            case CharacterPose.Die:
                return arm ? (-70f * Smooth(once), left ? -25f : 25f) : default;
            case CharacterPose.Hit:
                return arm ? (-25f * hump, left ? -20f * hump : 20f * hump) : default;
            case CharacterPose.Win:
                return arm ? (165f, left ? -15f : 15f) : default;
            case CharacterPose.Spin:
                return arm ? (0f, left ? -90f : 90f) : default;
            default:
                return default;
        }
    }

    /// <summary>The phase within the current pass of a looping state, 0 … 1.</summary>
    private static float Cycle(float poseTime) => float.IsFinite(poseTime) ? poseTime - MathF.Floor(poseTime) : 0f;

    /// <summary>Progress of a one-shot state (falls, getting up): held at 1 after the first pass.</summary>
    private static float Once(float poseTime) => float.IsFinite(poseTime) ? Math.Clamp(poseTime, 0f, 1f) : 1f;

    private static float Smooth(float x) => x * x * (3f - (2f * x));
}
