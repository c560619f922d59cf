using System.Numerics;
using Shamble.Engine.Core;
using Shamble.Engine.Presentation;

namespace Shamble.Game.Horde;

/// <summary>
/// On the leader: pulls the main camera back as the horde grows, so the whole horde stays in view. A horde packs
/// into a disc whose radius grows with the square root of its size, and so does the camera's distance.
/// </summary>
public class HordeCamera : Behaviour
{
    /// <summary>Extra distance, as a share of the camera's authored offset, per square root of a follower.</summary>
    public float pullPerSqrtFollower = 0.06f;

    /// <summary>The farthest the camera goes, as a multiple of its authored offset.</summary>
    public float maxPull = 1.9f;

    /// <summary>How fast the distance follows the horde, per second.</summary>
    public float smoothing = 1.5f;

    private PlayerHordeMaster? _leader;
    private CameraRig? _rig;
    private Vector3 _baseOffset;
    private float _pull = 1f;

    protected override void Start()
    {
        _leader = GetComponent<PlayerHordeMaster>();
        _rig = Host.FindWithTag("MainCamera")?.GetComponent<CameraRig>();
        if (_rig is not null)
        {
            _baseOffset = _rig.Offset;
        }
    }

    protected override void Update()
    {
        if (_rig is not { IsAlive: true } || _leader is null)
        {
            return;
        }

        var wanted = Math.Clamp(1f + (pullPerSqrtFollower * MathF.Sqrt(_leader.followers.Count)), 1f, Math.Max(1f, maxPull));
        var t = Math.Clamp(Host.Time.DeltaTime * smoothing, 0f, 1f);
        _pull += (wanted - _pull) * t;
        _rig.Offset = _baseOffset * _pull;
    }
}
