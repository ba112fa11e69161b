/*
 * Runs a simulated host-and-clients match in which inventory tests can put pick-ups down, touch
 * them and compare what each machine sees. Start creates the fixture, lets Setup prepare each
 * world (save record, scenes, templates), waits for the spectators and then, unless told not to,
 * turns each machine's player into a real one through MakeReal. Tests then place objects with Put
 * on the host and use On or Copy to get from one machine's object to its counterpart elsewhere by
 * network id. Dispose must run at the end, because the save files live in a temporary folder that
 * belongs to this instance.
 */
using System.Numerics;
using Grimhold.Game.Combat;
using Grimhold.Game.Content;
using Grimhold.Game.Player;
using Grimhold.Game.Session;
using Grimhold.Platform.Net;
using Grimhold.Platform.Physics;
using Grimhold.Platform.Scene;
using Grimhold.Platform.Services;
using Grimhold.Platform.UI;
using Xunit;

namespace Grimhold.Game.Tests.Combat;

/// <summary>
/// A small level with the real in-game screen, the real player template and a weapon catalogue of its own
/// (axe, pistol, shotgun, AK, a thrown grenade at entry 6), with every machine's save record written before
/// its player starts. Pick-ups are put into the world by the host.
/// </summary>
internal sealed class InventoryMatch : IDisposable
{
    public const string Level = "inv_level";
    /// <summary>Long enough for a spot where a weapon was put down to be free again.</summary>
    public const float DropSpotWait = inventar.DropSpotTime + 0.1f;
    /// <summary>
    /// These are the fullname values that Weapon writes into weapon_params, not template names: the
    /// AK is "AK" here but "ak47" as a template and in a save slot.
    /// </summary>
    public const string Axe = "Axe", Pistol = "Pistol", Shotgun = "Shotgun", Ak = "AK";

    /// <summary>
    /// The GUID gives each fixture its own folder, so tests running side by side do not share save
    /// files.
    /// </summary>
    public readonly string Root = Path.Combine(Path.GetTempPath(), "grimhold-inv-" + Guid.NewGuid().ToString("N"));
    public SimulatedMatch M = null!;
    /// <summary>
    /// Counts the worlds set up so far; Setup turns it into the folder names m0, m1 and so on.
    /// </summary>
    private int _worlds;
    private readonly Monik _record;

    private InventoryMatch(Monik record) => _record = record;

    /// <summary>
    /// Builds a save record from short arguments. Slots take template names, and an empty string
    /// stands for an empty slot. With no arguments the player has a pistol in slot 1 and 30 pistol
    /// rounds.
    /// </summary>
    public static Monik Record(string slot1 = "pistolet", string slot2 = "", string slot3 = "", int pist = 30, int drob = 0,
        int pulem = 0, int grenades = 0, int rockets = 0, int benzin = 0, int money = 0) => new()
    {
        nikname = "Kim", slot1 = slot1, slot2 = slot2, slot3 = slot3, patr_9mm = pist, patr_drob = drob, patr_762mm = pulem,
        patr_grenade = grenades, patr_rocket = rockets, patr_benzin = benzin, scor = money,
    };

    /// <summary>Starts the match; every machine's own spectator is made real at <paramref name="at"/> + 10 x per machine.</summary>
    public static InventoryMatch Start(int clients = 0, Monik? record = null, bool real = true, Action<World>? writeRecord = null)
    {
        // Record and writer have to be in the fixture before SimulatedMatch.Start, since Setup
        // reads both while the worlds are being built.
        var f = new InventoryMatch(record ?? Record());
        f._writeRecord = writeRecord;
        f.M = SimulatedMatch.Start(clients, f.Setup, new MatchOptions { OnlineScene = Level, OfflineScene = "menu" });
        // the in-game menu asks for every machine's player a second after the level starts
        int n = f.M.All.Count();
        // Every machine must know every player, not just its own: with two clients n is 3, so all
        // three worlds have to list three players within 10 s.
        Assert.True(f.M.RunUntil(() => f.M.All.All(w => w.Find("SPECTATOR") != null && Players(w).Count == n), 10f), "spectators did not start");
        f.M.Run(0.2f);
        if (real)
        {
            // The players stand 10 apart along x: the first machine's at (10, 0, 10), the next at
            // (20, 0, 10).
            int i = 0;
            foreach (var w in f.M.All) f.MakeReal(w, new Vector3(10 + 10 * i++, 0, 10));
        }
        return f;
    }

    /// <summary>
    /// Replaces the normal record write in Setup when set, so that a test can leave a damaged file
    /// behind; null means _record is written.
    /// </summary>
    private Action<World>? _writeRecord;

