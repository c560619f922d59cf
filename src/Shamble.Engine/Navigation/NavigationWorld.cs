namespace Shamble.Engine;

/// <summary>Navigation of a host: the walkable area, agents and obstacles. Stepped once per frame.</summary>
public sealed partial class NavigationWorld
{
    private readonly Host _host;

    internal NavigationWorld(Host host) => _host = host;

    internal void Step(float dt)
    {
        _ = _host;
        _ = dt;
    }
}
