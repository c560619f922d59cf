using Shamble.Engine.Core;

namespace Shamble.Engine.UI;

/// <summary>A visible or touchable UI element; it is laid out by the <see cref="UIRect"/> on its object (added when missing).</summary>
public abstract class UIWidget : Behaviour
{
    private UIRect? _rect;

    public UIRect Rect => _rect is { IsAlive: true } r ? r : _rect = GetComponent<UIRect>() ?? SceneObject.AddComponent<UIRect>();

    protected override void Awake() => _ = Rect;
}
