using System.Numerics;
using Grimhold.Game.Monsters;
using Grimhold.Platform.Audio;
using Grimhold.Platform.Render;
using Grimhold.Platform.Scene;

namespace Grimhold.Game.Levelgen.Props;

/// <summary>Spins a pick-up: 7° about its own up axis every 0.1 s. The inventory takes it off a weapon taken into the hands.</summary>
public sealed class ROTATOR : Component
{
    public const float Step = 7f, Every = 0.1f;

    protected override void Start() => krutis();

    public void krutis()
    {
        Transform.Rotate(Vector3.UnitY, Step, Space.Self);
        Invoke(nameof(krutis), Every);
    }
}

/// <summary>Turns on one random blood decal of its list; on a body with random proportions it picks among the later ones.</summary>
public sealed class RANDOMIZATION_pa : Component
{
    public List<GameObject?> bloodprefs = new();
    public int ror;

    protected override void Start()
    {
        if (bloodprefs.Count < 4)
        {
            World.Log.Info($"RANDOMIZATION_pa on {GameObject.Name}: {bloodprefs.Count} decals, needs 4; none shown.");
            return;
        }
        ror = World.Random.Range(0, bloodprefs.Count - 2);
        var parent = Transform.Parent?.GameObject;
        if (parent?.GetComponent<MeshRenderer>() != null)
        {
            if (parent.GetComponent<MUTAGEN2>() != null)
            {
                ror += 2;
                bloodprefs[3]?.SetActive(true);
            }
            else bloodprefs[1]?.SetActive(true);
        }
        bloodprefs[ror]?.SetActive(true);
    }
}

/// <summary>An ambient effect (dripping, steam, a groan in a pipe) that comes back after 20 to 49 s, or 20 to 299 s on a "tube".</summary>
public sealed class RANDOinvoke : Component
{
    public const int First = 20;
    public ParticleSystem? parsis;
    public AudioSource? auasis;
    public int x = 50;
    /// <summary>The delay of the last scheduled check, in whole seconds.</summary>
    [NonCloned] public int nextDelay;

    protected override void Start()
    {
        if (GameObject.Name == "tube") x = 300;
        parsis ??= GetComponent<ParticleSystem>();
        auasis ??= GetComponent<AudioSource>();
        proverka();
    }

    public void proverka()
    {
        if (parsis == null) auasis?.Play();
        else if (!parsis.IsPlaying) { parsis.Play(); auasis?.Play(); }
        nextDelay = NextDelay(World.Random, x);
        Invoke(nameof(proverka), nextDelay);
    }

    /// <summary>A whole number of seconds from 20 to <paramref name="upper"/> (exclusive); an upper bound at or below 20 gives 20.</summary>
    public static int NextDelay(GameRandom r, int upper) => upper > First ? r.Range(First, upper) : First;
}

/// <summary>Removes its object after <see cref="destroytim"/> seconds (blood, sparks, smoke).</summary>
public sealed class udalall : Component
{
    [NonCloned] public GameObject? stavim;
    public int destroytim = 4;

    protected override void Start() => World.Destroy(GameObject, destroytim);
}

/// <summary>Weapon sway: the held weapon drifts sideways against the player's turning, every 0.1 s.</summary>
public sealed class plavno : Component
{
    [NonCloned] public GameObject? plaier;
    public float prevous;
    public float deltaa;

    protected override void Start()
    {
        var players = World.FindGameObjectsWithTag(Bodies.PlayerTag);
        plaier = players.Count > 0 ? players[0] : null;
        if (plaier != null) prevous = plaier.Transform.EulerAngles.Y;
        InvokeRepeating(nameof(kachaem), 0f, 0.1f);
    }

    public void kachaem()
    {
        if (plaier is not { IsAlive: true }) return;
        float yaw = plaier.Transform.EulerAngles.Y;
        deltaa = yaw - prevous;
        var p = Transform.LocalPosition;
        if (deltaa > 0 && p.X > 0.02f) p.X -= 0.01f;
        else if (deltaa < 0 && p.X < 0.2f) p.X += 0.01f;
        Transform.LocalPosition = p;
        prevous = yaw;
    }
}

/// <summary>The sun follows the view: its local angles are (30, the player's yaw, 0) every frame.</summary>
public sealed class DirectionnLightRota : Component
{
    [NonCloned] public GameObject? playerofnar;

    protected override void Update()
    {
        if (playerofnar is not { IsAlive: true }) return;
        Transform.LocalEulerAngles = new Vector3(30, playerofnar.Transform.EulerAngles.Y, 0);
    }
}

/// <summary>A blob shadow that follows its body: 1.1 above it, every 0.2 s.</summary>
public sealed class position_for_shadow : Component
{
    [NonCloned] public Transform? body;

    protected override void Start() => InvokeRepeating(nameof(sledui), 0f, 0.2f);

    public void sledui()
    {
        if (body == null || !body.GameObject.IsAlive) return;
        Transform.Position = body.Position + new Vector3(0, 1.1f, 0);
    }
}
