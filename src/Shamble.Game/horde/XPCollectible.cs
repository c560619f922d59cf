using System.Numerics;
using Shamble.Engine.Core;
using Shamble.Engine.Physics;

namespace Shamble.Game.Horde;

/// <summary>
/// An experience pickup: the player character that touches it gains <see cref="XPToGive"/> at once; then the pickup
/// loses its gravity, is pulled toward the player every physics step, and removes itself after
/// <see cref="timeBeforeSelfDestruct"/> seconds. Other characters neither gain nor take it.
/// </summary>
public class XPCollectible : Behaviour
{
    public int XPToGive;

    public float followSpeed = 1f;

    public Vector3 followPointOffset;

    public SceneObject? turnOffWhenFollowingPlayer;

    public float timeBeforeSelfDestruct;

    internal bool isFollowingPlayer;

    internal CharacterLevel? player;

    internal Rigidbody? rb;

    protected override void Awake() => rb = GetComponent<Rigidbody>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (player is not null)
        {
            return;
        }

        var found = other.SceneObject.GetComponent<CharacterLevel>();
        if (found is null)
        {
            return;
        }

        if (!found.isPlayer)
        {
            player = null;
            return;
        }

        player = found;
        found.GainXP(XPToGive);
        if (rb is not null)
        {
            rb.UseGravity = false;
        }

        turnOffWhenFollowingPlayer?.SetActive(false);
        InvokeLater(nameof(SelfDestruct), timeBeforeSelfDestruct);
    }

    protected override void FixedUpdate()
    {
        if (player is not { IsAlive: true } p || rb is null)
        {
            return;
        }

        var pull = p.Transform.Position - Transform.Position + followPointOffset;
        rb.AddForce(pull * (followSpeed * Host.Time.FixedDeltaTime), ForceMode.Force);
    }

    public void SelfDestruct() => Host.Destroy(SceneObject);
}
