using Shamble.Engine.Core;

namespace Shamble.Engine.Tests.Content;

public class HookPreparationTests
{
    /// <summary>
    /// A hook bound in a scene file has its operation resolved (and bound to a delegate) as the scene loads, not at
    /// its first call in play; the call then goes through it.
    /// </summary>
    [Fact]
    public void A_loaded_hooks_operation_is_resolved_as_the_scene_loads()
    {
        using var content = new TempContent();
        content.Write("scenes/test.scene.json", """
            { "objects": [
              { "name": "Lamp", "components": [ { "type": "Lamp" } ] },
              { "name": "Switch", "components": [ { "type": "Probe",
                  "OnHit": [ { "target": "Lamp", "component": "Lamp", "operation": "Dim", "argument": 0.25 } ] } ] }
            ] }
            """);
        var library = content.Library();
        library.Types.AllowType(typeof(Lamp));
        var host = TestHost.Create();

        Assert.False(EventHook.IsResolved(typeof(Lamp), nameof(Lamp.Dim), typeof(float)));
        library.OpenScene(host, "scenes/test.scene.json");
        Assert.True(EventHook.IsResolved(typeof(Lamp), nameof(Lamp.Dim), typeof(float)));

        host.FindByName("Switch")!.GetComponent<Probe>()!.OnHit.Invoke();
        Assert.Equal(0.25f, host.FindByName("Lamp")!.GetComponent<Lamp>()!.Level);
    }

    /// <summary>A component whose one operation no other test binds, so nothing resolved it before this scene.</summary>
    public sealed class Lamp : Component
    {
        public float Level = 1f;

        public void Dim(float level) => Level = level;
    }
}
