using System.Numerics;
using Grimhold.Game.Combat;
using Grimhold.Game.Session;
using Grimhold.Platform.Animations;
using Grimhold.Platform.Net;
using Grimhold.Platform.Physics;
using Grimhold.Platform.Render;
using Grimhold.Platform.Scene;
using Grimhold.Platform.UI;

namespace Grimhold.Game.Player;

// The combat messages: shots and swings seen by others, hits on lifeless objects and creatures, body parts,
// kills and rewards, grenades, rockets and fire. The host turns each command into the RPCs every machine
// runs. What needs the weapons', explosives' and creatures' own components goes through the interfaces those
// components implement on the target object (IWeaponEffects, IDamageable, IBreakablePart, IExplosive,
// IProjectile); a target without one travels, is read and reaches these handlers without a visible effect.
public sealed partial class vesk_controlll_network
{
    public const string ChatObject = "MESSAGEforplayer_mini";
    public const string MonsterBodyTag = "telo_monstra";
    public const string HeadPart = "headik";
    public const int GrenadeEntry = 6, RocketEntry = 8, FireBallEntry = 10;
    public const float GrenadeImpulse = 15f, RocketImpulse = 50f, ProjectileLife = 6f;
    /// <summary>Damage of an owner's death message: every copy of the creature dies on it.</summary>
    public const int KillDamage = 6000;
    /// <summary>Largest push and burn time a client may ask for; more is cut down to these.</summary>
    public const int MaxClientPush = 50, MaxClientBurn = 30;
    /// <summary>Seconds a networked fire stays after its burn time, for its last flames to fade.</summary>
    public const float FireEndsAfter = 0.5f;

    /// <summary>A creature's body: the first child of the root's first child (the root itself has no body).</summary>
    public static GameObject? BodyOf(GameObject? root)
    {
        if (root == null || root.Transform.ChildCount == 0) return null;
        var first = root.Transform.GetChild(0);
        return first.ChildCount == 0 ? null : first.GetChild(0).GameObject;
    }

    /// <summary>
    /// The body part named <paramref name="name"/>: a direct child of the body ends the search; otherwise the first
    /// matching grandchild under each child is handled and the search goes on.
    /// </summary>
    public static List<GameObject> FindParts(GameObject? root, string name) => FindParts(root, name, new List<GameObject>());

    /// <summary>As <see cref="FindParts(GameObject?, string)"/>, into a list the caller keeps (cleared first).</summary>
    public static List<GameObject> FindParts(GameObject? root, string name, List<GameObject> into)
    {
        into.Clear();
        var body = BodyOf(root);
        if (body == null) return into;
        var children = body.Transform.Children;
        for (int i = 0; i < children.Count; i++) // by index: no enumerator per hit
        {
            var c = children[i];
            if (c.Name == name) { into.Add(c.GameObject); break; }
            var grandchildren = c.Children;
            for (int j = 0; j < grandchildren.Count; j++)
                if (grandchildren[j].Name == name) { into.Add(grandchildren[j].GameObject); break; }
        }
        return into;
    }

    // the parts a hit or a break names, found into this list (a message handled while another is would get a new one)
    [NonCloned] private readonly List<GameObject> _partsHit = new();
    [NonCloned] private bool _partsHitInUse;

    private List<GameObject> RentPartsList()
    {
        if (_partsHitInUse) return new List<GameObject>();
        _partsHitInUse = true;
        return _partsHit;
    }

    private void ReturnPartsList(List<GameObject> list)
    {
        list.Clear();
        if (ReferenceEquals(list, _partsHit)) _partsHitInUse = false;
    }

    /// <summary>
    /// A client may credit a hit only to its own player (or to nobody, or to a lifeless attacker), except when its
    /// own player is the one hit: a dying player names whoever hit it last.
    /// </summary>
    private bool MayCredit(string command, GameObject? victim, GameObject? attacker)
    {
        if (!FromClient || victim == GameObject || !IsPlayerObject(attacker)) return true;
        return ActsForSelf(command, attacker);
    }

