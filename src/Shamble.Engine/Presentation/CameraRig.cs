using System.Numerics;
using Shamble.Engine.Core;

namespace Shamble.Engine.Presentation;

/// <summary>
/// The game camera, on the object tagged "MainCamera": follows <see cref="Target"/> at <see cref="Offset"/>
/// after every frame's updates, looks at the target, and plays zoom requests. The window reads its object's
/// placement, <see cref="CurrentFieldOfView"/> and the shake.
/// <para>
/// A zoom request moves the field of view linearly to the requested one over its transition, holds it, then
/// moves it back to <see cref="FieldOfView"/> over its return; all in game time (frozen at time scale 0),
/// stepped with the animators. A new request replaces the running one, starting from the current view.
/// </para>
/// </summary>
public sealed class CameraRig : Behaviour, IRegistered
{
    public Transform? Target;

    /// <summary>World-space offset of the camera from the target.</summary>
    public Vector3 Offset = new(0f, 12f, -9f);

    /// <summary>Vertical field of view at rest, degrees.</summary>
    public float FieldOfView = 60f;

    /// <summary>How fast the camera closes on its follow point, per second (0 = at once).</summary>
    public float Smoothing = 5f;

    /// <summary>Offset of the point looked at from the target.</summary>
    public Vector3 LookOffset = new(0f, 1f, 0f);

    private ZoomPhase _phase;
    private float _zoomTime;
    private float _zoomFrom;
    private float _zoomTo;
    private float _transition;
    private float _hold;
    private float _return;
    private float _current = float.NaN;
    private int _followedFrame = -1;
    private bool _placed;
    private int _slot = -1;

    private enum ZoomPhase
    {
        None,
        In,
        Hold,
        Out,
    }

    int IRegistered.RegistrySlot
    {
        get => _slot;
        set => _slot = value;
    }

    /// <summary>The field of view to draw with now, degrees.</summary>
    public float CurrentFieldOfView => _phase == ZoomPhase.None || float.IsNaN(_current) ? FieldOfView : _current;

    public bool IsZooming => _phase != ZoomPhase.None;

    /// <summary>Sum of the running camera shakes, world units.</summary>
    public float ShakeAmount => Host.Presentation.ShakeAmount;

    /// <summary>Where the window should put the camera this frame, shake included.</summary>
    public Vector3 ShakeOffset => Host.Presentation.ShakeOffset;

    /// <summary>The point the camera looks at.</summary>
    public Vector3 LookPoint => (Target is { SceneObject.IsAlive: true } t ? t.Position : Transform.Position + Transform.Forward) + LookOffset;

    /// <summary>
    /// Zooms to <paramref name="fieldOfView"/> over <paramref name="transition"/> seconds, holds it for
    /// <paramref name="hold"/> seconds, then returns to <see cref="FieldOfView"/> over <paramref name="returnDuration"/> seconds.
    /// </summary>
    public void RequestZoom(float fieldOfView, float transition, float hold, float returnDuration)
    {
        _zoomFrom = CurrentFieldOfView;
        _zoomTo = fieldOfView;
        _transition = Math.Max(0f, transition);
        _hold = Math.Max(0f, hold);
        _return = Math.Max(0f, returnDuration);
        _zoomTime = 0f;
        _phase = ZoomPhase.In;
        _current = _zoomFrom;
        AdvanceZoom(0f);
    }

    /// <summary>Ends any zoom at once, back at <see cref="FieldOfView"/>.</summary>
    public void StopZoom() => _phase = ZoomPhase.None;

    /// <summary>Puts the camera on its follow point now, without smoothing.</summary>
    public void SnapToTarget()
    {
        _placed = false;
        _followedFrame = -1;
        FollowNow();
    }

    /// <summary>Moves the camera for this frame (once per frame; billboards call it so they face the camera's final placement).</summary>
    public void FollowNow()
    {
        var frame = Host.Time.FrameCount;
        if (_followedFrame == frame && _placed)
        {
            return;
        }

        _followedFrame = frame;
        if (Target is not { SceneObject.IsAlive: true } target)
        {
            return;
        }

        var desired = target.Position + Offset;
        var dt = Host.Time.DeltaTime;
        if (!_placed || Smoothing <= 0f)
        {
            Transform.Position = desired;
            _placed = true;
        }
        else if (dt > 0f)
        {
            Transform.Position = Vector3.Lerp(Transform.Position, desired, 1f - MathF.Exp(-Smoothing * dt));
        }

        Transform.LookAt(target.Position + LookOffset);
    }

    protected override void OnEnable() => Host.Presentation.CameraRegistry.Add(this);

    protected override void OnDisable() => Host.Presentation.CameraRegistry.Remove(this);

    protected override void LateUpdate() => FollowNow();

    /// <summary>Steps the zoom by <paramref name="dt"/> game seconds.</summary>
    internal void AdvanceZoom(float dt)
    {
        if (_phase == ZoomPhase.None)
        {
            return;
        }

        _zoomTime += dt;
        if (_phase == ZoomPhase.In)
        {
            if (_zoomTime < _transition)
            {
                _current = MathUtil.Lerp(_zoomFrom, _zoomTo, _zoomTime / _transition);
                return;
            }

            _zoomTime -= _transition;
            _phase = ZoomPhase.Hold;
        }

        if (_phase == ZoomPhase.Hold)
        {
            _current = _zoomTo;
            if (_zoomTime < _hold)
            {
                return;
            }

            _zoomTime -= _hold;
            _phase = ZoomPhase.Out;
        }

        if (_zoomTime < _return)
        {
            _current = MathUtil.Lerp(_zoomTo, FieldOfView, _zoomTime / _return);
            return;
        }

        _phase = ZoomPhase.None;
        _current = FieldOfView;
    }
}
