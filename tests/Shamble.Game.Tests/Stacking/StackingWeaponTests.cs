/*
 * Exercises the sword built from stacked pieces: hits that knock pieces off, the two invincibility
 * windows, pickup and equipping, the reach that grows with the piece count, the colour wave,
 * target detection and the super attack. SwordKit.Player assembles a rig with a given number of
 * pieces, and tests then call the weapon directly or move objects and run frames. Index 0 of
 * currentPieces is the bottom of the stack and hits take from the end. The host is made current
 * first, because calls made outside a frame need it.
 */
using System.Numerics;
using Shamble.Engine.Core;
using Shamble.Engine.Input;
using Shamble.Engine.Physics;
using Shamble.Game.Stacking;

namespace Shamble.Game.Tests.Stacking;

public class StackingWeaponTests
{
    /// <summary>
    /// Counts log lines equal to the whole text, which lets a test prove that a message came once
    /// and not merely that it came.
    /// </summary>
    private static int Count(Host host, string line) => host.Log.Lines.Count(l => l == line);

    /// <summary>
    /// The rows follow whole-number halving with a minimum of one: 9 pieces lose 4 and keep 5,
    /// while a single piece, whose half rounds down to 0, is still lost and brings the death.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 1)]
    [InlineData(2, 1, 1)]
    [InlineData(3, 2, 1)]
    [InlineData(4, 2, 2)]
    [InlineData(5, 3, 2)]
    [InlineData(8, 4, 4)]
    [InlineData(9, 5, 4)]
    public void A_hit_removes_half_the_pieces_from_the_top_and_the_last_piece_lost_is_the_death(int pieces, int left, int removed)
    {
        var host = SwordKit.NewHost();
        using var current = host.MakeCurrent(); // calls from outside a frame reach the singletons of this host
        var rig = SwordKit.Player(host, startingPieces: pieces);
        var bottom = rig.Weapon.currentPieces[0];
        // The pieces due to fall are copied into a list of their own before the hit, because they
        // are no longer in currentPieces afterwards.
        var knocked = rig.Weapon.currentPieces.Skip(left).ToList();
        // Clearing the log keeps lines written during the set-up out of the counts below.
        host.Log.Clear();

        rig.Weapon.GetDamaged();

        Assert.Equal(left, rig.Weapon.currentPieces.Count);
        Assert.Contains($"Removing {removed} Pieces.", host.Log.Lines);
        Assert.Equal(left == 0 ? 1 : 0, Count(host, "Player died"));
        Assert.Equal(left == 0, rig.Weapon.isDead);
        if (left > 0)
        {
            Assert.Same(bottom, rig.Weapon.currentPieces[0]); // pieces leave from the top
        }

        Assert.All(knocked, p => Assert.True(p.IsAlive)); // knocked-off pieces stay where they are for a while
        host.AdvanceSeconds(0.6f);
        Assert.All(knocked, p => Assert.False(p.IsAlive));
    }

    [Fact]
    public void Hits_within_the_damage_invincibility_change_nothing_and_the_next_window_splits_again()
    {
        var host = SwordKit.NewHost();
        using var current = host.MakeCurrent(); // calls from outside a frame reach the singletons of this host
        // One hit opens both windows. The attacking one ends at 0.5 s and the damage one at 1 s,
        // so the check at 0.7 s is covered by the damage window alone.
        var rig = SwordKit.Player(host, startingPieces: 8, damageInvincibility: 1f, attackInvincibility: 0.5f);
        rig.Weapon.GetDamaged();
        Assert.Equal(4, rig.Weapon.currentPieces.Count);
        host.AdvanceSeconds(0.7f); // attacking invincibility over, damage invincibility still on
        rig.Weapon.GetDamaged();
        Assert.Equal(4, rig.Weapon.currentPieces.Count);
        // At 1.2 s both windows are over, so this hit halves again, from 4 to 2.
        host.AdvanceSeconds(0.5f);
        rig.Weapon.GetDamaged();
        Assert.Equal(2, rig.Weapon.currentPieces.Count);
    }

