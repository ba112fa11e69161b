using Grimhold.Platform.Render;
using Grimhold.Platform.Scene;

namespace Grimhold.Game.Player;

/// <summary>A soft round shadow under a player's feet: the disc on this object shows while the projector is enabled.</summary>
public sealed class BlobShadowProjector : Component
{
    protected override void OnEnable() => Show(true);
    protected override void OnDisable() => Show(false);

    private void Show(bool on)
    {
        var r = GetComponent<MeshRenderer>();
        if (r != null) r.Visible = on;
    }
}
