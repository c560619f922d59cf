/*
 * Covers two things: an AIActionChaseTarget that steers a NavMeshAgent to its brain's target, and
 * the host's registry of player characters. The chase test changes the brain's Target or
 * BrainActive, lets the host run, and compares distances, so each stage starts from where the last
 * one ended. The registry test switches characters off and on and destroys one, reading the order
 * after each change.
 */
using System.Numerics;
using Shamble.Engine.Characters;
using Shamble.Engine.Core;
using Shamble.Engine.Navigation;
using Shamble.Engine.Tests.Navigation;

namespace Shamble.Engine.Tests.Characters;

public class ChaseAndPlayersTests
{
    /// <summary>
    /// The agent is created first with speed 4; brain and action then join the same object in one
    /// deferred scope, so MinimumDistance is set before the scope ends.
    /// </summary>
    private static (AIBrain Brain, AIActionChaseTarget Chase, NavMeshAgent Agent) Chaser(Host host, Vector3 position)
    {
        var agent = NavKit.Agent(host, "chaser", position, a => a.Speed = 4f);
        using (host.DeferMoments())
        {
            var brain = agent.SceneObject.AddComponent<AIBrain>();
            var chase = agent.SceneObject.AddComponent<AIActionChaseTarget>();
            chase.MinimumDistance = 1.5f;
            return (brain, chase, agent);
        }
    }

    [Fact]
    public void The_chase_follows_the_brains_target_and_stops_when_the_target_is_taken_away()
    {
        var host = TestHost.Create();
        NavKit.Ground(host);
        var target = host.CreateObject("target");
        target.Transform.Position = new Vector3(10f, 0f, 0f);
        var (brain, chase, agent) = Chaser(host, Vector3.Zero);

        NavKit.Run(host, 1f);
        Assert.False(chase.IsChasing); // no target: it waits
        Assert.Equal(0f, NavKit.Flat(agent.Transform.Position, Vector3.Zero), 3);

        brain.Target = target.Transform;
        // Covering 8.5 units takes about 2.1 s, so the agent has arrived by now, yet IsChasing is
        // still true: having reached the target does not end the chase.
        NavKit.Run(host, 4f);
        Assert.True(chase.IsChasing);
        Assert.InRange(NavKit.Flat(agent.Transform.Position, target.Transform.Position), 0.5f, 2.2f);

        target.Transform.Position = new Vector3(-10f, 0f, 0f); // the destination follows a moving target
        // Crossing to the other side is roughly 17 units, a little over 4 s at speed 4.
        NavKit.Run(host, 6f);
        Assert.InRange(NavKit.Flat(agent.Transform.Position, target.Transform.Position), 0.5f, 2.2f);

        brain.BrainActive = false;
        target.Transform.Position = new Vector3(10f, 0f, 10f);
        NavKit.Run(host, 0.5f);
        Assert.False(chase.IsChasing);
        Assert.True(agent.IsStopped);
        var p = agent.Transform.Position;
        NavKit.Run(host, 2f);
        Assert.True(NavKit.Flat(p, agent.Transform.Position) < 0.5f, "a brain that stopped thinking stands");

        brain.BrainActive = true;
        // The brain's Target is not cleared here, so the action itself must treat a destroyed
        // target as missing, even with the brain active again.
        host.Destroy(target);
        NavKit.Run(host, 0.5f);
        Assert.False(chase.IsChasing); // a destroyed target counts as none
    }

    [Fact]
    public void Player_characters_register_in_the_order_they_were_enabled_and_leave_when_disabled()
    {
        var host = TestHost.Create();
        // Created before the players but with the default AI type, so it must not show up in the
        // registry.
        var ai = CharacterKit.Walker(host, "ai", Vector3.Zero);
        var p1 = CharacterKit.Walker(host, "p1", Vector3.Zero, CharacterType.Player).GetComponent<Character>()!;
        var p2 = CharacterKit.Walker(host, "p2", Vector3.Zero, CharacterType.Player).GetComponent<Character>()!;
        Assert.Equal(new[] { p1, p2 }, host.PlayerCharacters.Players);
        Assert.Same(p1, host.PlayerCharacters.First);
        Assert.Same(p1.CharacterHealth, p1.GetComponent<Health>());
        Assert.Same(p1.Movement, p1.GetComponent<CharacterMovement>());

        p1.SceneObject.SetActive(false);
        Assert.Same(p2, host.PlayerCharacters.First);
        // Enabling again appends at the end: p1 was first and now stands behind p2.
        p1.SceneObject.SetActive(true);
        Assert.Equal(new[] { p2, p1 }, host.PlayerCharacters.Players);

        host.Destroy(p2.SceneObject); // gone at once for the registry's readers
        Assert.Same(p1, host.PlayerCharacters.First);
        host.RunFrames(1);
        Assert.Equal(new[] { p1 }, host.PlayerCharacters.Players);
        Assert.DoesNotContain(ai.GetComponent<Character>()!, host.PlayerCharacters.Players);
        // A fresh host starts with no players, so the registry belongs to its host and is not
        // shared between them.
        Assert.Empty(TestHost.Create().PlayerCharacters.Players);
    }
}
