using System.Numerics;
using Grimhold.Game.Combat;
using Grimhold.Platform.Animations;
using Grimhold.Platform.Audio;
using Grimhold.Platform.Scene;
using static Grimhold.Game.Content.Kit;

namespace Grimhold.Game.Content;

/// <summary>
/// Pick-ups besides weapons and ammunition boxes: a hand grenade, a rocket and the money the host puts into a
/// chest; and the chest's opening (its lid animation and its state component).
/// </summary>
public static class PickupTemplates
{
    public const string GrenadeName = "grenade";
    public const string RocketName = "rocket";
    public const string MoneyName = "money_in_sunduk";
    public const string ChestOpenClip = "open";
    /// <summary>How long the lid takes to open; money inside can be taken after it.</summary>
    public const float LidOpenTime = 0.8f;

    private static readonly Grimhold.Platform.Core.Color Gold = Rgb(196, 150, 60);

    /// <summary>The templates of this file, made once per world, and the chest made ready to open.</summary>
    public static IEnumerable<GameObject> Spawnables(World w)
    {
        EquipChest(w, MazeTemplates.Chest(w));
        yield return Grenade(w);
        yield return Rocket(w);
        yield return Money(w);
    }

    private static GameObject Pickup(World w, string name, Vector3 size, Action<GameObject> look) => Template(w, name, t =>
    {
        look(t);
        BoxCol(t, Vector3.Zero, size, trigger: true);
        t.AddComponent<AudioSource>();
    });

    /// <summary>A hand grenade lying in the world: an olive egg with its lever and ring.</summary>
    public static GameObject Grenade(World w) => Pickup(w, GrenadeName, new Vector3(0.4f, 0.4f, 0.4f), t =>
        Look(t, Surface("grenade_pickup", "metal"), false,
            Ball(Vector3.Zero, new Vector3(0.16f, 0.2f, 0.16f), Rgb(70, 84, 48)),
            Cyl(new Vector3(0, 0.12f, 0), 0.06f, 0.05f, Rgb(60, 60, 60)),
            Box(new Vector3(0.04f, 0.1f, 0), new Vector3(0.02f, 0.1f, 0.04f), Rgb(150, 150, 150), new Vector3(0, 0, -20)),
            Cyl(new Vector3(-0.05f, 0.14f, 0), 0.05f, 0.01f, Gold, new Vector3(90, 0, 0))));

    /// <summary>A rocket lying in the world: a green tube with a grey warhead and fins.</summary>
    public static GameObject Rocket(World w) => Pickup(w, RocketName, new Vector3(0.4f, 0.4f, 0.9f), t =>
        Look(t, Surface("rocket_pickup", "metal"), false,
            Cyl(Vector3.Zero, 0.11f, 0.5f, Rgb(80, 96, 60), new Vector3(90, 0, 0)),
            Cone(new Vector3(0, 0, 0.25f), 0.11f, 0.18f, Rgb(150, 150, 140), new Vector3(90, 0, 0)),
            Box(new Vector3(0, 0, -0.22f), new Vector3(0.24f, 0.02f, 0.1f), Rgb(60, 60, 60)),
            Box(new Vector3(0, 0, -0.22f), new Vector3(0.02f, 0.24f, 0.1f), Rgb(60, 60, 60))));

    /// <summary>The money found in a chest: a stack of notes and a few coins.</summary>
    public static GameObject Money(World w) => Pickup(w, MoneyName, new Vector3(0.5f, 0.4f, 0.4f), t =>
        Look(t, Surface("money_pickup", null), false,
            Box(new Vector3(0, 0.03f, 0), new Vector3(0.3f, 0.06f, 0.14f), Rgb(90, 150, 80)),
            Box(new Vector3(0, 0.065f, 0), new Vector3(0.3f, 0.01f, 0.04f), Rgb(230, 220, 190)),
            Cyl(new Vector3(0.2f, 0.01f, 0.05f), 0.07f, 0.02f, Gold),
            Cyl(new Vector3(0.21f, 0.03f, 0.03f), 0.07f, 0.02f, Gold)));

    /// <summary>The money the host puts into chests, on the player's inventory unless it has its own already.</summary>
    public static void GiveChestMoney(World w, GameObject player)
    {
        var inv = player.GetComponent<inventar>();
        if (inv != null && inv.money_in_sunduk == null) inv.money_in_sunduk = Money(w);
    }

    /// <summary>Gives the chest its lid animation and its state, once.</summary>
    public static void EquipChest(World w, GameObject chest)
    {
        if (chest.GetComponent<sunduk_chest>() == null) chest.AddComponent<sunduk_chest>();
        if (chest.GetComponent<Animation>() == null)
        {
            var clip = new AnimationClip(ChestOpenClip, WrapMode.Once)
                .Rotation("kryshka", (0f, Vector3.Zero), (LidOpenTime, new Vector3(-105, 0, 0)));
            chest.AddComponent(new Animation { Clip = clip });
        }
        if (chest.GetComponent<AudioSource>() == null) chest.AddComponent<AudioSource>();
    }
}
