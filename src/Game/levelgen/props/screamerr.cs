using System.Numerics;
using Grimhold.Game.Monsters;
using Grimhold.Platform.Animations;
using Grimhold.Platform.Audio;
using Grimhold.Platform.Core;
using Grimhold.Platform.Physics;
using Grimhold.Platform.Scene;

namespace Grimhold.Game.Levelgen.Props;

/// <summary>
/// A one-shot trap: the first living body in its trigger volume springs it; then it sinks away. The stakes
/// ("screamer1(Clone)") shoot up and hurt by 30, the lurker ("screamer2(Clone)") leaps in front of its victim
/// and plays its children's animation, the crocodile's jaws ("telokroko") bite for 500.
/// </summary>
public sealed class screamerr : Component
{
    public const string StakesName = "screamer1(Clone)";
    public const string LurkerName = "screamer2(Clone)";
    public const string CrocBodyName = "telokroko";
    public const int StakesDamage = 30;
    public const int BiteDamage = 500;
    public const float SinkAfter = 1f, RemoveAfter = 2f;

    public bool inin;
    [NonCloned] public GameObject? mumus;

    protected override void Start()
    {
        if (GameObject.Name == CrocBodyName)
        {
            var parent = Transform.Parent?.GameObject;
            if (parent != null && parent.GetComponent<TELOpodZEMLU>() == null) parent.AddComponent<TELOpodZEMLU>();
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var o = Bodies.Of(other);
        if (inin || !Bodies.IsBody(o)) return;
        inin = true;
        GetComponent<AudioSource>()?.Play();
        switch (GameObject.Name)
        {
            case StakesName:
                Transform.Position += Transform.Up * 0.9f;
                Hurt(o!, StakesDamage);
                break;
            case LurkerName:
                Transform.Position = o!.Transform.Position;
                Transform.Rotation = o.Transform.Rotation;
                Transform.Position += -Transform.Up * 0.9f + Transform.Forward * 2f;
                Transform.Rotate(Vector3.UnitY, 180f, Space.Self);
                foreach (var a in GameObject.GetComponentsInChildren<Animation>())
                    if (a.GameObject != GameObject) a.Play();
                break;
            case CrocBodyName:
                Hurt(o!, BiteDamage);
                break;
        }
        Invoke(nameof(sink), SinkAfter);
        Invoke(nameof(done), RemoveAfter);
    }

    private static void Hurt(GameObject o, int damage)
    {
        var h = Bodies.Health(o);
        if (h != null) h.zdorvrag = Saturating.Sub(h.zdorvrag, damage);
    }

    public void sink()
    {
        if (GameObject.Name == CrocBodyName) return; // the crocodile already sinks as a whole
        if (GetComponent<TELOpodZEMLU>() == null) GameObject.AddComponent<TELOpodZEMLU>();
    }

    public void done() => World.Destroy(this);
}
