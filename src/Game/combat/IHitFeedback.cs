using System.Numerics;

namespace Grimhold.Game.Combat;

/// <summary>
/// The local player's hit feedback on the HUD: a mark on the crosshair when one's own shot hits a creature, and a
/// red edge on the side the damage came from. Implemented by the HUD's feedback component on "hit_feedback";
/// local only, nothing goes on the wire.
/// </summary>
public interface IHitFeedback
{
    public const string ObjectName = "hit_feedback";

    void ShowHit(bool head);
    void ShowDamageFrom(Vector3 from);
}
