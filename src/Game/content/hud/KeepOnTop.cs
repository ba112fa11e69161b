using Grimhold.Platform.Scene;

namespace Grimhold.Game.Content;

/// <summary>
/// Moves its object to the end of its parent's children when the level starts, so it draws over whatever the
/// level added to the canvas after the in-game screen was built (the on-screen controls). Objects that carry
/// it keep their order among themselves.
/// </summary>
public sealed class KeepOnTop : Component
{
    protected override void Start() => Transform.SetAsLastSibling();
}
