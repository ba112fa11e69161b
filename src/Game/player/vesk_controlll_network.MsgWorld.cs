using System.Globalization;
using System.Numerics;
using Grimhold.Game.Combat;
using Grimhold.Game.Levelgen;
using Grimhold.Game.Session;
using Grimhold.Platform.Animations;
using Grimhold.Platform.Audio;
using Grimhold.Platform.Net;
using Grimhold.Platform.Physics;
using Grimhold.Platform.Scene;
using Grimhold.Platform.UI;

namespace Grimhold.Game.Player;

// The messages that build and keep the shared world: the players table and real players, nicknames and the
// server name, the generated level for a joining client, banners, tags, removal of a player, chests and money,
// pick-ups, the weapon in another player's hands, and dropped weapons with their cartridges.
public sealed partial class vesk_controlll_network
{
    public const string BannerObject = "MESSAGEforplayer";
    public const string ScoreboardObject = "ochki";
    public const string GeneratorObject = "GENERATED_MMM";
    public const string ServerNamePrefix = "Server name: ";
    public const string MissionTag = "mission";
    /// <summary>Where found money sits in its chest, and how far it is turned about its own vertical axis.</summary>
    public static readonly Vector3 MoneyInChest = new(0, -0.001f, 0.002f);
    public const float MoneyTurn = 30f;
    /// <summary>How far a taken pick-up sinks, and how long it is left before it goes.</summary>
    public const float PickupSink = 1.5f;
    public const float PickupLinger = 1f;

    // ---- what this machine is for the object ----

    /// <summary>This machine's own player object.</summary>
    public bool IsOwnObject => IsLocalPlayer;
    /// <summary>This machine runs the host.</summary>
    public bool IsHostMachine => World.Network.IsServerActive;
    public uint netId => NetId;

    private inventar? Inventory => GetComponent<inventar>();
    private STATISTIKA? Scoreboard => World.Find(ScoreboardObject)?.GetComponent<STATISTIKA>();

    private static bool IsOwnPlayerObject(GameObject? o) => o?.GetComponent<vesk_controlll_network>() is { IsLocalPlayer: true };

    /// <summary>The first weapon at or below a player's weapon anchor, or null when the hands are empty.</summary>
    public static weapon_params? WeaponInHands(GameObject? player)
    {
        var anchor = player?.GetComponent<inventar>()?.mesto_for_orug;
        return anchor == null || anchor.IsDestroyed ? null : anchor.GetComponentInChildren<weapon_params>(includeInactive: true);
    }

    // ---------------- entering the game ----------------

    /// <summary>
    /// The owning machine's half of entering the game from spectating: placed at <paramref name="spawnPoint"/>,
    /// set up as the own real player, body shown, and the host told so every machine follows.
    /// </summary>
    public void TurnRealPlayer(Vector3 spawnPoint)
    {
        spectator_noww = false;
        Transform.Position = spawnPoint;
        var inv = Inventory;
        if (inv != null) inv.Enabled = true;
        RunStartUp();
        d3_model_of_player?.SetActive(true);
        CallCmd_now_im_real_player(NetId);
    }

    /// <summary>Chat line from the on-screen chat field: no victim, no killer, just the text.</summary>
    public void SendChatLine(string text) => CallCmd_serv_please_say_it(null, null, text);

    // ---------------- players table and real players ----------------

    internal void Cmd_now_im_real_player(uint id_of_pla)
    {
        if (!ActsForSelf(nameof(Cmd_now_im_real_player), id_of_pla)) return;
        CallRpc_guys_he_now_real_player(id_of_pla);
    }

    /// <summary>Every machine: the named spectator becomes a real player here too.</summary>
    internal void Rpc_guys_he_now_real_player(uint iddddd)
    {
        foreach (var p in World.FindGameObjectsWithTag("Player"))
        {
            var c = p.GetComponent<vesk_controlll_network>();
            if (c == null || c.NetId != iddddd) continue;
            c.spectator_noww = false;
            var inv = p.GetComponent<inventar>();
            if (inv != null) inv.Enabled = true;
            c.RunStartUp();
            c.d3_model_of_player?.SetActive(true);
        }
    }

