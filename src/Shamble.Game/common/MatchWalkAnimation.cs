using System.Numerics;
using Shamble.Engine.Animation;
using Shamble.Engine.Core;

namespace Shamble.Game.Common;

/// <summary>Sets the animator bool "Moving" on its object while the object moves over the ground faster than <see cref="minSpeed"/>.</summary>
public class MatchWalkAnimation : Behaviour
{
    public float minSpeed = 0.4f;

    private Animator? animator;

    private Vector3 last;

    protected override void Start()
    {
        animator = GetComponent<Animator>();
        last = Transform.Position;
    }

    protected override void LateUpdate()
    {
        var dt = Host.Time.DeltaTime;
        var p = Transform.Position;
        var d = p - last;
        d.Y = 0f;
        last = p;
        if (dt > 0f)
        {
            animator?.SetBool("Moving", d.Length() / dt > minSpeed);
        }
    }
}
