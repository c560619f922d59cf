using Shamble.Engine.Core;
using Shamble.Engine.Presentation;

namespace Shamble.Engine.Animation;

/// <summary>
/// Advances the host's animators once per frame and fires their clip events (the host's animation stage,
/// see <see cref="FrameStage.Animation"/>). Compiles each controller once.
/// </summary>
public sealed partial class AnimationSystem
{
    private readonly Host _host;
    private readonly Registry<Animator> _animators = new();
    private readonly Dictionary<AnimatorController, CompiledController> _compiled = new();

    internal AnimationSystem(Host host) => _host = host;

    /// <summary>Enabled animators on active objects.</summary>
    public int AnimatorCount => _animators.LiveCount;

    internal void Register(Animator animator) => _animators.Add(animator);

    internal void Unregister(Animator animator) => _animators.Remove(animator);

    /// <summary>The host's compiled form of <paramref name="controller"/>; the first time, its problems go to the log.</summary>
    internal CompiledController Compile(AnimatorController controller)
    {
        if (_compiled.TryGetValue(controller, out var compiled))
        {
            return compiled;
        }

        var problems = new List<(string RelativePath, string Message)>();
        controller.Validate(problems);
        var name = string.IsNullOrEmpty(controller.Name) ? "(unnamed)" : controller.Name;
        foreach (var (path, message) in problems)
        {
            _host.Log.Log($"Animator controller '{name}': {path}: {message}");
        }

        compiled = new CompiledController(controller);
        _compiled.Add(controller, compiled);
        return compiled;
    }

    /// <summary>One frame of <paramref name="dt"/> scaled seconds: animators in the order they were enabled.</summary>
    internal void Step(float dt)
    {
        // Animators enabled by clip events during this walk start next frame.
        var n = _animators.Count;
        for (var i = 0; i < n; i++)
        {
            var a = _animators[i];
            if (a is not null && a.IsAlive)
            {
                a.Tick(dt * a.Speed);
            }
        }

        _animators.Compact();
    }
}
