using System.Numerics;
using Grimhold.Platform.Core;

namespace Grimhold.Platform.Render;

/// <summary>
/// Surface look of a renderer: a colour, optionally a generated texture (by name, see
/// <see cref="ProceduralTextures"/>), and whether the surface is emissive (unlit: drawn at full colour,
/// ignoring lights and ambient; fog still applies). Copies of a template share the template's material
/// object; take <see cref="Clone"/> before changing one copy's look.
/// </summary>
public sealed class Material
{
    public Material() { }

    public Material(string name, Color color, string? texture = null)
    {
        Name = name;
        Color = color;
        Texture = texture;
    }

    public string Name { get; set; } = "material";

    /// <summary>RGBA in 0..1, multiplied with the texture and the vertex colours.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Name of a generated texture ("bricks", "planks", ...), or null for plain colour.</summary>
    public string? Texture { get; set; }

    /// <summary>Texture repeats per mesh uv unit, or per world unit when <see cref="WorldUv"/> is set.</summary>
    public Vector2 Tiling { get; set; } = Vector2.One;

    /// <summary>Texture placed by world position (projected along the surface's main axis), so scaled walls do not stretch it.</summary>
    public bool WorldUv { get; set; }

    public bool Emissive { get; set; }

    /// <summary>Blended by its alpha over what is behind it: drawn after the solid surfaces, farthest first, never batched.</summary>
    public bool Transparent { get; set; }

    public Material Clone() => new()
    {
        Name = Name,
        Color = Color,
        Texture = Texture,
        Tiling = Tiling,
        WorldUv = WorldUv,
        Emissive = Emissive,
        Transparent = Transparent,
    };

    public override string ToString() => $"{Name} ({Texture ?? "plain"})";
}