    /// <summary>Host: every real player and what it holds, then the scoreboard, all through the asker's object.</summary>
    internal void Cmd_i_need_info_about_all_players_or_spectators()
    {
        // answered once per player object (so once per client per level load): a repeat would only make the
        // host send the whole table again for a few bytes
        if (FromClient && _answeredPlayersInfo)
        {
            Refuse(nameof(Cmd_i_need_info_about_all_players_or_spectators), "asked again; already answered for this object");
            return;
        }
        _answeredPlayersInfo = true;
        var all = World.FindGameObjectsWithTag("Player");
        foreach (var p in all)
        {
            var c = p.GetComponent<vesk_controlll_network>();
            if (c == null || c.spectator_noww) continue;
            CallRpc_guys_he_now_real_player(c.NetId);
            var weapon = WeaponInHands(p);
            if (weapon != null) CallRpc_guys_he_have_weap(p, weapon.fullname, 1);
            else CallRpc_guys_he_have_weap(p, "", 0);
        }
        CallRpc_take_all_table(TableToSend(Scoreboard?.spisok_vseh));
    }

    /// <summary>Only the asking machine takes the host's scoreboard table.</summary>
    internal void Rpc_take_all_table(IReadOnlyList<stroka_liderov> stroka)
    {
        if (!IsLocalPlayer) return;
        var board = Scoreboard;
        if (board == null) return;
        board.spisok_vseh = stroka as List<stroka_liderov> ?? stroka.ToList(); // read tables arrive as lists
        board.pokaz();
    }

    // ---------------- nicknames and the server name ----------------

    /// <summary>
    /// Host: a nickname already worn by a player gets one "2" appended; it is kept on the host's copy of the
    /// player. While the host has a real player its name is then told to every machine.
    /// </summary>
    internal void Cmd_serv_take_my_nik_pls(GameObject? plplplplpl, string nikk)
    {
        if (!ActsForSelf(nameof(Cmd_serv_take_my_nik_pls), plplplplpl)) return;
        nikk = CleanNickname(nikk);
        foreach (var p in World.FindGameObjectsWithTag("Player"))
        {
            if (p.GetComponent<inventar>()?.nikname == nikk)
            {
                nikk += "2";
                break;
            }
        }
        var inv = plplplplpl?.GetComponent<inventar>();
        if (inv != null) inv.nikname = nikk;
        var host = World.Find("MY_PLAYER")?.GetComponent<inventar>();
        if (host != null) CallRpc_take_server_name(host.nikname);
    }

    internal void Rpc_take_server_name(string name_of_serv)
    {
        var heading = Scoreboard?.zagolov;
        if (heading != null) heading.Value = ServerNamePrefix + name_of_serv;
    }

    // ---------------- the generated level for a joining client ----------------

    /// <summary>Host: the generated level's scenery for a joining client (levels without a generator send nothing).</summary>
    internal void Cmd_i_need_server_objekts(uint ididid)
    {
        if (!ActsForSelf(nameof(Cmd_i_need_server_objekts), ididid)) return;
        if (FromClient && _answeredServerObjects)
        {
            Refuse(nameof(Cmd_i_need_server_objekts), "asked again; the level was already sent to this object");
            return;
        }
        _answeredServerObjects = true;
        LevelReplicator()?.there_all_srv_objs(GameObject, ididid);
    }

    /// <summary>Only the asking client builds the object it is sent.</summary>
    internal void Rpc_take_this_obj_please(string name_of_obj, Vector3 posiposi, Quaternion rotatiii, Vector3 Scale_of_obj, uint ididid22)
    {
        if (World.Network.IsServerActive || !IsLocalPlayer || NetId != ididid22) return;
        LevelReplicator()?.generate_for_client(name_of_obj, posiposi, rotatiii, Scale_of_obj);
    }

    /// <summary>
    /// The loaded level's scenery replicator: the component implementing <see cref="ILevelReplication"/> on the
    /// level's generator object, whatever the scene (none when the level has no such generator).
    /// </summary>
    private ILevelReplication? LevelReplicator() => World.Find(GeneratorObject)?.GetComponent<ILevelReplication>();

    // ---------------- banners, tags and removal ----------------

    /// <summary>Host: banners come from the modes and missions, which run on the host and send through the host's player.</summary>
    internal void Cmd_guys_you_have_message(string this_message)
    {
        if (FromClient) { Refuse(nameof(Cmd_guys_you_have_message), "may not announce banners; only the host's modes do"); return; }
        CallRpc_guys_read_this_message(CleanBanner(this_message));
    }

