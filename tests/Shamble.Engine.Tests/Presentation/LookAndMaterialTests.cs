/*
 * Checks how things are given their look: materials and their texture offsets, the registry of
 * looks to draw, a look's world matrix, the pose a character rig picks, and colors read from hex.
 * The material and color tests call the types directly, while those for looks and rigs build
 * objects in a host. Where components depend on settings or on one another, they are added inside
 * DeferMoments, so that they start up only once the whole set is in place.
 */
using System.Numerics;
using Shamble.Engine.Animation;
using Shamble.Engine.Core;
using Shamble.Engine.Presentation;

using static Shamble.Engine.Tests.TestHost;

namespace Shamble.Engine.Tests.Presentation;

public class LookAndMaterialTests
{
    [Theory]
    [InlineData("_BaseMap")]
    [InlineData("_MainTex")]
    public void Texture_offset_is_the_main_texture_under_either_name(string property)
    {
        var m = new Material { Texture = "water" };
        // Both names write the one offset that the material has, so a value set under "_MainTex"
        // is read back under "_BaseMap".
        m.SetTextureOffset(property, new Vector2(0f, 1.5f));
        Assert.Equal(new Vector2(0f, 1.5f), m.GetTextureOffset("_BaseMap"));
        Assert.Equal(new Vector2(0f, 1.5f), m.TextureOffset);
    }

    [Fact]
    public void Unknown_texture_property_is_refused_with_the_names_that_work()
    {
        var e = Assert.Throws<ArgumentException>(() => new Material().SetTextureOffset("_DetailMap", Vector2.One));
        Assert.Contains("\"_BaseMap\"", e.Message);
    }

    [Fact]
    public void Material_read_from_a_look_is_its_own_copy_and_clones_share_the_authored_one()
    {
        var host = TestHost.Create();
        var shared = new Material { Name = "water", Texture = "water", Color = Color.Blue };
        var o = host.CreateObject("river");
        Look look;
        using (host.DeferMoments())
        {
            look = o.AddComponent<Look>();
            look.SharedMaterial = shared;
        }

        // The clone is made before the first look's Material is read. That read gives a copy to
        // the first look alone, so the clone must go on drawing the authored material.
        var clone = host.Instantiate(o).GetComponent<Look>()!;
        // Until Material is read, the look draws the shared material itself and no copy is in use.
        Assert.Same(shared, look.DrawnMaterial);

        // Reading this property has an effect: the first read makes the look's own copy and
        // switches drawing to it, and later reads return that same copy. Code that only wants to
        // inspect the material should read SharedMaterial or DrawnMaterial.
        var own = look.Material;
        own.SetTextureOffset("_BaseMap", new Vector2(0f, 0.5f));

        Assert.NotSame(shared, own);
        Assert.Same(own, look.Material);
        Assert.Same(own, look.DrawnMaterial);
        Assert.Equal(Vector2.Zero, shared.TextureOffset);
        Assert.Equal(("water (Instance)", Color.Blue), (own.Name, own.Color));
        Assert.Same(shared, clone.SharedMaterial);
        Assert.Same(shared, clone.DrawnMaterial);
    }

    [Fact]
    public void Material_validation_names_the_unknown_texture()
    {
        var problems = new List<(string RelativePath, string Message)>();
        // Validate throws nothing for an unknown texture; it adds the problem to the list, with
        // the path of the property relative to the material.
        new Material { Texture = "marble" }.Validate(problems);
        Assert.Equal("/Texture", Assert.Single(problems).RelativePath);
        Assert.Contains("unknown texture 'marble'", problems[0].Message);
    }

    [Fact]
    public void Looks_are_listed_while_enabled_on_active_objects()
    {
        var host = TestHost.Create();
        var a = host.CreateObject("a").AddComponent<Look>();
        var b = host.CreateObject("b").AddComponent<Look>();
        // Looks come in the order they were added, which the array comparison relies on.
        Assert.Equal(new[] { a, b }, host.Presentation.Looks.ToArray());

        // Two separate ways out of the list: deactivating the object, and disabling the component
        // while its object stays active.
        a.SceneObject.SetActive(false);
        b.Enabled = false;
        Assert.Empty(host.Presentation.Looks.ToArray());
        Assert.False(a.IsVisible);

        a.SceneObject.SetActive(true);
        // Only a returns, since b's component is still disabled.
        Assert.Equal(new[] { a }, host.Presentation.Looks.ToArray());
    }

    [Fact]
    public void A_run_that_never_draws_keeps_the_registries_as_small_as_what_is_alive()
    {
        // Headless runs never read the spans; destroyed looks must not pile up as holes.
        var host = TestHost.Create();
        for (var frame = 0; frame < 200; frame++)
        {
            for (var i = 0; i < 50; i++)
            {
                // Over the run 200 × 50 = 10,000 looks come and go, so a registry that kept their
                // slots would end far above the limit below.
                host.Destroy(host.CreateObject("spark").AddComponent<Look>().SceneObject);
            }

            host.Step(Frame);
        }

        host.CreateObject("kept").AddComponent<Look>();
        host.Step(Frame);

        // 51 leaves room for the 50 slots of one frame plus the look that was kept. The registry
        // is asked directly, because reading the Looks span would be what a headless run never
        // does.
        Assert.True(host.Presentation.LookRegistry.Count <= 51, $"{host.Presentation.LookRegistry.Count} slots for 1 live look");
        Assert.Equal(1, host.Presentation.LookRegistry.LiveCount);
    }

