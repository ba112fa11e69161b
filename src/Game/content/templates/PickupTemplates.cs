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
    public const string GrenadeName = WeaponKinds.Grenade;
    public const string RocketName = WeaponKinds.Rocket;
    public const string MoneyName = "money_in_sunduk";
    public const string ChestOpenClip = "open";
    /// <summary>How long the lid takes to open; money inside can be taken after it.</summary>
    public const float LidOpenTime = 0.8f;

    private static readonly Grimhold.Platform.Core.Color Gold = Rgb(196, 150, 60);

    /// <summary>
    /// The pick-ups of this file, made once per world, and the chest made ready to open. The grenade and the rocket
    /// are the catalogue's own templates, so a level that also lists the catalogue names each once.
    /// </summary>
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

    /// <summary>A hand grenade lying in the world: the same template as the catalogue's thrown grenade.</summary>
    public static GameObject Grenade(World w) => MazeTemplates.Grenade(w);

    /// <summary>A rocket lying in the world: the same template as the catalogue's rocket.</summary>
    public static GameObject Rocket(World w) => MazeTemplates.Rocket(w);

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
