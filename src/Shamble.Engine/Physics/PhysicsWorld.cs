namespace Shamble.Engine;

/// <summary>The physics facade of a host. Stepped by <see cref="Host.Step"/> once per physics step.</summary>
public sealed partial class PhysicsWorld
{
    private readonly Host _host;

    internal PhysicsWorld(Host host) => _host = host;

    /// <summary>Simulates one step and dispatches trigger and collision callbacks.</summary>
    internal void Step(float dt)
    {
        _ = _host;
        _ = dt;
    }
}
