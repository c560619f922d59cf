using Shamble.Engine.Core;

namespace Shamble.Engine.Physics;

/// <summary>
/// One step of the trigger pass: its pairs, sorted by key, and the candidates they point at. The finder fills the
/// current frame; after the diff it becomes the previous one, whose candidates still name what a leave is about.
/// </summary>
internal sealed class TriggerPairFrame
{
    public Pair[] Pairs = new Pair[64];
    public int PairCount;
    public Member[] Members = new Member[64];

    /// <summary>Per candidate: who hears its pairs, packed apart from the shapes so the diff walks small entries.</summary>
    public Hearer[] Hearers = new Hearer[64];

    /// <summary>Per candidate: its collider id, which with the other side's makes a pair's key (trigger id, other id).</summary>
    public int[] Ids = new int[64];

    /// <summary>Per candidate: its collider's registration serial; a pair kept by key but not by serials left and came back.</summary>
    public int[] Serials = new int[64];
    public int MemberCount;

    /// <summary>
    /// Which numbering of the candidates the pairs use: two frames of the same numbering hold the same colliders at
    /// the same indices, so their pairs compare by index; otherwise by the ids.
    /// </summary>
    public int Numbering;

    /// <summary>Room for <paramref name="count"/> candidates (grown to twice that when short).</summary>
    public void EnsureMembers(int count)
    {
        if (Members.Length < count)
        {
            var size = count * 2;
            Array.Resize(ref Members, size);
            Array.Resize(ref Hearers, size);
            Array.Resize(ref Ids, size);
            Array.Resize(ref Serials, size);
        }
    }

    /// <summary>Room for <paramref name="count"/> pairs, keeping those held.</summary>
    public void EnsurePairs(int count)
    {
        if (Pairs.Length < count)
        {
            Array.Resize(ref Pairs, count);
        }
    }

    /// <summary>
    /// A pair by candidate indices (into <see cref="Members"/>), the trigger volume first. Candidates come in
    /// collider-id order, so pairs sorted by index are sorted by key, and callbacks follow collider creation order.
    /// </summary>
    public struct Pair
    {
        public int A;
        public int B;
    }

    /// <summary>A candidate of the step: its shape for the exact test.</summary>
    public struct Member
    {
        public WorldShape Shape;
        public Collider Collider;
    }

    /// <summary>A candidate of the step as the dispatch sees it: its collider and who hears its pairs.</summary>
    public struct Hearer
    {
        public Collider Collider;

        /// <summary>The collider's own object, kept here so the dispatch need not go through the collider.</summary>
        public SceneObject Own;

        /// <summary>The object of the body that carries the collider, when it is another object than the collider's own; it hears the pairs too.</summary>
        public SceneObject? Extra;

        /// <summary>The collider's receivers cache (<see cref="Collider.Receivers"/>), checked against the objects when used.</summary>
        public TriggerReceivers Receivers;
    }
}
