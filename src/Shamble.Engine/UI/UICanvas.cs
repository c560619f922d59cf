using Shamble.Engine.Core;

namespace Shamble.Engine.UI;

public enum UICanvasSpace
{
    /// <summary>Drawn over the scene, laid out on the screen.</summary>
    Screen,

    /// <summary>A flat panel placed in the world by its object's transform (overhead displays).</summary>
    World,
}

/// <summary>
/// The root of a UI tree. A screen canvas covers the screen and scales its reference resolution to it
/// (blending the width and height ratios by <see cref="MatchWidthOrHeight"/>, as log-scale); a world canvas is
/// a panel of its UIRect's size (else the reference size) centred on its object, one reference pixel being
/// <see cref="WorldPixelSize"/> world units along the object's right and up axes, readable from its back
/// (look along its forward axis to read it). Canvases draw in <see cref="SortOrder"/>, higher on top.
/// A canvas inside another canvas's tree is part of that tree.
/// </summary>
public sealed class UICanvas : Behaviour
{
    public UICanvasSpace Space;
    public float ReferenceWidth = 1280f;
    public float ReferenceHeight = 720f;
    public int SortOrder;

    /// <summary>0 scales with the screen width, 1 with its height; between, a log-scale blend.</summary>
    public float MatchWidthOrHeight = 0.5f;

    /// <summary>World units per reference pixel of a world canvas.</summary>
    public float WorldPixelSize = 0.01f;

    internal int Order;

    /// <summary>Not inside another canvas's tree (only roots are drawn and hit-tested on their own).</summary>
    public bool IsRoot { get; private set; }

    protected override void OnEnable()
    {
        IsRoot = Transform.Parent?.SceneObject.GetComponentInParent<UICanvas>() is null;
        Host.UI.Register(this);
    }

    protected override void OnDisable() => Host.UI.Unregister(this);
}
