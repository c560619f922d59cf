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
    public int MemberCount;

    /// <summary>A pair by key and candidate indices (into <see cref="Members"/>); no references, so sorting and copying are cheap.</summary>
    public struct Pair
    {
        /// <summary>(trigger id, other id): sorted keys put the callbacks in collider creation order.</summary>
        public ulong Key;
        public int A;
        public int B;

        /// <summary>The registration serials of both sides: a pair kept by key but not by serials left and came back.</summary>
        public long Serials;
    }

    /// <summary>A candidate of the step: its shape for the exact test, and who hears its pairs.</summary>
    public struct Member
    {
        public WorldShape Shape;
        public Collider Collider;

        /// <summary>The object of the body that carries the collider, when it is another object than the collider's own; it hears the pairs too.</summary>
        public SceneObject? Extra;
        public int Serial;
    }
}
