using Shamble.Engine.Core;
using Shamble.Engine.Presentation;
using Shamble.Engine.UI;

namespace Shamble.Engine.Core;

/// <summary>The presentation and UI models of a host, made on first use.</summary>
public sealed partial class Host
{
    private PresentationSystem? _presentation;
    private UISystem? _ui;

    /// <summary>What the window draws besides looks' own fields: particles, flashes, floating texts, shakes, sound cues, cameras.</summary>
    public PresentationSystem Presentation => _presentation ??= new PresentationSystem(this);

    /// <summary>Canvases, layout and hit-testing of the screen and world-space UI.</summary>
    public UISystem UI => _ui ??= new UISystem(this);

    internal PresentationSystem? PresentationIfCreated => _presentation;
}