    internal void Rpc_guys_read_this_message(string messageeee)
    {
        var banner = World.Find(BannerObject);
        if (banner == null) return;
        banner.GetComponent<AudioSource>()?.Play();
        banner.GetComponent<Animation>()?.Play();
        var text = banner.GetComponent<Text>();
        if (text != null) text.Value = CleanBanner(messageeee);
    }

    internal void Cmd_serv_pls_say_to_all_to_change_tag(GameObject? obj_to_change)
    {
        if (FromClient) { Refuse(nameof(Cmd_serv_pls_say_to_all_to_change_tag), "may not mark mission objects; only the host's missions do"); return; }
        CallRpc_guys_change_tag_to_this(obj_to_change);
    }

    internal void Rpc_guys_change_tag_to_this(GameObject? obj_to_change222)
    {
        if (obj_to_change222 != null) obj_to_change222.Tag = MissionTag;
    }

    internal void Cmd_serv_pls_delete_me_from_all(GameObject? playrr_for_delete)
    {
        if (!ActsForSelf(nameof(Cmd_serv_pls_delete_me_from_all), playrr_for_delete)) return;
        CallRpc_guys_do_delet(playrr_for_delete);
    }

    internal void Rpc_guys_do_delet(GameObject? that_playrr)
    {
        if (that_playrr != null) World.Destroy(that_playrr);
    }

    // ---------------- chests, money and pick-ups ----------------

    /// <summary>Host: money appears in the chest on every machine, and the chest opens with it.</summary>
    internal void Cmd_i_find_money(GameObject? sundd)
    {
        var template = Inventory?.money_in_sunduk;
        if (sundd == null || template == null || !NotAPlayer(nameof(Cmd_i_find_money), sundd)) return;
        if (sundd.GetComponent<IChest>() is { } chest && !chest.ClaimMoney())
        {
            World.Network.LogRefusal(_commandFrom, $"Command {nameof(Cmd_i_find_money)} refused: chest {sundd.Name} has paid or opened already.");
            return;
        }
        var money = World.Instantiate(template, sundd.Transform.Position, sundd.Transform.Rotation, sundd.Transform);
        money.Transform.LocalPosition = MoneyInChest;
        money.Transform.Rotate(Vector3.UnitY, MoneyTurn, Space.Self);
        World.Network.Spawn(money);
        CallCmd_i_open_sunduk(sundd, money);
    }

    internal void Cmd_i_open_sunduk(GameObject? sunddkk, GameObject? mony)
    {
        if (!NotAPlayer(nameof(Cmd_i_open_sunduk), sunddkk) || !NotAPlayer(nameof(Cmd_i_open_sunduk), mony)) return;
        if (sunddkk?.GetComponent<IChest>() is { } chest && !chest.ClaimOpening())
        {
            World.Network.LogRefusal(_commandFrom, $"Command {nameof(Cmd_i_open_sunduk)} refused: chest {sunddkk.Name} has opened already.");
            return;
        }
        CallRpc_guys_he_open_sunduk(sunddkk, mony);
    }

    /// <summary>Every machine: the money (when given) goes into the chest; the chest turns solid and opens.</summary>
    internal void Rpc_guys_he_open_sunduk(GameObject? objj1, GameObject? monyyy)
    {
        if (objj1 == null) return;
        if (monyyy != null) monyyy.Transform.SetParent(objj1.Transform, worldPositionStays: true);
        var box = objj1.GetComponent<BoxCollider>();
        if (box != null) box.IsTrigger = false;
        objj1.GetComponent<Animation>()?.Play();
        objj1.GetComponent<AudioSource>()?.Play();
        objj1.GetComponent<IChest>()?.Opened();
    }

    internal void Cmd_i_take_interaktive_obj(GameObject? objjj)
    {
        if (!NotAPlayer(nameof(Cmd_i_take_interaktive_obj), objjj)) return;
        if (FromClient && objjj != null)
        {
            if (!IsPickup(objjj))
            {
                Refuse(nameof(Cmd_i_take_interaktive_obj), $"names {objjj.Name}, which is not a pick-up");
                return;
            }
            float d = DistanceFromSender(objjj.Transform.Position), reach = TakeReach();
            if (d > reach)
            {
                Refuse(nameof(Cmd_i_take_interaktive_obj),
                    $"takes {objjj.Name} {d.ToString("0.0", CultureInfo.InvariantCulture)} m away (reach {reach.ToString("0.0", CultureInfo.InvariantCulture)} m)");
                return;
            }
        }
        CallRpc_guys_he_take_it_obj(objjj);
    }

