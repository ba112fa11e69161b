using Grimhold.Platform.Render;
using Grimhold.Platform.Scene;

namespace Grimhold.Game.Session;

/// <summary>A flickering light: every 0.1 s its range jumps to a random value between <see cref="minn"/> and <see cref="maxx"/>.</summary>
public sealed class miganie_sveta_menu : Component
{
    public const float Period = 0.1f;
    public float minn = 9.5f;
    public float maxx = 11.5f;

    protected override void Start() => migat();

    public void migat()
    {
        var light = GetComponent<Light>();
        if (light != null) light.Range = World.Random.Range(minn, maxx);
        Invoke(nameof(migat), Period);
    }
}
