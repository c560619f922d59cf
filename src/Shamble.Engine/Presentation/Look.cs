using System.Numerics;
using Shamble.Engine.Core;

namespace Shamble.Engine.Presentation;

/// <summary>The primitive shapes a look can be; each is the unit shape (filling a 1 × 1 × 1 box at the origin) scaled by <see cref="Look.Size"/>.</summary>
public enum LookShape
{
    Box,
    Sphere,

    /// <summary>Upright: Size.X and Size.Z are the diameter, Size.Y the whole height.</summary>
    Capsule,

    /// <summary>Upright, like the capsule.</summary>
    Cylinder,

    /// <summary>Flat in the XZ plane, facing up; Size.Y is ignored.</summary>
    Plane,

    /// <summary>Upright, tip up.</summary>
    Cone,
}

/// <summary>Which part of a composed character a look is, so the window can pose it (see <see cref="CharacterRig"/>).</summary>
public enum BodyPart
{
    None,
    Body,
    Head,
    LeftArm,
    RightArm,
    LeftLeg,
    RightLeg,
    Weapon,
    Prop,
}

/// <summary>
/// A drawable primitive on its object: a shape of <see cref="Size"/> placed at <see cref="Offset"/> and turned by
/// <see cref="Euler"/> in the object's space, tinted by <see cref="Color"/> times its material's color.
/// Visible while enabled on an active object; the window finds it through <see cref="PresentationSystem.Looks"/>.
/// </summary>
public sealed class Look : Behaviour, IRegistered
{
    public LookShape Shape;
    public Vector3 Size = Vector3.One;

    /// <summary>Centre of the shape in the object's space.</summary>
    public Vector3 Offset;

    /// <summary>Turn of the shape in the object's space, degrees.</summary>
    public Vector3 Euler;

    public Color Color = Color.White;

    /// <summary>The material as authored, shared with every look that names it.</summary>
    public Material? SharedMaterial;

    public BodyPart Part;
    public bool CastShadow = true;

    private Material? _instance;
    private CharacterRig? _rig;
    private int _slot = -1;

    int IRegistered.RegistrySlot
    {
        get => _slot;
        set => _slot = value;
    }

    /// <summary>
    /// This look's own material: the first read makes a copy of <see cref="SharedMaterial"/> (or a plain one), so
    /// changes stay on this look. Setting it makes the look use exactly the given material.
    /// </summary>
    public Material Material
    {
        get => _instance ??= SharedMaterial?.Clone() ?? new Material { Name = "(Instance)" };
        set => _instance = value;
    }

    /// <summary>The material the window draws: the look's own once it has one, else the shared one (may be none).</summary>
    public Material? DrawnMaterial => _instance ?? SharedMaterial;

    /// <summary><see cref="Color"/> times the drawn material's color.</summary>
    public Color DrawnColor => DrawnMaterial is { } m ? Color * m.Color : Color;

    public bool IsVisible => IsActiveAndEnabled;

    /// <summary>The character this look is a part of: the nearest <see cref="CharacterRig"/> on its object or an ancestor when it was enabled.</summary>
    public CharacterRig? Rig => _rig is { IsAlive: true } ? _rig : null;

    /// <summary>Shape to object space: size, then turn, then offset.</summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(Size) * Matrix4x4.CreateFromQuaternion(MathUtil.FromEulerDegrees(Euler)) * Matrix4x4.CreateTranslation(Offset);

    /// <summary>Shape to world space, with any scale punch playing on the look's object or an ancestor.</summary>
    public Matrix4x4 WorldMatrix => Host.Presentation.ModelMatrix(this);

    internal void SetRig(CharacterRig? rig) => _rig = rig;

    protected override void OnEnable()
    {
        _rig = GetComponentInParent<CharacterRig>();
        Host.Presentation.LookRegistry.Add(this);
    }

    protected override void OnDisable() => Host.Presentation.LookRegistry.Remove(this);
}
