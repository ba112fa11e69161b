using System.Numerics;
using Grimhold.Platform.Core;
using Grimhold.Platform.Scene;

namespace Grimhold.Game.Levelgen.Props;

/// <summary>The crocodile of the lava: keeps its head turned to its victim, every 0.1 s. Its bite is the trap on "telokroko".</summary>
public sealed class KROKO : Component
{
    public const float Every = 0.1f;

    [NonCloned] public GameObject? ktoto;
    public Vector3 Target;
    public float RotationSpeed = 6f;
    public Quaternion _lookRotation = Quaternion.Identity;
    public Vector3 _direction;

    protected override void Start() => povorot();

    public void povorot()
    {
        if (ktoto is { IsAlive: true })
        {
            Target = ktoto.Transform.Position;
            var d = Target - Transform.Position;
            d.Y = 0;
            if (d.LengthSquared() > 1e-6f)
            {
                _direction = Vector3.Normalize(d);
                _lookRotation = Mathx.LookRotation(_direction);
                Transform.Rotation = Quaternion.Slerp(Transform.Rotation, _lookRotation, Math.Clamp(RotationSpeed, 0f, 1f));
            }
        }
        Invoke(nameof(povorot), Every);
    }
}
