using System.Runtime.CompilerServices;
using Shamble.Engine.Core;
using static Shamble.Engine.Tests.TestHost;

namespace Shamble.Engine.Tests.Core;

public class SceneLoadCollectionTests
{
    private sealed class Holder : Component
    {
        public byte[]? Payload;
    }

    public enum LoadPath
    {
        InFrame,
        NowFromList,
        NowFromBuilder,
    }

    /// <summary>
    /// With the option on, the load itself ends with a full collection: the collection count of the oldest generation
    /// has moved by the time the load returns, and garbage the old scene held is gone already, not left for play.
    /// </summary>
    [Theory]
    [InlineData(LoadPath.InFrame)]
    [InlineData(LoadPath.NowFromList)]
    [InlineData(LoadPath.NowFromBuilder)]
    public void A_scene_load_ends_with_a_full_collection_when_asked(LoadPath path)
    {
        var host = new Host(new HostOptions { Seed = 1, CollectAfterSceneLoad = true });
        host.SceneList.Add("boot", (h, s) => { });
        host.SceneList.Add("level", (h, s) => h.CreateObject("level-thing"));
        host.LoadSceneNow(0);
        var payload = FillOldScene(host);
        host.Step(Frame);

        var before = GC.CollectionCount(GC.MaxGeneration);
        switch (path)
        {
            case LoadPath.InFrame:
                host.LoadScene("level");
                host.Step(Frame);
                break;
            case LoadPath.NowFromList:
                host.LoadSceneNow(1);
                break;
            case LoadPath.NowFromBuilder:
                host.LoadSceneNow("built", (h, s) => h.CreateObject("built-thing"));
                break;
        }

        Assert.True(GC.CollectionCount(GC.MaxGeneration) > before, "no full collection ran during the load");
        Assert.False(payload.TryGetTarget(out _), "the old scene's garbage outlived the load");
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference<byte[]> FillOldScene(Host host)
    {
        var holder = host.CreateObject("old-thing").AddComponent<Holder>();
        holder.Payload = new byte[1 << 16];
        return new WeakReference<byte[]>(holder.Payload);
    }
}
