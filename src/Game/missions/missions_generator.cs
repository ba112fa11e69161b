using System.Numerics;
using Grimhold.Game.Levelgen;
using Grimhold.Game.Player;
using Grimhold.Platform.Audio;
using Grimhold.Platform.Net;
using Grimhold.Platform.Scene;

namespace Grimhold.Game.Missions;

/// <summary>
/// The outdoor level's mini-missions, run by the host: a reward (a weapon with ammunition, money, or a stack of
/// ammunition) placed somewhere on the field and tagged "mission" so every player's map shows it, an
/// announcement, a check every 10 s until the reward is taken, "MISSION COMPLETE!", and a new mission a minute
/// later. The rewards come from the level's generator.
/// </summary>
public sealed class missions_generator : Component
{
    public GameObject? random_weap;
    public GameObject? random_ammo;
    public GameObject? money;
    public Vector3 map_size = new(95, 0, 95);
    public GameObject? ggeegg;
    public GameObject? gener_map;
    [NonCloned] public AudioListener? for_find_plarriii;

    public const string MissionTag = "mission";
    public const string WeaponText = "Look at map!\nNew mission already begin!\nWEAPON";
    public const string MoneyText = "Look at map!\nNew mission already begin!\nMONEY";
    public const string AmmoText = "Look at map!\nNew mission already begin!\nAMMO";
    public const string CompleteText = "MISSION COMPLETE!\nWaiting for new mission";
    public const float FirstMissionAfter = 6f, CheckEvery = 10f, NextMissionAfter = 60f;

    /// <summary>Connections the mission object's tag was last sent to; a client that joined since gets it again.</summary>
    [NonCloned] private int _taggedFor = -1;

    protected override void Start()
    {
        gener_map = World.Find(vesk_controlll_network.GeneratorObject);
        Invoke(nameof(mission_start), FirstMissionAfter);
    }

    private generator_m3? Generator => gener_map?.GetComponent<generator_m3>();
    private int R(int minInclusive, int maxExclusive) => World.Random.Range(minInclusive, maxExclusive);

    /// <summary>
    /// The host's own player controller, by its network identity. (Not through the audio listener: it is gone
    /// for seconds after the host dies and belongs to the music object after the portal.)
    /// </summary>
    private vesk_controlll_network? HostController()
    {
        var local = World.Network.LocalPlayer;
        if (local != null && local.IsAlive) return local.GetComponent<vesk_controlll_network>();
        // offline (no session) the own player is the machine's only controller
        return World.Network.IsActive ? null : World.FindObjectOfType<vesk_controlll_network>();
    }

    public void mission_start()
    {
        for_find_plarriii = World.FindObjectOfType<AudioListener>();
        if (Generator == null)
        {
            World.Log.Warning("missions_generator: no outdoor generator on GENERATED_MMM; no missions.");
            return;
        }
        if (HostController() == null)
        {
            World.Log.Warning("missions_generator: the host has no player to announce a mission through; trying again in 6 s.");
            Invoke(nameof(mission_start), FirstMissionAfter);
            return;
        }
        switch (R(1, 4))
        {
            case 1: mission_weapon(); break;
            case 2: mission_money(); break;
            default: mission_ammo(); break;
        }
    }

    public void mission_weapon()
    {
        var g = Generator!;
        (random_weap, random_ammo) = R(1, 5) switch
        {
            1 => (g.orugkalash, g.patr_pulem),
            2 => (g.orugpulem, g.patr_pulem),
            3 => (g.orugdrobov, g.patr_drob),
            _ => (g.orug_ump, g.patr_pist),
        };
        if (!FindSpot(1.9f, 0.75f, out int x, out int z)) return;
        TagMission(Place(random_weap, new Vector3(x, 1.5f, z), random_weap?.Transform.Rotation ?? Quaternion.Identity));
        Place(random_ammo, new Vector3(x + 1, 1.5f, z), Quaternion.Identity);
        Place(random_ammo, new Vector3(x, 1.5f, z + 1), Quaternion.Identity);
        Say(WeaponText);
        mission_end_proverka();
    }