    private void Setup(World w, NetworkManager manager)
    {
        // All worlds run in one process, so each needs its own data folder or the machines would
        // overwrite one another's record.
        w.Services.PersistentDataPath = Path.Combine(Root, "m" + (_worlds++).ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (_writeRecord != null) _writeRecord(w);
        else Assert.True(new SaveFile(w).Write(_record));
        w.Scenes.Register(0, "menu", _ => { });
        w.Scenes.Register(1, Level, BuildLevel);

        var player = PlayerTemplate.Build(w);
        var axe = Weapon(w, "axe", Axe, 0, 0);
        var pistol = Weapon(w, "pistolet", Pistol, 9, 12);
        var shotgun = Weapon(w, "shotgoon", Shotgun, 12, 6);
        var ak = Weapon(w, "ak47", Ak, 762, 30);
        var thrown = w.Template("grenade_thrown") ?? w.CreateTemplate("grenade_thrown");
        var inv = player.GetComponent<inventar>()!;
        // The position in this list is the catalogue entry: 0 to 3 are the weapons, 4 and 5 stay
        // empty, and the nulls keep the thrown grenade at entry 6.
        inv.weapons_massivee = new List<GameObject?> { axe, pistol, shotgun, ak, null, null, thrown };
        inv.money_in_sunduk = PickupTemplates.Money(w);
        manager.PlayerTemplate = player;
        manager.SpawnableTemplates.AddRange(new[] { axe, pistol, shotgun, ak, thrown });
        manager.SpawnableTemplates.AddRange(PickupTemplates.Spawnables(w));
        manager.SpawnableTemplates.AddRange(new[]
        {
            MazeTemplates.Chest(w), MazeTemplates.PistolAmmo(w), MazeTemplates.Shells(w), MazeTemplates.RifleAmmo(w),
            MazeTemplates.Medkit(w), MazeTemplates.Portal(w),
        });
    }

    /// <summary>A catalogue weapon with the values these tests rely on, whatever the game's own template holds.</summary>
    private static GameObject Weapon(World w, string name, string fullname, float kalibur, int magazine)
    {
        // An existing template is reused and its values overwritten, so the name keeps pointing at
        // one template; a collider is added only where there is none.
        var t = w.Template(name) ?? w.CreateTemplate(name);
        var wp = t.GetComponent<weapon_params>() ?? t.AddComponent<weapon_params>();
        wp.fullname = fullname;
        wp.kalibur = kalibur;
        wp.magazine_max = magazine;
        if (t.GetComponent<BoxCollider>() == null) t.AddComponent(new BoxCollider { Size = new Vector3(0.3f, 0.4f, 1.1f), IsTrigger = true });
        t.Tag = MazeTemplates.WeaponTag;
        return t;
    }

    private static void BuildLevel(World w)
    {
        // The box is 0.5 thick and centred at -0.25, which puts the walking surface at y = 0. It
        // reaches from -10 to 110 along x and z.
        var floor = new GameObject(w, "pol");
        floor.Transform.Position = new Vector3(50, -0.25f, 50);
        floor.AddComponent(new BoxCollider { Size = new Vector3(120, 0.5f, 120) });
        var canvas = LevelCanvas.Build(w, new LevelHudOptions { LevelTunes = Array.Empty<string>(), MinimapCentre = null });
        var controls = OnScreenControls.Build(w, canvas);
        canvas.GetComponent<MenuInGAME>()!.mobilcontrolll = controls;
    }

    public World Host => M.Host;
    public static List<vesk_controlll_network> Players(World w) => w.FindObjectsOfType<vesk_controlll_network>(includeInactive: true);
    /// <summary>
    /// Single throws unless exactly one local player exists, so this only works once the spectator
    /// has started and not while the player is removed.
    /// </summary>
    public static vesk_controlll_network Me(World w) => Players(w).Single(p => p.IsLocalPlayer);
    public static inventar Inv(World w) => Me(w).GetComponent<inventar>()!;
    public static vesk_controlll_network Copy(World w, uint netId) => Players(w).Single(p => p.NetId == netId);

    public void MakeReal(World w, Vector3 at)
    {
        // The id is the same on every machine, so it finds the copies whose spectator flag has to
        // clear before the test goes on.
        var me = Me(w);
        me.TurnRealPlayer(at);
        uint id = me.NetId;
        Assert.True(M.RunUntil(() => M.All.All(x => !Copy(x, id).spectator_noww), 5f), "the real-player notice did not reach everyone");
        M.Run(0.2f);
    }

    /// <summary>Host: a copy of the template spawned on every machine; cartridges for a weapon. Returns the host's copy.</summary>
    public GameObject Put(string template, Vector3 at, int ostatok = 0)
    {
        // The template must be known to the host; a misspelt name stops the test here instead of
        // giving a null object.
        var t = Host.Template(template) ?? throw new InvalidOperationException("no template " + template);
        var o = Host.Instantiate(t, at, Quaternion.Identity);
        Host.Network.Spawn(o);
        M.Run(0.1f);
        // The rounds are written straight into each machine's copy after the spawn has had time to
        // arrive, because a client picks up its own copy and not the host's.
        foreach (var w in M.All)
            if (On(w, o)?.GetComponent<weapon_params>() is { } wp) wp.ostatok_patronow = ostatok;
        return o;
    }

    /// <summary>
    /// Read the id before an object is taken if it is needed afterwards; the object must carry a
    /// NetworkIdentity.
    /// </summary>
    public static uint NetIdOf(GameObject o) => o.GetComponent<NetworkIdentity>()!.NetId;

    /// <summary>The same networked object on another machine.</summary>
    public static GameObject? On(World w, GameObject o) => w.Network.FindObject(NetIdOf(o));

    /// <summary>
    /// Slots count from 0 here, so k = 1 is the record's slot2; an empty slot gives "".
    /// </summary>
    public static string SlotName(inventar inv, int k) => inv.oruginvent[k]?.Name ?? "";

    public static string Text(World w, string name) => w.FindIncludingInactive(name)?.GetComponent<Text>()?.Value ?? "<none>";

    /// <summary>
    /// The HUD names count from 1, so k = 0 reads slot_icon1.
    /// </summary>
    public static string? Icon(World w, int k) => w.Find("slot_icon" + (k + 1))?.GetComponent<Image>()?.Sprite;

    public static string? EmptyIcon(World w) => w.FindIncludingInactive("for_empty_slot")?.GetComponent<Image>()?.Sprite;

    public void Dispose()
    {
        // The match ends before its folder is deleted. A folder that cannot be removed is left
        // behind rather than failing the test.
        M?.Dispose();
        try { if (Directory.Exists(Root)) Directory.Delete(Root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
