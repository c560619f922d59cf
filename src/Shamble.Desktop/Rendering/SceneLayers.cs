namespace Shamble.Desktop.Rendering;

/// <summary>The parts of a drawn scene, for leaving some out (the drawing benchmark's breakdown).</summary>
[Flags]
internal enum SceneLayers
{
    None = 0,

    /// <summary>Every visible look (ground, buildings, characters).</summary>
    Looks = 1,

    /// <summary>The soft blobs under characters.</summary>
    Shadows = 2,

    Particles = 4,

    /// <summary>World canvases: life bars and level numbers over characters, signs in the scene.</summary>
    Overheads = 8,

    /// <summary>Floating texts and the screen canvases (HUD, hints).</summary>
    Texts = 16,

    All = Looks | Shadows | Particles | Overheads | Texts,
}
