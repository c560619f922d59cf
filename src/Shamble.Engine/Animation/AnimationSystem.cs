namespace Shamble.Engine;

/// <summary>Advances the host's animators once per frame and fires their clip events.</summary>
public sealed partial class AnimationSystem
{
    private readonly Host _host;

    internal AnimationSystem(Host host) => _host = host;

    internal void Step(float dt)
    {
        _ = _host;
        _ = dt;
    }
}
