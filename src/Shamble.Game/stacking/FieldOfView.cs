using System.Numerics;
using Shamble.Engine.Core;
using Shamble.Engine.Physics;

namespace Shamble.Game.Stacking;

/// <summary>
/// The player's view cone: targets on <c>_targetMask</c> layers within <c>_viewRadius</c> whose bearing lies
/// within half of <c>_viewAngle</c> of the cone's axis. The bearing is measured from the candidate to the viewer,
/// so the cone opens along the object's back axis; the player's content turns this object round (yaw 180°) so the
/// cone looks where the player looks.
/// </summary>
public class FieldOfView : Behaviour
{
    [DesignerSet]
    internal float _viewRadius;

    [DesignerSet]
    internal float _viewAngle;

    [DesignerSet]
    internal int _targetMask;

    internal readonly List<Collider> _targetsInView = new();

    private readonly List<Collider> _gathered = new();

    public float ViewAngle => _viewAngle;

    public bool FindTargetInView()
    {
        Gather();
        foreach (var c in _gathered)
        {
            if (Passes(c))
            {
                return true;
            }
        }

        return false;
    }

    public List<Collider> ReturnTargetsInView()
    {
        _targetsInView.Clear();
        Gather();
        foreach (var c in _gathered)
        {
            if (Passes(c))
            {
                _targetsInView.Add(c);
            }
        }

        return _targetsInView;
    }

    public Vector3 DirFromAngle(float angleInDegrees, bool angleIsGlobal)
    {
        if (!angleIsGlobal)
        {
            angleInDegrees += Transform.EulerAngles.Y;
        }

        var a = angleInDegrees * 0.017453292f;
        return new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
    }

    public void SetFOVRadius(float radius) => _viewRadius = radius;

    public void SetFOWAngle(float angle) => _viewAngle = angle;

    private void Gather()
    {
        _gathered.Clear();
        Host.Physics.OverlapSphere(Transform.Position, _viewRadius, _gathered, _targetMask);
    }

    private bool Passes(Collider c)
    {
        var d = Transform.Position - c.Transform.Position;
        if (d.LengthSquared() < 1e-12f)
        {
            return true; // a target on the viewer itself has no bearing: it counts as in view
        }

        d = Vector3.Normalize(d);
        var cos = Math.Clamp(Vector3.Dot(Transform.Forward, d), -1f, 1f);
        var angle = MathF.Acos(cos) * (180f / MathF.PI);
        return angle < _viewAngle * 0.5f;
    }
}
