using Shamble.Engine.Core;
using static Shamble.Engine.Tests.TestHost;

namespace Shamble.Engine.Tests.Core;

public class ObjectRegistryTests
{
    /// <summary>
    /// Objects "o0".."o199", every fourth with a child; the ones listed are destroyed in one frame (a parent takes its
    /// child along). The rest stay in creation order, and a frame later the destroyed are gone from every search.
    /// </summary>
    [Theory]
    [InlineData(new[] { 199 })] // the newest
    [InlineData(new[] { 0 })] // the oldest
    [InlineData(new[] { 7, 3, 58, 20 })] // scattered, not in creation order, two with children
    [InlineData(new[] { 10, 11, 12, 13, 14, 15, 16, 17, 18, 19, 20, 21, 22, 23, 24, 25, 26, 27, 28, 29, 30, 31, 32, 33, 34, 35, 36, 37, 38, 39 })] // more than a frame usually loses: one pass over every object
    public void Destroyed_objects_leave_the_registry_and_the_rest_keep_their_order(int[] destroyed)
    {
        var host = Create();
        var all = new List<SceneObject>();
        for (var i = 0; i < 200; i++)
        {
            var o = host.CreateObject("o" + i);
            all.Add(o);
            if (i % 4 == 3)
            {
                all.Add(host.CreateObject("o" + i + "-child", o.Transform));
            }
        }

        host.Step(1f / 60f);
        foreach (var i in destroyed)
        {
            host.Destroy(all.Find(o => o.Name == "o" + i));
        }

        host.Step(1f / 60f);
        host.Step(1f / 60f);

        var expected = all.FindAll(o => !IsDestroyed(o, destroyed));
        Assert.Equal(expected, host.Objects.ToList());
        foreach (var i in destroyed)
        {
            Assert.Null(host.FindByName("o" + i));
        }

        // Objects made after the drop come last, and a second drop in a later frame works from the new order.
        var late = host.CreateObject("late");
        host.Destroy(expected[1]);
        host.Step(1f / 60f);
        expected.RemoveAt(1);
        expected.Add(late);
        Assert.Equal(expected, host.Objects.ToList());
    }

    private static bool IsDestroyed(SceneObject o, int[] destroyed)
    {
        var name = o.Name.Split('-')[0];
        return Array.Exists(destroyed, i => name == "o" + i);
    }
}
