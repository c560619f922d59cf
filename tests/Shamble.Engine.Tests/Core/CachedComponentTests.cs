using Shamble.Engine.Core;
using static Shamble.Engine.Tests.TestHost;

namespace Shamble.Engine.Tests.Core;

public class CachedComponentTests
{
    /// <summary>
    /// Asked again and again, the cache answers what a fresh lookup answers, through every change of the objects'
    /// components: found, another object asked, a component gained, its removal requested, removed at the commit.
    /// </summary>
    [Fact]
    public void Answers_as_a_fresh_lookup_through_changes_of_components()
    {
        var host = Create();
        var a = host.CreateObject("a");
        var b = host.CreateObject("b");
        var first = a.AddComponent<Mark>();
        var cache = default(CachedComponent<Mark>);
        void Check(SceneObject o, Mark? expected, string moment)
        {
            Assert.Same(o.GetComponent<Mark>(), cache.Of(o));
            Assert.True(ReferenceEquals(expected, cache.Of(o)), moment);
        }

        Check(a, first, "found");
        Check(b, null, "another object, none on it");
        var onB = b.AddComponent<Mark>();
        Check(b, onB, "gained after a miss");
        Check(a, first, "back to the first object");
        var second = a.AddComponent<Mark>();
        Check(a, first, "a second one does not come first");
        host.Destroy(first);
        Check(a, second, "removal requested");
        host.Step(Frame);
        Check(a, second, "removed at the commit");
        host.Destroy(second);
        Check(a, null, "none left");
    }

    private sealed class Mark : Component
    {
    }
}