    /// <summary>
    /// A client's hit must be plausible: damage, push and burn time not negative, positions and rotations finite.
    /// A refused command is logged and has no effect.
    /// </summary>
    private bool Plausible(string command, int damage, int push, Vector3 at, string pushName = "push")
    {
        if (!FromClient) return true;
        string? fault = damage < 0 ? "negative damage " + damage
            : push < 0 ? "negative " + pushName + " " + push
            : !Finite(at) ? "a position that is not finite"
            : null;
        if (fault == null) return true;
        Refuse(command, "sent " + fault);
        return false;
    }

    /// <summary>
    /// Only a player's own death message (damage of <see cref="KillDamage"/> or more to the sender's own player)
    /// may carry a killing blow from a client; anything else that strong would kill the copies but not the owner.
    /// </summary>
    private bool NotAKillingBlow(string command, GameObject? victim, long delivered)
    {
        if (!FromClient || delivered < KillDamage || victim == GameObject) return true;
        Refuse(command, $"sent damage {delivered} to {victim?.Name ?? "none"}, a killing blow only the creature's owner sends");
        return false;
    }

    private bool FiniteOrRefuse(string command, Vector3 at, Quaternion rotation)
    {
        if (!FromClient || (Finite(at) && float.IsFinite(rotation.X) && float.IsFinite(rotation.Y) && float.IsFinite(rotation.Z) && float.IsFinite(rotation.W)))
            return true;
        Refuse(command, "sent a position or rotation that is not finite");
        return false;
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private int ClientPush(int push) => FromClient ? Math.Min(push, MaxClientPush) : push;

    // ---------------- shots and swings ----------------

    internal void Cmd_i_sdelal_vistrel(GameObject? pla_who_shot)
    {
        if (!ActsForSelf(nameof(Cmd_i_sdelal_vistrel), pla_who_shot) || !ShotRateOk()) return;
        CallRpc_guys_he_do_shoot(pla_who_shot);
    }

    /// <summary>Every machine but the shooter's own shows the shot.</summary>
    internal void Rpc_guys_he_do_shoot(GameObject? pla_who_shot1)
    {
        if (pla_who_shot1 == null || IsOwnPlayerObject(pla_who_shot1)) return;
        EffectsOf(WeaponInHands(pla_who_shot1))?.ShowRemoteShot();
    }

    internal void Cmd_i_sdelal_udar(GameObject? pla_who_udar, int rannndd)
    {
        if (!ActsForSelf(nameof(Cmd_i_sdelal_udar), pla_who_udar)) return;
        CallRpc_guys_he_sdelal_udar(pla_who_udar, rannndd);
    }

    /// <summary>Every machine but the swinger's own plays swing "axe" (0) or "axe2" (1) on the weapon in hand.</summary>
    internal void Rpc_guys_he_sdelal_udar(GameObject? pla_who_shot1, int rraanndd)
    {
        if (pla_who_shot1 == null || IsOwnPlayerObject(pla_who_shot1)) return;
        string? clip = rraanndd switch { 0 => "axe", 1 => "axe2", _ => null };
        if (clip != null) WeaponInHands(pla_who_shot1)?.GetComponent<Animation>()?.Play(clip);
    }

    // ---------------- lifeless objects ----------------

    internal void Cmd_get_untagget(GameObject? obj_was_hitted, Vector3 posss, int damaggg)
    {
        if (!Plausible(nameof(Cmd_get_untagget), damaggg, 0, posss)) return;
        if (!PlausibleHit(nameof(Cmd_get_untagget), obj_was_hitted, damaggg, posss)) return;
        CallRpc_get_untagget(obj_was_hitted, posss, damaggg);
        if (obj_was_hitted == null) return;
        if (obj_was_hitted.GetComponent<IExplosive>()?.TakeHit(damaggg) == true) CallRpc_destrui_bochka(obj_was_hitted);
    }

    internal void Rpc_get_untagget(GameObject? obj_was_hitted, Vector3 posss, int damaggg)
    {
        EffectsOf(WeaponInHands(GameObject))?.ShowRicochet(posss);
    }

    internal void Rpc_destrui_bochka(GameObject? obj_b)
    {
        obj_b?.GetComponent<IExplosive>()?.GoOff();
    }

    // ---------------- creatures ----------------

    internal void Cmd_get_damag_to_monster(GameObject? monstr, GameObject? napraavv_from, int damagee1, Vector3 posss, int sila_tolch)
    {
        if (!MayCredit(nameof(Cmd_get_damag_to_monster), monstr, napraavv_from)) return;
        if (!Plausible(nameof(Cmd_get_damag_to_monster), damagee1, sila_tolch, posss)) return;
        if (!NotAKillingBlow(nameof(Cmd_get_damag_to_monster), monstr, damagee1)) return;
        if (!PlausibleHit(nameof(Cmd_get_damag_to_monster), monstr, damagee1, posss)) return;
        if (BodyOf(monstr)?.Tag == MonsterBodyTag) CallRpc_get_blood_from_monster(monstr, posss);
        CallRpc_get_damag_to_monster(monstr, napraavv_from, damagee1, posss, ClientPush(sila_tolch));
    }

    internal void Rpc_get_damag_to_monster(GameObject? monstr1, GameObject? napraavv_from1, int damagee2, Vector3 posss, int sila_tolch1)
    {
        var body = BodyOf(monstr1);
        if (monstr1 != null && body != null) DamageableOf(monstr1, body)?.TakeDamage(napraavv_from1, damagee2, sila_tolch1);
    }

    internal void Rpc_get_blood_from_monster(GameObject? monstr12, Vector3 posss1)
    {
        var weapon = mesto_for_orugia != null ? WeaponInHands(GameObject) : null;
        var body = BodyOf(monstr12);
        if (weapon != null && body != null) EffectsOf(weapon)?.ShowBlood(body, posss1, Transform.Rotation);
    }

    /// <summary>The scaled damage of a hit on a body part: twice on the head, half (toward zero) elsewhere.</summary>
    public static int PartDamage(string? part, int damage) =>
        part == HeadPart ? (int)Math.Clamp(2L * damage, int.MinValue, int.MaxValue) : damage / 2;

    internal void Cmd_get_damag_to_chast(GameObject? monstr, string name_of_chast, GameObject? napravl, int damagee1, Vector3 posss, int sila_tolch)
    {
        if (monstr == null) return;
        if (!MayCredit(nameof(Cmd_get_damag_to_chast), monstr, napravl)) return;
        if (!Plausible(nameof(Cmd_get_damag_to_chast), damagee1, sila_tolch, posss)) return;
        if (!PlausibleHit(nameof(Cmd_get_damag_to_chast), monstr, damagee1, posss)) return;
        int scaled = PartDamage(name_of_chast, damagee1);
        // a part hit never carries a death message, not even on the sender's own player
        if (!NotAKillingBlow(nameof(Cmd_get_damag_to_chast), null, scaled)) return;
        sila_tolch = ClientPush(sila_tolch);
        CallRpc_get_blood_from_monster(monstr, posss);
        CallRpc_get_damag_to_monster(monstr, napravl, scaled, posss, sila_tolch);
        var parts = FindParts(monstr, name_of_chast, RentPartsList());
        try
        {
            foreach (var part in parts)
                if (part.GetComponent<IBreakablePart>()?.LowerStrength(damagee1) == true)
                    CallRpc_get_perelom_to_chast(monstr, name_of_chast, napravl, damagee1, posss, sila_tolch);
        }
        finally { ReturnPartsList(parts); }
    }

    internal void Rpc_get_perelom_to_chast(GameObject? monstr1, string name_of_chast, GameObject? napraavv, int damagee2, Vector3 posss, int sila_tolch1)
    {
        var parts = FindParts(monstr1, name_of_chast, RentPartsList());
        try { foreach (var part in parts) part.GetComponent<IBreakablePart>()?.Break(); }
        finally { ReturnPartsList(parts); }
    }

    // ---------------- kills, rewards and chat ----------------

    /// <summary>
    /// Host: a text is only forwarded to every chat area. Otherwise a kill: a player killer gets a scoreboard row
    /// and its reward, and every chat area reads who was killed by whom.
    /// </summary>
    internal void Cmd_serv_please_say_it(GameObject? monstr, GameObject? napraavv_from, string mini_messaggg)
    {
        if (!string.IsNullOrEmpty(mini_messaggg))
        {
            CallRpc_mini_message_for_all(CleanLine(mini_messaggg));
            return;
        }
        // a client announces only its own player's death
        if (!ActsForSelf(nameof(Cmd_serv_please_say_it), monstr)) return;
        if (!FirstDeathOfThisLife(monstr)) return;
        var killerInventory = napraavv_from?.GetComponent<inventar>();
        // a creature that killed itself (its own fire or grenade, or no attacker but itself) earns nothing
        if (napraavv_from != null && monstr != null && killerInventory != null && napraavv_from != monstr)
        {
            var row = STATISTIKA.KillRow(killerInventory.nikname, monstr, out int reward);
            CallRpc_nagrada_igroku(napraavv_from, reward, row);
            Scoreboard?.pereschet(row);
        }
        string victim = NameForKill(monstr);
        CallRpc_mini_message_for_all(napraavv_from == null
            ? victim + " was killed by something"
            : victim + " was killed by " + NameForKill(napraavv_from));
    }

    /// <summary>
    /// Host: a creature dies once per life. The victim's health (on its body) remembers that its death was
    /// announced; a second announcement before a new life is refused and logged.
    /// </summary>
    private bool FirstDeathOfThisLife(GameObject? victim)
    {
        if (victim == null) return true;
        var body = BodyOf(victim);
        var health = body != null ? DamageableOf(victim, body) : victim.GetComponent<IDamageable>();
        if (health == null || health.AnnounceDeathOnce()) return true;
        World.Network.LogRefusal(_commandFrom, $"Command {nameof(Cmd_serv_please_say_it)} refused: the death of {victim.Name} was already announced " +
            $"(connection {_commandFrom?.ConnectionId.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "host"}).");
        return false;
    }

    private static string NameForKill(GameObject? o) => o == null ? "" : o.GetComponent<inventar>()?.nikname ?? o.Name;

    internal void Rpc_nagrada_igroku(GameObject? napraavv_from222, int nagrada, stroka_liderov nowaya_stroka222)
    {
        if (IsOwnPlayerObject(napraavv_from222))
        {
            var inv = napraavv_from222!.GetComponent<inventar>();
            if (inv != null) inv.money = unchecked(inv.money + nagrada);
        }
        if (!World.Network.IsServerActive) Scoreboard?.pereschet(nowaya_stroka222);
    }

    /// <summary>Every machine: the chat area grows by the line.</summary>
    internal void Rpc_mini_message_for_all(string messaggee)
    {
        var text = World.Find(ChatObject)?.GetComponent<Text>();
        if (text != null) text.Value = AppendChatLine(text.Value, messaggee);
    }

    // ---------------- grenades, rockets and fire ----------------

    internal void Cmd_server_im_attaking_grenade(GameObject? he_attak, Vector3 pos_of_attak, Quaternion rotttrott)
    {
        if (!ActsForSelf(nameof(Cmd_server_im_attaking_grenade), he_attak)) return;
        if (!FiniteOrRefuse(nameof(Cmd_server_im_attaking_grenade), pos_of_attak, rotttrott)) return;
        Launch(GrenadeEntry, GrenadeImpulse, he_attak, pos_of_attak, rotttrott);
    }

    internal void Cmd_server_pls_launch_rocket(GameObject? he_attak, Vector3 pos_of_attak, Quaternion rotttrott)
    {
        if (!ActsForSelf(nameof(Cmd_server_pls_launch_rocket), he_attak)) return;
        if (!FiniteOrRefuse(nameof(Cmd_server_pls_launch_rocket), pos_of_attak, rotttrott)) return;
        Launch(RocketEntry, RocketImpulse, he_attak, pos_of_attak, rotttrott);
    }

    /// <summary>Host: a copy of the catalogue's projectile flies on every machine for at most six seconds.</summary>
    private void Launch(int entry, float impulse, GameObject? thrower, Vector3 at, Quaternion rotation)
    {
        var template = CatalogueEntry(entry);
        if (template == null) return;
        var projectile = World.Instantiate(template, at, rotation);
        World.Network.Spawn(projectile);
        var sync = projectile.GetComponent<NetworkTransform>();
        if (sync != null) sync.Enabled = true;
        projectile.GetComponent<IProjectile>()?.Arm(thrower, impulse);
        World.Destroy(projectile, ProjectileLife);
        CallRpc_guys_he_grenade_attaking(thrower, projectile, at, rotation);
    }

    private GameObject? CatalogueEntry(int index)
    {
        var list = Inventory?.weapons_massivee;
        return list != null && index < list.Count ? list[index] : null;
    }

    /// <summary>Every machine but the host shows the projectile only: it follows the host and simulates nothing.</summary>
    internal void Rpc_guys_he_grenade_attaking(GameObject? he_attak2, GameObject? grena2, Vector3 pos_of_attak2, Quaternion rotttrott2)
    {
        if (World.Network.IsServerActive || grena2 == null) return;
        var sync = grena2.GetComponent<NetworkTransform>();
        if (sync != null) sync.Enabled = true;
        grena2.GetComponent<IProjectile>()?.Disarm();
        World.Destroy(grena2.GetComponent<BoxCollider>());
    }

    internal void Rpc_buum_effect(GameObject? grena)
    {
        grena?.GetComponent<IProjectile>()?.ShowExplosion();
    }

    internal void Cmd_spawn_fire(Vector3 pos_of_spawn, int time_of_burn, GameObject? dlia_priviazki)
    {
        if (!Plausible(nameof(Cmd_spawn_fire), 0, time_of_burn, pos_of_spawn, "burn time")) return;
        if (FromClient) time_of_burn = Math.Min(time_of_burn, MaxClientBurn);
        var template = CatalogueEntry(FireBallEntry);
        if (template == null) return;
        var fire = World.Instantiate(template, pos_of_spawn, Quaternion.Identity);
        World.Network.Spawn(fire);
        // the host ends every networked fire after its burn time, so late joiners never get old fires
        World.Destroy(fire, time_of_burn + FireEndsAfter);
        CallRpc_guys_he_fire_fly(fire, time_of_burn, dlia_priviazki);
    }

    /// <summary>Every machine: the fire burns for the given seconds, stuck to what it hit when it hit something.</summary>
    internal void Rpc_guys_he_fire_fly(GameObject? fire_objkt2, int time_of_buuuurrrnnn, GameObject? dlia_priviazki2)
    {
        if (fire_objkt2 == null) return;
        World.Destroy(fire_objkt2.GetComponent<BoxCollider>());
        var particles = fire_objkt2.GetComponentInChildren<ParticleSystem>(includeInactive: true);
        if (particles != null)
        {
            particles.Stop();
            particles.Duration = time_of_buuuurrrnnn;
            particles.Play();
        }
        if (dlia_priviazki2 != null) fire_objkt2.Transform.SetParent(dlia_priviazki2.Transform, worldPositionStays: true);
    }

    // ---------------- finding the targets' own components ----------------

    /// <summary>The effects of a weapon in hand: a component on the weapon's own object.</summary>
    private static IWeaponEffects? EffectsOf(weapon_params? weapon) => weapon?.GetComponent<IWeaponEffects>();

    /// <summary>A creature's health: on the body that was hit, or else on the creature's root.</summary>
    private static IDamageable? DamageableOf(GameObject root, GameObject body) =>
        body.GetComponent<IDamageable>() ?? root.GetComponent<IDamageable>();
}