    /// <summary>Every machine: the pick-up sinks out of sight, sounds, and goes a second later.</summary>
    internal void Rpc_guys_he_take_it_obj(GameObject? objj1)
    {
        if (objj1 == null) return;
        objj1.Transform.Position -= new Vector3(0, PickupSink, 0);
        objj1.GetComponent<AudioSource>()?.Play();
        World.Destroy(objj1, PickupLinger);
    }

    // ---------------- the weapon in another player's hands ----------------

    internal void Cmd_ihave_this_weap_for_animati(GameObject? some_plarrrr, string weap, int have_or_not)
    {
        if (!ActsForSelf(nameof(Cmd_ihave_this_weap_for_animati), some_plarrrr)) return;
        NoteHeldWeapon(weap, have_or_not);
        CallRpc_guys_he_have_weap(some_plarrrr, weap, have_or_not);
    }

    /// <summary>
    /// Every machine but the player's own: the hands are emptied and, when <paramref name="es_or_no"/> is not 0,
    /// the catalogue weapon of that full name is put in them (the axe when no entry matches).
    /// </summary>
    internal void Rpc_guys_he_have_weap(GameObject? some_plarrrr, string weap1, int es_or_no)
    {
        if (some_plarrrr == null || IsOwnPlayerObject(some_plarrrr)) return;
        var theirs = some_plarrrr.GetComponent<inventar>();
        var anchor = theirs?.mesto_for_orug;
        if (anchor != null)
            foreach (var child in anchor.Transform.Children.ToList()) World.Destroy(child.GameObject);

        var catalogue = Inventory?.weapons_massivee ?? new List<GameObject?>();
        int index = 0;
        for (int i = 0; i < catalogue.Count; i++)
        {
            var wp = catalogue[i]?.GetComponent<weapon_params>();
            if (wp != null && wp.fullname == weap1) index = i;
        }
        some_plarrrr.GetComponent<Animator>()?.SetLayerWeight(1, es_or_no);
        if (es_or_no == 0 || anchor == null || index >= catalogue.Count || catalogue[index] is not { } entry) return;

        var copy = World.Instantiate(entry, anchor.Transform.Position, anchor.Transform.Rotation);
        var box = copy.GetComponent<BoxCollider>();
        if (box != null) box.IsTrigger = false;
        // carried, it touches nothing: a box in a player's hands would shove its holder and block whoever walks by
        foreach (var c in copy.GetComponentsInChildren<Collider>(includeInactive: true)) c.Enabled = false;
        foreach (var c in copy.Components.Where(c => c.GetType().Name == "ROTATOR").ToList()) World.Destroy(c);
        copy.Transform.SetParent(anchor.Transform, worldPositionStays: true);
        var sound = GetComponent<AudioSource>();
        var shot = copy.GetComponent<weapon_params>()?.sound_of_shoot;
        if (sound != null) sound.Clip = shot;
        if (theirs != null) theirs.orugnow = copy;
    }

    // ---------------- dropped weapons ----------------

    /// <summary>Host: the catalogue weapon of that object name goes into the world there, with its cartridges.</summary>
    internal void Cmd_i_drop_my_weapon(string weapp, Vector3 posish, int ostatok_patrov)
    {
        var entry = Inventory?.weapons_massivee.FirstOrDefault(t => t != null && t.Name == weapp);
        if (entry == null) return;
        ostatok_patrov = Math.Clamp(ostatok_patrov, 0, Math.Max(0, entry.GetComponent<weapon_params>()?.magazine_max ?? 0));
        var copy = World.Instantiate(entry, posish, Quaternion.Identity);
        World.Network.Spawn(copy);
        CallRpc_info_about_ostatok(copy, ostatok_patrov);
    }

    internal void Rpc_info_about_ostatok(GameObject? weap, int ostatok2)
    {
        var wp = weap?.GetComponent<weapon_params>();
        if (wp != null) wp.ostatok_patronow = ostatok2;
    }
}
