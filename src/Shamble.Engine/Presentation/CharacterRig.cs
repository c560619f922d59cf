using Shamble.Engine.Animation;
using Shamble.Engine.Core;

namespace Shamble.Engine.Presentation;

/// <summary>
/// Marks the root of a composed character, for the window to pose.
/// <para>
/// A character is a root object with this component and an <see cref="Animation.Animator"/> (on the root or a child),
/// and child objects with <see cref="Look"/>s whose <see cref="Look.Part"/> says what they are. The window draws
/// every look at its authored placement and, for looks of a rig, moves the parts by <see cref="Pose"/> and
/// <see cref="PoseTime"/>: the body bobs, the head nods, arms and legs swing about the top centre of their shape
/// (shoulder and hip: <see cref="Look.Offset"/> + half of <see cref="Look.Size"/>.Y up), a weapon follows the right arm.
/// Build it facing +Z, feet at the root's origin, arms hanging, for example: Body box (0.8, 1, 0.5) at y 1.3;
/// Head sphere 0.55 at y 2.1; arms (0.25, 0.8, 0.25) at x ±0.55, y 1.35; legs (0.3, 0.8, 0.3) at x ±0.2, y 0.4.
/// </para>
/// The pose comes from the animator's state names (<see cref="CharacterPoses.Classify"/>): the highest layer of
/// weight at least 0.5 whose state is not an idle one, else the first layer.
/// </summary>
public sealed class CharacterRig : Behaviour, IRegistered
{
    /// <summary>The animator to read; when empty, the first one on this object or its children, found when enabled.</summary>
    public Animator? Animator;

    /// <summary>Radius of the soft shadow under the character, world units.</summary>
    public float ShadowRadius = 0.6f;

    private readonly List<Look> _parts = new();
    private int _slot = -1;

    int IRegistered.RegistrySlot
    {
        get => _slot;
        set => _slot = value;
    }

    /// <summary>The looks of this character (found when enabled, or by <see cref="RefreshParts"/>), in hierarchy order.</summary>
    public IReadOnlyList<Look> Parts => _parts;

    public CharacterPose Pose => ReadPose(out _, out _);

    /// <summary>Normalized time of the state that gives the pose (passes played; the fraction is the cycle phase).</summary>
    public float PoseTime
    {
        get
        {
            ReadPose(out var layer, out var a);
            return a is null ? 0f : a.GetCurrentStateInfo(layer).NormalizedTime;
        }
    }

    /// <summary>Collects the looks below this object again (after parts were added or moved).</summary>
    public void RefreshParts()
    {
        foreach (var old in _parts)
        {
            if (old.Rig == this)
            {
                old.SetRig(null);
            }
        }

        _parts.Clear();
        SceneObject.GetComponentsInChildren(_parts, includeInactive: true);
        foreach (var look in _parts)
        {
            look.SetRig(this);
        }
    }

    protected override void OnEnable()
    {
        Animator ??= GetComponentInChildren<Animator>(includeInactive: true);
        RefreshParts();
        Host.Presentation.RigRegistry.Add(this);
    }

    protected override void OnDisable() => Host.Presentation.RigRegistry.Remove(this);

    private CharacterPose ReadPose(out int layer, out Animator? animator)
    {
        layer = 0;
        animator = Animator is { IsAlive: true } a ? a : null;
        if (animator is null || animator.LayerCount == 0)
        {
            return CharacterPose.Idle;
        }

        for (var li = animator.LayerCount - 1; li > 0; li--)
        {
            var pose = animator.GetCurrentPose(li);
            if (pose != CharacterPose.Idle && animator.GetLayerWeight(li) >= 0.5f)
            {
                layer = li;
                return pose;
            }
        }

        return animator.GetCurrentPose(0);
    }
}
