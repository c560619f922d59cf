using System.Numerics;
using Shamble.Desktop.Input;
using Shamble.Engine.Core;
using Shamble.Engine.UI;

namespace Shamble.Desktop.Running;

/// <summary>What a soak does besides steering, at the start of a stretch of input.</summary>
public enum SoakAction
{
    None,

    /// <summary>The application is paused for the stretch and resumed after it.</summary>
    Pause,

    /// <summary>The leader is dealt enough damage to die.</summary>
    Death,

    /// <summary>Another scene of the running list is loaded.</summary>
    SceneChange,
}

/// <summary>
/// The soak's random player: stretches of joystick sweeps, drags, clicks on the buttons on screen, idle time and
/// pauses, drawn from the seed. <see cref="Next"/> fills one frame's input and says what else to do this frame.
/// </summary>
public sealed class SoakInput
{
    private readonly Random _random;
    private readonly Vector2 _screen;
    private readonly List<UIWidget> _widgets = new();
    private readonly List<UIButton> _buttons = new();
    private Kind _kind;
    private int _left;
    private float _angle;
    private float _turn;
    private float _strength;
    private Vector2 _from;
    private Vector2 _point;

    public SoakInput(Random random, Vector2 screenSize)
    {
        _random = random;
        _screen = screenSize;
    }

    private enum Kind
    {
        Idle,
        Sweep,
        Drag,
        Click,
        Pause,
    }

    /// <summary>Whether stretches may end in a death or a scene change (off for long episodes, so piles can build).</summary>
    public bool AllowDisruption { get; set; } = true;

    /// <summary>Whether the current stretch holds the application paused.</summary>
    public bool Paused => _kind == Kind.Pause && _left > 0;

    /// <summary>Fills <paramref name="input"/> for this frame; returns an action to take before stepping.</summary>
    public SoakAction Next(Host host, FrameInput input)
    {
        var action = SoakAction.None;
        if (_left <= 0)
        {
            action = Begin(host);
        }

        _left--;
        switch (_kind)
        {
            case Kind.Sweep:
                _angle += _turn;
                input.Stick = new Vector2(MathF.Cos(_angle), MathF.Sin(_angle)) * _strength;
                break;
            case Kind.Drag:
                _angle += _turn;
                input.MousePosition = Clamp(_from + new Vector2(MathF.Cos(_angle), MathF.Sin(_angle)) * 80f * _strength);
                input.MouseHeld = _left > 0;
                break;
            case Kind.Click:
                input.MousePosition = _point;
                input.MouseHeld = _left > 0;
                break;
        }

        return action;
    }

    private SoakAction Begin(Host host)
    {
        var roll = _random.Next(100);
        _angle = (float)(_random.NextDouble() * Math.Tau);
        _turn = (float)((_random.NextDouble() - 0.5) * 0.2);
        _strength = 0.3f + (float)_random.NextDouble() * 0.7f;
        switch (roll)
        {
            case < 40:
                _kind = Kind.Sweep;
                _left = _random.Next(60, 300);
                return SoakAction.None;
            case < 55:
                _kind = Kind.Drag;
                _from = new Vector2(_random.Next(100, (int)_screen.X - 100), _random.Next(100, (int)_screen.Y - 100));
                _left = _random.Next(30, 240);
                return SoakAction.None;
            case < 75:
                _kind = Kind.Click;
                _point = ButtonPoint(host) ?? new Vector2(_random.Next((int)_screen.X), _random.Next((int)_screen.Y));
                _left = 2;
                return SoakAction.None;
            case < 87:
                _kind = Kind.Idle;
                _left = _random.Next(30, 180);
                return SoakAction.None;
            case < 92:
                _kind = Kind.Pause;
                _left = _random.Next(30, 120);
                return SoakAction.Pause;
            case < 96:
                _kind = Kind.Idle;
                _left = _random.Next(120, 300);
                return AllowDisruption ? SoakAction.Death : SoakAction.None;
            default:
                _kind = Kind.Idle;
                _left = 10;
                return AllowDisruption ? SoakAction.SceneChange : SoakAction.None;
        }
    }

    /// <summary>The centre of a random interactable button on screen, if there is one.</summary>
    private Vector2? ButtonPoint(Host host)
    {
        _buttons.Clear();
        foreach (var canvas in host.UI.Canvases)
        {
            _widgets.Clear();
            host.UI.CollectWidgets(canvas, _widgets);
            foreach (var w in _widgets)
            {
                if (w is UIButton { Interactable: true } b && b.SceneObject.ActiveInHierarchy)
                {
                    _buttons.Add(b);
                }
            }
        }

        if (_buttons.Count == 0)
        {
            return null;
        }

        var r = host.UI.ScreenRect(_buttons[_random.Next(_buttons.Count)].Rect, _screen);
        return Clamp(r.Center);
    }

    private Vector2 Clamp(Vector2 p) => Vector2.Clamp(p, Vector2.Zero, _screen - Vector2.One);
}
