/*
 * Builds a small scene from coloured shapes in a host of its own and moves a camera around it.
 * Create lays the ground and road, places five characters and six trees, then tags a camera and
 * calls Turn once, so the host it returns already has a placed view. Turn finds that camera again
 * by its tag and sets its position from the time it is given, so the class itself keeps no state
 * between calls.
 */
using System.Numerics;
using Shamble.Engine.Core;
using Shamble.Engine.Presentation;

namespace Shamble.Desktop.Window;

/// <summary>
/// The little scene behind the main menu: a leader and a few zombies on a patch of grass, with a slowly
/// turning camera. It is the window's own host, built in code, so the menu needs no content.
/// </summary>
internal static class MenuBackdrop
{
    public static Host Create()
    {
        var host = new Host();
        // The host is current only while the scene is built: the scope ends on return, but the
        // host itself goes to the caller undisposed.
        using var current = host.MakeCurrent();
        var ground = host.CreateObject("Ground").AddComponent<Look>();
        ground.Shape = LookShape.Plane;
        ground.Size = new Vector3(60f, 0f, 60f);
        ground.Color = Color.FromHex("#7fb069");
        ground.SharedMaterial = new Material { Name = "grass", Texture = "grass", TextureScale = new Vector2(0.5f, 0.5f) };

        var road = host.CreateObject("Road").AddComponent<Look>();
        road.Shape = LookShape.Plane;
        road.Size = new Vector3(4f, 0f, 60f);
        // The 0.01 lift keeps the road just above the ground plane; at equal height the two
        // surfaces would flicker through each other.
        road.Offset = new Vector3(6f, 0.01f, 0f);
        road.Color = Color.FromHex("#6b6b70");
        road.SharedMaterial = new Material { Name = "road", Texture = "road", TextureScale = new Vector2(0.25f, 0.25f) };

        Character(host, new Vector3(0f, 0f, 0f), 180f, "#7b4bb7", "#8fc26a", 1.15f);
        Character(host, new Vector3(-1.8f, 0f, -1.2f), 160f, "#5c7a4a", "#8fc26a", 0.9f);
        Character(host, new Vector3(1.7f, 0f, -1.4f), 200f, "#6b5a3a", "#9acb74", 0.95f);
        Character(host, new Vector3(-0.6f, 0f, -2.6f), 175f, "#4a5a6a", "#86b862", 0.85f);
        Character(host, new Vector3(4.5f, 0f, 3f), 230f, "#3a6fb0", "#f2c9a0", 1f);

        for (var i = 0; i < 6; i++)
        {
            var tree = host.CreateObject("Tree");
            // Trees step 3.1 along x, from -8 to 7.5, while i % 2 alternates z between 7 and 9 to
            // stagger the row.
            tree.Transform.Position = new Vector3(-8f + (i * 3.1f), 0f, 7f + (i % 2 * 2f));
            var trunk = tree.AddComponent<Look>();
            trunk.Shape = LookShape.Cylinder;
            trunk.Size = new Vector3(0.35f, 1.4f, 0.35f);
            trunk.Offset = new Vector3(0f, 0.7f, 0f);
            trunk.Color = Color.FromHex("#7a5230");
            var top = host.CreateObject("Crown", tree.Transform).AddComponent<Look>();
            top.Shape = LookShape.Cone;
            top.Size = new Vector3(1.8f, 2.6f, 1.8f);
            // The crown is 2.6 high and centred at 2.6, so it starts at 1.3, just below the
            // trunk's top at 1.4, and leaves no gap.
            top.Offset = new Vector3(0f, 2.6f, 0f);
            top.Color = Color.FromHex("#3f7d3a");
        }

        var cam = host.CreateObject("Main Camera");
        // Turn looks the camera up by this tag, so it must be set before the call below.
        cam.Tag = "MainCamera";
        var rig = cam.AddComponent<CameraRig>();
        rig.FieldOfView = 50f;
        Turn(host, 0f);
        return host;
    }

    /// <summary>Moves the backdrop's camera along its slow orbit.</summary>
    public static void Turn(Host host, float seconds)
    {
        var cam = host.FindWithTag("MainCamera");
        if (cam is null)
        {
            return;
        }

        // Takes total elapsed seconds, not a frame's step: the angle starts at 0.6 radians and
        // gains 0.12 a second, one orbit in about 52 seconds. At 0 the camera stands near (5.1,
        // 5.5, -7.4).
        var a = 0.6f + (seconds * 0.12f);
        cam.Transform.Position = new Vector3(MathF.Sin(a) * 9f, 5.5f, -MathF.Cos(a) * 9f);
        cam.Transform.LookAt(new Vector3(0f, 2.4f, 0f));
    }

    private static void Character(Host host, Vector3 at, float yaw, string shirt, string skin, float scale)
    {
        var root = host.CreateObject("Character");
        root.Transform.Position = at;
        root.Transform.Rotation = MathUtil.FromEulerDegrees(new Vector3(0f, yaw, 0f));
        // Scales the parts together, since each is a child of this root.
        root.Transform.LocalScale = new Vector3(scale);
        Part(host, root, BodyPart.Body, LookShape.Box, new Vector3(0.8f, 1f, 0.5f), new Vector3(0f, 1.3f, 0f), shirt);
        Part(host, root, BodyPart.Head, LookShape.Sphere, new Vector3(0.55f, 0.55f, 0.55f), new Vector3(0f, 2.1f, 0f), skin);
        Part(host, root, BodyPart.LeftArm, LookShape.Box, new Vector3(0.25f, 0.8f, 0.25f), new Vector3(-0.55f, 1.35f, 0f), skin);
        Part(host, root, BodyPart.RightArm, LookShape.Box, new Vector3(0.25f, 0.8f, 0.25f), new Vector3(0.55f, 1.35f, 0f), skin);
        Part(host, root, BodyPart.LeftLeg, LookShape.Box, new Vector3(0.3f, 0.8f, 0.3f), new Vector3(-0.2f, 0.4f, 0f), "#3b4566");
        Part(host, root, BodyPart.RightLeg, LookShape.Box, new Vector3(0.3f, 0.8f, 0.3f), new Vector3(0.2f, 0.4f, 0f), "#3b4566");
        root.AddComponent<CharacterRig>();
    }

    private static void Part(Host host, SceneObject root, BodyPart part, LookShape shape, Vector3 size, Vector3 offset, string color)
    {
        var look = host.CreateObject(part.ToString(), root.Transform).AddComponent<Look>();
        look.Shape = shape;
        look.Size = size;
        // Placement goes into the look's offset, leaving the part's own transform at the root's
        // origin.
        look.Offset = offset;
        look.Part = part;
        look.Color = Color.FromHex(color);
    }
}