    public void mission_money()
    {
        random_weap = Generator!.gold;
        if (!FindSpot(1.9f, 0.75f, out int x, out int z)) return;
        TagMission(Place(random_weap, new Vector3(x, 1.2f, z), random_weap?.Transform.Rotation ?? Quaternion.Identity));
        Place(random_weap, new Vector3(x + 1, 1.2f, z), Quaternion.Identity);
        Say(MoneyText);
        mission_end_proverka();
    }

    public void mission_ammo()
    {
        var g = Generator!;
        random_ammo = R(1, 4) switch { 1 => g.patr_pist, 2 => g.patr_pulem, _ => g.patr_drob };
        if (!FindSpot(1.5f, 0.15f, out int x, out int z)) return;
        TagMission(Place(random_ammo, new Vector3(x, 1.5f, z), Quaternion.Identity));
        Place(random_ammo, new Vector3(x + 1, 1.5f, z), Quaternion.Identity);
        Place(random_ammo, new Vector3(x, 1.5f, z + 1), Quaternion.Identity);
        Place(random_ammo, new Vector3(x + 1, 1.5f, z + 1), Quaternion.Identity);
        Say(AmmoText);
        mission_end_proverka();
    }

    public void mission_end_proverka()
    {
        Invoke(nameof(mission_end_proverka), CheckEvery);
        if (ggeegg == null || !ggeegg.IsAlive)
        {
            // taken: the host removes its own map point
            if (World.FindIncludingInactive("point_on_map_mission") is { } point) World.Destroy(point);
        }
        else if (ggeegg.Transform.Parent != null)
        {
            ggeegg.Tag = "Untagged";
        }
        else
        {
            // still lying where it was put; a client that joined since learns which object it is
            if (World.Network.IsServerActive && World.Network.Connections.Count != _taggedFor) SendTag(ggeegg);
            return;
        }
        Say(CompleteText);
        Invoke(nameof(mission_start), NextMissionAfter);
        CancelInvoke(nameof(mission_end_proverka));
    }

    // ---------------- helpers ----------------

    /// <summary>x, then z, from 10..89 until a probe there finds nothing; bounded like the generators' searches.</summary>
    private bool FindSpot(float height, float radius, out int x, out int z)
    {
        for (int draw = 0; draw < generator_m3.MaxDrawsPerPlacement; draw++)
        {
            x = R(10, 90);
            z = R(10, 90);
            map_size = new Vector3(x, map_size.Y, z);
            if (World.LevelQueries().OverlapSphere(new Vector3(x, height, z), radius).Count == 0) return true;
        }
        x = z = 0;
        World.Log.Warning($"missions_generator: no free spot after {generator_m3.MaxDrawsPerPlacement} draws; the mission starts again in {NextMissionAfter} s.");
        Invoke(nameof(mission_start), NextMissionAfter);
        return false;
    }

    private GameObject? Place(GameObject? template, Vector3 at, Quaternion rotation)
    {
        if (template == null)
        {
            World.Log.Warning("missions_generator: a reward template is missing; nothing placed.");
            return null;
        }
        var copy = World.Instantiate(template, at, rotation);
        World.LevelServices().Session.SpawnOnAllClients(copy);
        return copy;
    }

    private void TagMission(GameObject? copy)
    {
        ggeegg = copy;
        if (copy != null) SendTag(copy);
    }

    private void SendTag(GameObject obj)
    {
        var controller = HostController();
        if (controller == null) { World.Log.Warning("missions_generator: no host player to tag the mission object through."); return; }
        controller.CallCmd_serv_pls_say_to_all_to_change_tag(obj);
        _taggedFor = World.Network.IsServerActive ? World.Network.Connections.Count : 0;
    }

    private void Say(string text)
    {
        var controller = HostController();
        if (controller == null) { World.Log.Warning($"missions_generator: no host player to say \"{text.Replace('\n', ' ')}\" through."); return; }
        controller.CallCmd_guys_you_have_message(text);
    }
}