    [Fact]
    public void A_hit_during_the_attacking_invincibility_starts_the_damage_window_but_costs_no_piece_and_keeps_the_combo()
    {
        var host = SwordKit.NewHost();
        using var current = host.MakeCurrent(); // calls from outside a frame reach the singletons of this host
        // The lengths are the other way round from the previous test: after 0.3 s the damage
        // window of 0.2 s is over while the attacking one of 2 s still runs.
        var rig = SwordKit.Player(host, startingPieces: 6, damageInvincibility: 0.2f, attackInvincibility: 2f);
        rig.Weapon.GetDamaged();
        Assert.Equal(3, rig.Weapon.currentPieces.Count);
        host.AdvanceSeconds(0.3f);
        // The first hit ended the combo, so a new defeat brings it to 1; that gives the second hit
        // something it could wrongly reset.
        rig.Korvash.EnemyDefeatedEffects();
        host.Log.Clear();

        rig.Weapon.GetDamaged();

        Assert.True(rig.Weapon.DamageInvincibility);
        Assert.Equal(3, rig.Weapon.currentPieces.Count);
        Assert.Equal(1, rig.Korvash._comboCharge);
        Assert.DoesNotContain(host.Log.Lines, l => l.StartsWith("Removing", StringComparison.Ordinal));
    }

    [Fact]
    public void A_hit_on_the_emptied_sword_after_the_death_removes_nothing_and_raises_no_second_death()
    {
        var host = SwordKit.NewHost();
        using var current = host.MakeCurrent(); // calls from outside a frame reach the singletons of this host
        // The short windows are over within each 0.3 s wait, so the later hits are not turned away
        // by invincibility and really meet an empty sword.
        var rig = SwordKit.Player(host, startingPieces: 1, damageInvincibility: 0.1f, attackInvincibility: 0.1f);
        rig.Weapon.GetDamaged();
        host.AdvanceSeconds(0.3f);
        rig.Weapon.GetDamaged();
        host.AdvanceSeconds(0.3f);
        rig.Weapon.GetDamaged();
        Assert.Empty(rig.Weapon.currentPieces);
        Assert.Equal(1, Count(host, "Player died"));
        Assert.Equal(1, Count(host, "Removing 1 Pieces."));
    }

    /// <summary>
    /// The first row stays below its limit and keeps its 3 pieces; the second asks for 12 with a
    /// limit of 5 and gets 5.
    /// </summary>
    [Theory]
    [InlineData(3, 10, 3)]
    [InlineData(12, 5, 5)]
    public void The_starting_pieces_never_exceed_the_limit_and_stack_by_the_piece_height(int starting, int max, int expected)
    {
        var host = SwordKit.NewHost();
        using var current = host.MakeCurrent(); // calls from outside a frame reach the singletons of this host
        var rig = SwordKit.Player(host, startingPieces: starting, maxPieces: max);
        Assert.Equal(expected, rig.Weapon.currentPieces.Count);
        for (var k = 0; k < expected; k++)
        {
            var piece = rig.Weapon.currentPieces[k];
            Assert.Equal(PieceState.Equipped, piece.ReadCurrentState());
            Assert.Same(rig.Weapon.stackingPlace, piece.Transform.Parent);
            // Pieces are 0.5 apart along the stacking place's own up axis. For k = 2 the local
            // height is 1 and the world Z is 0.5 + 1 = 1.5.
            Assert.Equal(0.5f * k, piece.Transform.LocalPosition.Y, 4);
            Assert.Equal(0.5f + (0.5f * k), piece.Transform.Position.Z, 3); // the stacking place turns its up axis forward
        }

        // The wrappers are looked at after a frame has run, as the objects that the pieces came in
        // are removed by then. Counting the pieces shows that they were detached and not removed
        // along with their wrappers.
        host.RunFrames(1);
        Assert.Equal(expected, host.FindObjectsOfType<SwordPiece>().Count); // the wrappers went, the pieces stayed
        Assert.Equal(0, host.ExceptionCount);
    }

    /// <summary>
    /// The height is 0.5 per piece plus 0.1, and the lower edge stays at -0.1. Three pieces give
    /// 1.6 centred on 0.7, from -0.1 to 1.5; none gives 0.1 centred on -0.05, from -0.1 to 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0.1f, -0.05f)]
    [InlineData(3, 1.6f, 0.7f)]
    public void The_sword_box_reaches_from_below_the_stacking_level_to_just_past_the_top_piece(int pieces, float height, float centre)
    {
        var host = SwordKit.NewHost();
        using var current = host.MakeCurrent(); // calls from outside a frame reach the singletons of this host
        var rig = SwordKit.Player(host, startingPieces: pieces);
        var box = rig.Player.Transform.Find("Sword")!.SceneObject.GetComponent<BoxCollider>()!;
        Assert.Equal(height, box.Size.Y, 4);
        Assert.Equal(centre, box.Center.Y, 4);
        Assert.Equal(1f, box.Size.X); // the other sides keep their size
        Assert.Equal(2f, box.Size.Z);
        if (pieces > 0)
        {
            Assert.Equal(2f + (0.5f * pieces), rig.Player.GetComponentInChildren<FieldOfView>()!._viewRadius, 4); // the reach follows the count
        }
    }