    [Fact]
    public void World_matrix_places_the_shape_on_its_object_and_follows_a_scale_punch()
    {
        var host = TestHost.Create();
        var o = host.CreateObject("crate");
        o.Transform.Position = new Vector3(10, 0, 0);
        o.Transform.Rotation = MathUtil.FromEulerDegrees(0, 90, 0);
        var look = o.AddComponent<Look>();
        look.Size = new Vector3(2, 1, 1);
        look.Offset = new Vector3(0, 0, 1);

        // A quarter turn takes forward (+Z) to +X, so the offset of 1 puts the centre at 10 + 1 =
        // 11. The shape's edge at 0.5 is scaled by the size of 2 to 1 and turned to −Z.
        var m = look.WorldMatrix;
        Assert.True(Vector3.Distance(new Vector3(11, 0, 0), Vector3.Transform(Vector3.Zero, m)) < 1e-4f, "centre: offset forward, turned to +X");
        Assert.True(Vector3.Distance(new Vector3(11, 0, -1), Vector3.Transform(new Vector3(0.5f, 0, 0), m)) < 1e-4f, "the shape's +X half-width turned to −Z");

        host.Presentation.AddPunch(o.Transform, 1f, 1f);
        host.RunFrames(32, 1f / 64f);
        // The matrix has to be read again, as m holds the values from before the punch. Half-way
        // through its 1 s the punch of 1 peaks at a scale of 2, which also doubles the offset: 10
        // + 2 × 1 = 12.
        var punched = Vector3.Transform(Vector3.Zero, look.WorldMatrix);
        Assert.True(Vector3.Distance(new Vector3(12, 0, 0), punched) < 1e-3f, "twice as large about the object's position");
    }

    /// <summary>
    /// State names are free text, not the names of the enum: several may share a pose, and spaces,
    /// odd spellings and leading digits occur. Any change to the classification has to keep these
    /// pairs.
    /// </summary>
    [Theory]
    [InlineData("Idle", CharacterPose.Idle)]
    [InlineData("Walking", CharacterPose.Walk)]
    [InlineData("Moving", CharacterPose.Walk)]
    [InlineData("atackZombie", CharacterPose.Attack)]
    [InlineData("Destroy", CharacterPose.Destroy)]
    [InlineData("Pick Up", CharacterPose.PickUp)]
    [InlineData("Throw", CharacterPose.Throw)]
    [InlineData("Dancing", CharacterPose.Dance)]
    [InlineData("Getup", CharacterPose.GetUp)]
    [InlineData("Die", CharacterPose.Die)]
    [InlineData("TakeDamage", CharacterPose.Hit)]
    [InlineData("SwordSwing", CharacterPose.Attack)]
    [InlineData("1stPlace", CharacterPose.Win)]
    public void State_names_map_to_poses(string state, CharacterPose pose) => Assert.Equal(pose, CharacterPoses.Classify(state));

    [Fact]
    public void Character_rig_poses_from_the_highest_weighted_layer_that_is_not_idle()
    {
        var host = TestHost.Create();
        var c = new AnimatorController().AddBool("Moving");
        // The transition names its target by text, so "Walk" may be added to the layer afterwards.
        c.AddLayer("Base").AddState("Idle").AddTransition("Walk").When("Moving", AnimatorConditionMode.If);
        c.Layers[0].AddState("Walk");
        c.AddLayer("Upper", weight: 0f).AddState("Empty");
        c.Layers[1].AddState("Attack");
        var root = host.CreateObject("zombie");
        var arm = host.CreateObject("arm", root.Transform);
        CharacterRig rig;
        Animator animator;
        Look armLook;
        using (host.DeferMoments())
        {
            animator = root.AddComponent<Animator>();
            animator.Controller = c;
            rig = root.AddComponent<CharacterRig>();
            armLook = arm.AddComponent<Look>();
            armLook.Part = BodyPart.RightArm;
        }

        // These links are made by the components themselves when the scope closes: the rig finds
        // the animator on its own object, and the arm's look finds the rig on its parent.
        Assert.Same(animator, rig.Animator);
        Assert.Same(rig, armLook.Rig);
        Assert.Equal(new[] { armLook }, rig.Parts);

        animator.SetBool("Moving", true);
        host.RunFrames(1, 1f / 64f);
        Assert.Equal(CharacterPose.Walk, rig.Pose);

        // Layer 1 now plays Attack, but at weight 0 it has no say and the walk remains.
        animator.Play("Attack", 1);
        Assert.Equal(CharacterPose.Walk, rig.Pose);
        // No frame runs between this and the check, so the pose must follow a changed weight at
        // once.
        animator.SetLayerWeight(1, 1f);
        Assert.Equal(CharacterPose.Attack, rig.Pose);
    }

    /// <summary>
    /// The hash is optional. Six digits give an opaque color and eight carry alpha last: 80 is 128
    /// of 255.
    /// </summary>
    [Theory]
    [InlineData("#ff8000", 1f, 128f / 255f, 0f, 1f)]
    [InlineData("00ff0080", 0f, 1f, 0f, 128f / 255f)]
    public void Colors_parse_from_hex(string hex, float r, float g, float b, float a) =>
        Assert.Equal(new Color(r, g, b, a), Color.FromHex(hex));

    [Fact]
    public void Bad_hex_color_names_the_text()
    {
        // Five digits fit neither the six-digit nor the eight-digit form, and the message has to
        // quote the text as it was given.
        var e = Assert.Throws<FormatException>(() => Color.FromHex("#12345"));
        Assert.Contains("'#12345'", e.Message);
    }
}
