/*
 * Checks what a cut does to a sliceable object: the whole gives way to fragments, pieces drop as
 * collectibles, and the final flag also ends the phase. Most of the tests call GetSliced directly
 * on an object built by SwordKit, after one frame has run. The last one moves a crate in and out
 * of the sword's reach, so the cut comes from the collision path and is counted through the hit
 * hook.
 */
using System.Numerics;
using Shamble.Game.Stacking;

namespace Shamble.Game.Tests.Stacking;

public class SliceableTests
{
    /// <summary>
    /// Gives the angle between two vectors from the dot product of their unit forms. The clamp
    /// matters because rounding can push the dot product of parallel vectors just above 1, where
    /// Acos returns NaN. Neither vector may be zero, as normalising it gives NaN.
    /// </summary>
    private static float AngleDegrees(Vector3 a, Vector3 b) =>
        MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), -1f, 1f)) * (180f / MathF.PI);

    [Fact]
    public void A_cut_hides_the_whole_shows_the_fragments_throws_the_lower_set_with_four_fifths_and_moves_the_active_objects_to_the_cut_layer()
    {
        var host = SwordKit.NewHost();
        using var current = host.MakeCurrent();
        var crate = SwordKit.Sliceable<SliceableObject>(host, new Vector3(0f, 0f, 10f));
        host.RunFrames(1);

        crate.GetSliced(Vector3.UnitX, 5f);

        Assert.True(crate.objectIsSliced);
        Assert.False(crate._onePieceObject!.ActiveSelf);
        var upper = crate._upperObjectPieces[0];
        var lower = crate._lowerObjectPieces[0];
        Assert.True(upper.SceneObject.ActiveSelf);
        // The velocities are read before another frame runs, so gravity has not changed them. A
        // force of 5 gives the upper set 5 and the lower set 5 × 4/5 = 4.
        Assert.Equal(5f, upper.Velocity.X, 4);
        Assert.Equal(4f, lower.Velocity.X, 4);
        Assert.Equal(SwordKit.CutLayer, crate.SceneObject.Layer);
        Assert.Equal(SwordKit.CutLayer, upper.SceneObject.Layer);
        Assert.Equal(0, crate._onePieceObject.Layer); // the hidden whole keeps its layer
    }

    [Fact]
    public void A_cut_object_drops_its_pieces_as_collectibles_thrown_within_29_degrees_of_its_up_axis()
    {
        // A fixed seed makes the random throw directions repeatable.
        var host = SwordKit.NewHost(seed: 7);
        using var current = host.MakeCurrent();
        var template = SwordKit.PieceTemplate(host);
        var crate = SwordKit.Sliceable<SliceableObject>(host, new Vector3(0f, 0f, 10f), template, drop: 3);
        host.RunFrames(1);
        crate.GetSliced(Vector3.UnitZ, 5f);

        var dropped = host.FindObjectsOfType<SwordPiece>();
        Assert.Equal(3, dropped.Count);
        foreach (var piece in dropped)
        {
            Assert.Equal(PieceState.Collectible, piece.ReadCurrentState());
            var v = piece.rb!.Velocity;
            Assert.Equal(3f, v.Length(), 3); // impulse 3 on a body of mass 1
            // The extra 0.01 allows for rounding at the edge of the 29° cone.
            Assert.InRange(AngleDegrees(v, Vector3.UnitY), 0f, 29.01f);
        }

        // Over many draws the tilt reaches past 20° and the headings spread all round.
        var headings = new HashSet<int>();
        var maxTilt = 0f;
        for (var i = 0; i < 400; i++)
        {
            var d = crate.GetRandomDirection();
            maxTilt = MathF.Max(maxTilt, AngleDegrees(d, Vector3.UnitY));
            Assert.InRange(AngleDegrees(d, Vector3.UnitY), 0f, 29.01f);
            // Sorts the heading into quarter turns: a tilt towards +Z has Atan2 = 0 and gives π /
            // (π/2) = 2. Finding four different numbers means that the directions cover the whole
            // circle.
            headings.Add((int)((MathF.Atan2(d.X, d.Z) + MathF.PI) / (MathF.PI / 2f)));
        }

        Assert.True(maxTilt > 20f);
        Assert.True(headings.Count >= 4);
    }

    [Fact]
    public void Cutting_the_final_flag_drops_its_pieces_first_and_then_wins_the_phase()
    {
        var host = SwordKit.NewHost();
        using var current = host.MakeCurrent();
        var template = SwordKit.PieceTemplate(host);
        var flag = SwordKit.Sliceable<SliceableObjectFinalFlag>(host, new Vector3(0f, 0f, 10f), template, drop: 2);
        host.RunFrames(1);
        // Starts at -1 so that a handler that did not run can be told from one that ran and found
        // no pieces.
        var piecesAtWin = -1;
        var gm = host.Singletons.Get<Game.Scenes.GameManager>()!;
        // Counts the pieces at the moment the event is raised, which is how the order is proved:
        // if the win came before the drop, the count would be 0.
        gm.OnPhaseEnd += () => piecesAtWin = host.FindObjectsOfType<SwordPiece>().Count;

        flag.GetSliced(Vector3.UnitZ, 5f);

        Assert.Equal(2, piecesAtWin);
        Assert.True(gm.gameEnded);
        Assert.Contains("Phase ended", host.Log.Lines);
    }

    [Fact]
    public void The_sword_cuts_what_it_reaches_once_and_an_object_already_cut_passes_through_uncut()
    {
        var host = SwordKit.NewHost();
        using var current = host.MakeCurrent();
        var rig = SwordKit.Player(host, startingPieces: 3);
        var crate = SwordKit.Sliceable<SliceableObject>(host, new Vector3(0f, 0f, 6f));
        var cuts = 0;
        // The hit hook serves as the cut counter, since objectIsSliced stays true and could not
        // reveal a second cut.
        rig.Player.GetComponent<FeelsPlayer>()!.OnHitRunning.AddListener(() => cuts++);
        host.RunFrames(2);
        Assert.False(crate.objectIsSliced);

        crate.Transform.Position = new Vector3(0f, 0f, 1.5f); // within the sword's 1.6 m box ahead of the player
        host.RunFrames(2);
        Assert.True(crate.objectIsSliced);
        Assert.Equal(1, cuts);
        Assert.Equal(Vector3.UnitZ, crate._sliceDirection); // cut along the player's forward axis

        // Back on a layer the sword meets, the cut crate passes through the sword again: it is not cut twice.
        crate.SceneObject.Layer = SwordKit.SliceLayer;
        // The crate first leaves the sword's reach for two frames, so that its return is a new
        // entry and gives the sword a fresh chance to cut it.
        crate.Transform.Position = new Vector3(0f, 0f, 6f);
        host.RunFrames(2);
        crate.Transform.Position = new Vector3(0f, 0f, 1.5f);
        host.RunFrames(2);
        Assert.Equal(1, cuts);
    }
}