    [Fact]
    public void A_piece_the_player_walks_into_is_stacked_a_full_sword_leaves_it_and_after_a_hit_it_is_collected()
    {
        var host = SwordKit.NewHost();
        using var current = host.MakeCurrent(); // calls from outside a frame reach the singletons of this host
        var rig = SwordKit.Player(host, startingPieces: 2, maxPieces: 2);
        // The piece lies where the player stands, so they overlap from the first frame and the
        // full sword is the reason it is not taken.
        var lying = host.Instantiate(SwordKit.PieceTemplate(host), new Vector3(0f, 0f, 0f), Quaternion.Identity);
        var piece = lying.GetComponentInChildren<SwordPiece>()!;
        host.RunFrames(10);
        Assert.Equal(PieceState.Collectible, piece.ReadCurrentState()); // a full sword: the piece stays, still collectible
        Assert.Equal(2, rig.Weapon.currentPieces.Count);

        // The hit takes one of the two pieces and so makes room for the one on the ground.
        rig.Weapon.GetDamaged();
        host.RunFrames(2);
        rig.Player.Transform.Position = new Vector3(0f, 0f, 5f); // step away and back in: the pickup counts a new entry
        host.RunFrames(3);
        rig.Player.Transform.Position = Vector3.Zero;
        host.RunFrames(3);

        Assert.Equal(PieceState.Equipped, piece.ReadCurrentState());
        // A collected piece goes on top of the stack, so it is the last entry.
        Assert.Same(piece, rig.Weapon.currentPieces[^1]);
        Assert.Equal(2, rig.Weapon.currentPieces.Count);
        Assert.False(lying.IsAlive); // the wrapper it lay in is gone
        Assert.True(piece.IsAlive);
        // With its trigger off, an equipped piece can no longer be picked up by touch.
        Assert.False(piece._triggerCollider!.Enabled);
    }

    [Fact]
    public void A_collectible_piece_touched_by_anything_but_the_sword_owner_stays_collectible()
    {
        var host = SwordKit.NewHost();
        using var current = host.MakeCurrent(); // calls from outside a frame reach the singletons of this host
        var rig = SwordKit.Player(host, startingPieces: 1);
        // The player is moved far away, so that the other mover is what touches the piece.
        rig.Player.Transform.Position = new Vector3(30f, 0f, 0f);
        var lying = host.Instantiate(SwordKit.PieceTemplate(host), Vector3.Zero, Quaternion.Identity);
        var piece = lying.GetComponentInChildren<SwordPiece>()!;
        var other = Scenes.PhaseKit.Mover(host, "enemy", new Vector3(0f, 0.5f, 3f));
        host.RunFrames(2);
        // The mover starts 3 m away for two frames and is then placed on the piece, which makes
        // the contact a real entry and not an overlap present from the start.
        other.Transform.Position = new Vector3(0f, 0.5f, 0f);
        host.RunFrames(5);
        Assert.Equal(PieceState.Collectible, piece.ReadCurrentState());
        Assert.Single(rig.Weapon.currentPieces);
    }

    [Fact]
    public void A_piece_set_to_start_equipped_plays_its_collect_effect_when_created_and_equipping_locks_its_body()
    {
        var host = SwordKit.NewHost();
        using var current = host.MakeCurrent(); // calls from outside a frame reach the singletons of this host
        var equipped = host.Instantiate(SwordKit.PieceTemplate(host, PieceState.Equipped), Vector3.Zero, Quaternion.Identity);
        host.RunFrames(1);
        // A spawned effect is recognised by having no parent, which sets it apart from effect
        // players that sit inside a piece's hierarchy.
        var clones = host.FindObjectsOfType<Engine.Presentation.FeedbackPlayer>().Where(f => f.Transform.Parent is null).ToList();
        Assert.Single(clones);
        Assert.True(clones[0].IsPlaying);
        var piece = equipped.GetComponentInChildren<SwordPiece>()!;
        // An equipped piece must follow the sword, so its body is frozen on all axes and takes no
        // gravity. The lying piece further down still falls and can turn about its vertical axis.
        Assert.Equal(RigidbodyConstraints.FreezeAll, piece.rb!.Constraints);
        Assert.False(piece.rb.UseGravity);
        Assert.False(piece.collectibleGraphics!.ActiveSelf);
        Assert.True(piece.swordGraphics!.SceneObject.ActiveSelf);
        host.AdvanceSeconds(1.1f);
        Assert.False(clones[0].IsAlive); // the clone goes after its lifetime

        var lying = host.Instantiate(SwordKit.PieceTemplate(host), Vector3.Zero, Quaternion.Identity).GetComponentInChildren<SwordPiece>()!;
        Assert.Equal(RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ, lying.rb!.Constraints);
        Assert.True(lying.rb.UseGravity);
    }

