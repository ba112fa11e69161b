using Grimhold.Platform.Scene;

namespace Grimhold.Game.Levelgen;

/// <summary>Removes its object <see cref="destroytim"/> seconds after it starts (short-lived effects such as the spawn flash).</summary>
public sealed class udalall : Component
{
    public GameObject? stavim;
    public int destroytim = 4;

    protected override void Start() => World.Destroy(GameObject, destroytim);
}
