using System.Numerics;
using Shamble.Engine.Content;
using Shamble.Engine.Core;

namespace Shamble.Engine.Presentation;

/// <summary>
/// How a look's surface is drawn: a tint, an optional procedural texture with scale and offset, and a glow.
/// Shared content: looks and clones that name a material file use one instance; <see cref="Look.Material"/>
/// gives a look its own copy to change.
/// </summary>
[Serializable]
public sealed class Material : IValidatedContent, ICloneRemappable
{
    /// <summary>The procedural textures the window knows; "" is a plain surface.</summary>
    public static IReadOnlyList<string> TextureNames { get; } = new[] { "", "checker", "stripes", "water", "grass", "road" };

    public string Name = string.Empty;
    public Color Color = Color.White;

    /// <summary>One of <see cref="TextureNames"/>.</summary>
    public string Texture = string.Empty;

    /// <summary>Texture repeats per world unit along the surface's two axes.</summary>
    public Vector2 TextureScale = Vector2.One;

    /// <summary>Offset of the main texture in texture widths and heights (scrolls water and belts).</summary>
    public Vector2 TextureOffset;

    /// <summary>0 … 1: how much the color shows regardless of light.</summary>
    public float Emission;

    /// <summary>A copy with the same values, named "<see cref="Name"/> (Instance)".</summary>
    public Material Clone() => new()
    {
        Name = Name.EndsWith(" (Instance)", StringComparison.Ordinal) ? Name : Name + " (Instance)",
        Color = Color,
        Texture = Texture,
        TextureScale = TextureScale,
        TextureOffset = TextureOffset,
        Emission = Emission,
    };

    /// <summary>Sets the main texture's offset; <paramref name="property"/> is "_BaseMap" or its older name "_MainTex".</summary>
    public void SetTextureOffset(string property, Vector2 offset)
    {
        CheckTextureProperty(property);
        TextureOffset = offset;
    }

    public Vector2 GetTextureOffset(string property)
    {
        CheckTextureProperty(property);
        return TextureOffset;
    }

    public void SetTextureScale(string property, Vector2 scale)
    {
        CheckTextureProperty(property);
        TextureScale = scale;
    }

    public Vector2 GetTextureScale(string property)
    {
        CheckTextureProperty(property);
        return TextureScale;
    }

    /// <summary>Sets the tint; <paramref name="property"/> is "_BaseColor" or "_Color".</summary>
    public void SetColor(string property, Color color)
    {
        CheckColorProperty(property);
        Color = color;
    }

    public Color GetColor(string property)
    {
        CheckColorProperty(property);
        return Color;
    }

    /// <summary>Clones share the material: it is content, not per-object state.</summary>
    public object CloneRemapped(Func<object?, object?> remap) => this;

    public void Validate(List<(string RelativePath, string Message)> problems)
    {
        var known = false;
        foreach (var t in TextureNames)
        {
            known |= t == (Texture ?? string.Empty);
        }

        if (!known)
        {
            problems.Add(("/Texture", $"unknown texture '{Texture}'; textures: \"\" (plain), {string.Join(", ", TextureNames.Skip(1))}"));
        }

        if (!(Emission >= 0f && Emission <= 1f))
        {
            problems.Add(("/Emission", $"emission {Emission} is outside 0 … 1"));
        }
    }

    public override string ToString() => $"Material '{Name}'";

    private static void CheckTextureProperty(string property)
    {
        if (property is not ("_BaseMap" or "_MainTex"))
        {
            throw new ArgumentException($"A material has one texture, \"_BaseMap\" (also called \"_MainTex\"); there is no \"{property}\".", nameof(property));
        }
    }

    private static void CheckColorProperty(string property)
    {
        if (property is not ("_BaseColor" or "_Color"))
        {
            throw new ArgumentException($"A material has one color, \"_BaseColor\" (also called \"_Color\"); there is no \"{property}\".", nameof(property));
        }
    }
}
