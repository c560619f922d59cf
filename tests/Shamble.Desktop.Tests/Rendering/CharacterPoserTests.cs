using System.Numerics;
using Shamble.Desktop.Rendering;
using Shamble.Engine.Presentation;

namespace Shamble.Desktop.Tests.Rendering;

public class CharacterPoserTests
{
    [Theory]
    [InlineData(CharacterPose.Walk, 0.25f, BodyPart.LeftLeg, 35f)] // legs swing opposite ways at the top of the stride
    [InlineData(CharacterPose.Walk, 0.25f, BodyPart.RightLeg, -35f)]
    [InlineData(CharacterPose.Walk, 0.25f, BodyPart.LeftArm, -30f)]
    [InlineData(CharacterPose.Attack, 0.4f, BodyPart.RightArm, 165f)] // the blow is raised high before it falls
    [InlineData(CharacterPose.Attack, 1.0f, BodyPart.RightArm, 0f)] // the next pass starts again
    [InlineData(CharacterPose.Win, 0.3f, BodyPart.LeftLeg, 0f)]
    public void Limbs_swing_forward_about_their_joint(CharacterPose pose, float time, BodyPart part, float forwardDegrees)
    {
        var joint = new Vector3(0.2f, 0.8f, 0f);
        var limb = CharacterPoser.Limb(pose, time, part, joint);

        // The joint stays put; the point below it moves forward (+Z) by the swing.
        Assert.True(Vector3.Distance(Vector3.Transform(joint, limb), joint) < 1e-4f);
        var hand = Vector3.Transform(joint - Vector3.UnitY, limb);
        var swung = MathF.Atan2(hand.Z - joint.Z, joint.Y - hand.Y) * 180f / MathF.PI;
        Assert.Equal(forwardDegrees, swung, 1);
    }

    [Fact]
    public void Dying_falls_onto_the_back_and_stays_down_and_getting_up_ends_upright()
    {
        var down = Vector3.Transform(new Vector3(0f, 2f, 0f), CharacterPoser.Body(CharacterPose.Die, 3.5f));
        Assert.True(down.Y < 0.01f && down.Z < -1.99f, $"the head of a dead character is at {down}");

        var up = CharacterPoser.Body(CharacterPose.GetUp, 1f);
        Assert.True(up.IsIdentity, "a character that got up stands upright");
    }
}
