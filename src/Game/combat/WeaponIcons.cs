using Grimhold.Platform.Core;
using Grimhold.Platform.Scene;
using Grimhold.Platform.UI;

namespace Grimhold.Game.Combat;

/// <summary>
/// A weapon's slot icon: the sprite of the first image in its template or the template's children; a template
/// without one gets a drawn silhouette of its kind, registered with the world's sprites as "icon_" + its name.
/// </summary>
public static class WeaponIcons
{
    public const int Size = 64;
    public const string Prefix = "icon_";

    public static string? SpriteFor(World world, GameObject template)
    {
        var own = template.GetComponentInChildren<Image>(includeInactive: true)?.Sprite;
        if (!string.IsNullOrEmpty(own)) return own;
        string name = Prefix + template.Name;
        var sprites = world.Ui.Sprites;
        if (sprites.Get(name) == null) sprites.Register(Draw(name, template.Name));
        return name;
    }

    private readonly record struct Bar(float X0, float Y0, float X1, float Y1);

    /// <summary>The silhouette of a weapon kind in bars over a 64 × 64 square (y down).</summary>
    private static Bar[] Shape(string kind) => kind switch
    {
        "axe" => new[] { new Bar(14, 8, 20, 58), new Bar(20, 8, 40, 14), new Bar(26, 6, 44, 24) },
        "pistolet" => new[] { new Bar(12, 22, 50, 30), new Bar(14, 30, 24, 48), new Bar(28, 30, 32, 36) },
        "shotgoon" => new[] { new Bar(4, 26, 60, 30), new Bar(4, 31, 44, 34), new Bar(40, 30, 60, 40), new Bar(22, 34, 28, 42) },
        "ak47" => new[] { new Bar(4, 26, 58, 31), new Bar(40, 26, 60, 38), new Bar(22, 31, 27, 46), new Bar(30, 31, 34, 44) },
        "pulemet" => new[] { new Bar(2, 25, 56, 32), new Bar(40, 25, 62, 38), new Bar(26, 32, 34, 40), new Bar(8, 32, 10, 46), new Bar(14, 32, 16, 46) },
        "launcher" => new[] { new Bar(2, 22, 62, 34), new Bar(24, 34, 30, 46), new Bar(36, 34, 40, 42), new Bar(0, 20, 6, 36) },
        "UMP" => new[] { new Bar(10, 24, 48, 32), new Bar(44, 24, 56, 30), new Bar(22, 32, 27, 48), new Bar(32, 32, 36, 44) },
        "fire_starter" => new[] { new Bar(6, 26, 56, 32), new Bar(20, 32, 34, 44), new Bar(0, 25, 8, 33), new Bar(40, 32, 44, 40) },
        _ => new[] { new Bar(8, 26, 56, 32), new Bar(20, 32, 26, 44) },
    };

    private static Sprite Draw(string spriteName, string kind)
    {
        var bars = Shape(kind);
        return Sprite.Generate(spriteName, Size, Size, (x, y) =>
        {
            float cx = x + 0.5f, cy = y + 0.5f;
            foreach (var b in bars)
                if (cx >= b.X0 && cx <= b.X1 && cy >= b.Y0 && cy <= b.Y1) return Color.White;
            return Color.Clear;
        });
    }
}