    [Fact]
    public void Adding_a_piece_during_the_colour_wave_restores_every_look_and_starts_again_from_the_bottom()
    {
        var host = SwordKit.NewHost();
        using var current = host.MakeCurrent(); // calls from outside a frame reach the singletons of this host
        var rig = SwordKit.Player(host, startingPieces: 3);
        rig.Weapon._changeColorTime = 0.2f;
        // Both new pieces are created far from the player, so they join the stack through the
        // CollectPiece calls and not by being walked into.
        var extra = host.Instantiate(SwordKit.PieceTemplate(host), new Vector3(0f, 0f, 40f), Quaternion.Identity).GetComponentInChildren<SwordPiece>()!;
        rig.Weapon.CollectPiece(host.Instantiate(SwordKit.PieceTemplate(host), new Vector3(0f, 0f, 50f), Quaternion.Identity).GetComponentInChildren<SwordPiece>()!);
        // The wave moves one piece up each 0.2 s, so after 0.3 s it is on index 1.
        host.AdvanceSeconds(0.3f); // the wave has reached the second piece
        var pieces = rig.Weapon.currentPieces;
        Assert.Equal("collected", pieces[1].swordGraphics!.SharedMaterial!.Name);
        Assert.Equal(3f, pieces[1].swordGraphics!.Transform.LocalScale.X, 4); // x scaled by 1.5

        rig.Weapon.CollectPiece(extra);

        // No time passes after the second collection. The bottom piece takes the collected look at
        // once, and the others must already be back to their initial material and to a width of 2,
        // or the 1.5 scaling would build up over interrupted waves.
        Assert.Equal("collected", pieces[0].swordGraphics!.SharedMaterial!.Name);
        for (var i = 1; i < pieces.Count; i++)
        {
            Assert.Equal("initial", pieces[i].swordGraphics!.SharedMaterial!.Name);
            Assert.Equal(2f, pieces[i].swordGraphics!.Transform.LocalScale.X, 4);
        }
    }

    [Fact]
    public void The_view_cone_as_built_passes_a_target_behind_its_axis_so_the_turned_view_child_sees_what_is_in_front()
    {
        var host = SwordKit.NewHost();
        using var current = host.MakeCurrent(); // calls from outside a frame reach the singletons of this host
        var rig = SwordKit.Player(host, startingPieces: 2);
        var fov = rig.Player.GetComponentInChildren<FieldOfView>()!;
        var target = Scenes.PhaseKit.Mover(host, "target", new Vector3(0f, 1f, 2f));
        // The target has to be on the layer that the sword slices for the view to consider it.
        target.Layer = SwordKit.SliceLayer;
        host.RunFrames(1);
        Assert.True(fov.FindTargetInView()); // in front of the player: behind the turned view's own forward axis
        Assert.Single(fov.ReturnTargetsInView());

        target.Transform.Position = new Vector3(0f, 1f, -2f);
        host.RunFrames(1);
        Assert.False(fov.FindTargetInView());
        Assert.Empty(fov.ReturnTargetsInView());

        // This place is in front of the player again, so distance is what rules the target out.
        target.Transform.Position = new Vector3(0f, 1f, 5f); // out of reach (radius 2 + 2 × 0.5)
        host.RunFrames(1);
        Assert.False(fov.FindTargetInView());

        Assert.Equal(0f, fov.DirFromAngle(0f, angleIsGlobal: true).X, 5);
        Assert.Equal(-1f, fov.DirFromAngle(0f, angleIsGlobal: false).Z, 4); // its own turn (180°) is added
    }

    [Fact]
    public void The_slash_plays_exactly_while_a_target_is_in_view()
    {
        var host = SwordKit.NewHost();
        using var current = host.MakeCurrent(); // calls from outside a frame reach the singletons of this host
        var rig = SwordKit.Player(host, startingPieces: 1);
        var animator = rig.Player.AddComponent<Engine.Animation.Animator>();
        animator.Controller = new Engine.Animation.AnimatorController();
        animator.Controller.Parameters.Add(new Engine.Animation.AnimatorParameter { Name = "Attacking", Kind = Engine.Animation.AnimatorParameterKind.Bool });
        animator.Controller.AddLayer("Base").AddState("Idle");
        rig.Player.AddComponent<PlayerAnimations>()._attackKey = "Attacking";
        // The animations component is added after the rig was built, so the weapon is given its
        // reference by hand.
        rig.Weapon._playerAnimations = rig.Player.GetComponent<PlayerAnimations>();
        // With one piece the view reaches 2 + 0.5 = 2.5, so the target is within range both in
        // front and behind, and the side it stands on decides the result.
        var target = Scenes.PhaseKit.Mover(host, "target", new Vector3(0f, 1f, 1.5f));
        target.Layer = SwordKit.SliceLayer;
        host.RunFrames(2);
        Assert.True(animator.GetBool("Attacking"));
        target.Transform.Position = new Vector3(0f, 1f, -1.5f);
        host.RunFrames(2);
        Assert.False(animator.GetBool("Attacking"));
    }

    [Fact]
    public void A_lifted_finger_fires_the_super_only_when_ready_and_two_in_one_frame_start_it_once()
    {
        var host = SwordKit.NewHost();
        using var current = host.MakeCurrent(); // calls from outside a frame reach the singletons of this host
        var rig = SwordKit.Player(host, startingPieces: 4);
        // An ended touch without any charge comes first, to show that lifting a finger is not
        // enough by itself.
        host.Input.SetTouches(new[] { new Touch(1, Vector2.Zero, TouchPhase.Ended) });
        host.RunFrames(1);
        Assert.False(rig.Korvash._superOn);

        // No frame runs during these defeats, so the charge is full before input is read again.
        for (var i = 0; i < 5; i++)
        {
            rig.Korvash.EnemyDefeatedEffects();
        }

        Assert.True(rig.Korvash._superReady);
        // Both touches end in the same frame. The first must clear the ready flag before the
        // second is looked at, or two finishing routines would run and end the super twice.
        host.Input.SetTouches(new[] { new Touch(1, Vector2.Zero, TouchPhase.Ended), new Touch(2, Vector2.Zero, TouchPhase.Ended) });
        host.RunFrames(1);
        host.Input.ClearTouches();
        Assert.True(rig.Korvash._superOn);
        Assert.False(rig.Korvash._superReady);
        var routines = new List<string>();
        // Lists the routines running on the player, so that a duplicate start shows up as a second
        // WaitForSuperFinish entry.
        host.Routines.Describe(rig.Player, routines);
        Assert.Single(routines, r => r.Contains("WaitForSuperFinish", StringComparison.Ordinal));
        Assert.Equal(2f + (4 * 0.5f), rig.Weapon._superDuration, 4);
        Assert.Equal(2f + (4 * 0.5f), rig.Weapon._superRange, 4);
        Assert.True(rig.Weapon.AttackingInvincibility);
        // The sword's trigger is off during the super and must be on again afterwards, or normal
        // cutting would not come back.
        Assert.False(rig.Weapon._weaponTrigger!.Enabled);

        rig.Weapon.GetDamaged();
        Assert.Equal(4, rig.Weapon.currentPieces.Count); // spared during the spin

        // The super lasts 4 s with four pieces, so 4.1 s is just past its end, when the charge is
        // spent and the attacking invincibility is lifted.
        host.AdvanceSeconds(4.1f);
        Assert.False(rig.Korvash._superOn);
        Assert.Equal(0, rig.Korvash._superCharge);
        Assert.False(rig.Weapon.AttackingInvincibility);
        Assert.True(rig.Weapon._weaponTrigger.Enabled);
    }

    [Fact]
    public void No_input_is_read_and_no_attack_played_once_the_game_has_ended()
    {
        var host = SwordKit.NewHost();
        using var current = host.MakeCurrent(); // calls from outside a frame reach the singletons of this host
        var rig = SwordKit.Player(host, startingPieces: 2);
        // The charge is filled before the phase ends, so that the end of the game is the one thing
        // that can hold the super back.
        for (var i = 0; i < 5; i++)
        {
            rig.Korvash.EnemyDefeatedEffects();
        }

        rig.Manager.PhaseEnded();
        host.Input.SetTouches(new[] { new Touch(1, Vector2.Zero, TouchPhase.Ended) });
        host.RunFrames(2);
        Assert.False(rig.Korvash._superOn);
        // The ready flag is still set, which shows that the touch was ignored and did not spend
        // the charge.
        Assert.True(rig.Korvash._superReady);
    }
}
