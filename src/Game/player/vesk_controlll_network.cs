using System.Numerics;
using Grimhold.Game.Session;
using Grimhold.Platform.Animations;
using Grimhold.Platform.Audio;
using Grimhold.Platform.Physics;
using Grimhold.Platform.Render;
using Grimhold.Platform.Scene;
using Grimhold.Platform.Services;
using Grimhold.Platform.UI;

namespace Grimhold.Game.Player;

/// <summary>
/// The player controller on the root of every player object. It sets the object up as one of four kinds
/// (own or another machine's, spectator or real), drives the own real player from touches, keys and the
/// mouse, keeps gravity and the footsteps going, and is the hub of the game's messages (their own files).
/// </summary>
public sealed partial class vesk_controlll_network
{
    // ---- state, in the order the game has always kept it ----
    public Vector2 prevousCoord;
    public Vector2 prevousTurnCoord;
    public GameObject? headofplayer;
    public bool lookoblast;
    public bool shootoblast;
    public bool turnoblast;
    [NonCloned] public CharacterController? chara;
    public float xRot, yRot;
    public float xTurn, yTurn;
    public int turnid = -1;
    public int Rotaid = -1;
    [NonCloned] public GameObject? oblstik;
    public Vector2 dvigjoistik;
    [NonCloned] public GameObject? jostik;
    public float koeficientlook = PlayerControlRules.LookDamping;
    public int aktiv_slot;
    public AudioClip[] shagizvuk = Array.Empty<AudioClip>();
    [NonCloned] public GameObject? minimappp;
    public GameObject? d3_model_of_player;
    public GameObject? mesto_for_orugia;
    public bool spectator_noww = true;
    [NonCloned] public GameObject[] all_targets_massive = Array.Empty<GameObject>();
    [NonCloned] public GameObject? target_for_whatch;
    [NonCloned] public Text? players_kolvo;
    [NonCloned] private readonly List<GameObject> _playersFound = new();
    [NonCloned] private string? _playersCountText;
    [NonCloned] private int _playersCountShown;
    public Vector3 oldposititi;
    public float skorosttt;

    // declared by the class but read by no routine
    public bool m_Shootii, m_or1select;
    public GameObject? mobimobi, ssssss;
    public Component? ghj;

    /// <summary>Layer that other participants' body parts go to on this machine.</summary>
    public const int OtherBodiesLayer = 4;

    protected override void Start() => RunStartUp();

    /// <summary>
    /// The start-up routine: runs when the component starts, and again when the respawn button or the host's
    /// real-player notice turns the spectator into a real player.
    /// </summary>
    public void RunStartUp()
    {
        World.Services.Screen.SleepTimeout = -1;
        players_kolvo = World.Find("players_count")?.GetComponent<Text>();

        bool own = IsOwnObject;
        SetSolid(!spectator_noww);
        if (!own && spectator_noww)
        {
            GameObject.Name = "not_me_spectator" + netId.ToString(System.Globalization.CultureInfo.InvariantCulture);
            StripHeadAndRelayerBody();
            d3_model_of_player?.SetActive(false);
        }
        else if (own && spectator_noww)
        {
            GameObject.Name = "SPECTATOR";
            Transform.Position = PlayerControlRules.SpectatorStart;
            Transform.Rotate(Vector3.UnitY, PlayerControlRules.SpectatorStartYaw, Space.Self);
            d3_model_of_player?.SetActive(false);
            if (IsHostMachine)
                World.Find("ochki")?.GetComponent<STATISTIKA>()?.nachalo_server_only();
            else
            {
                CallCmd_i_need_server_objekts(netId);
                CallCmd_i_need_info_about_all_players_or_spectators();
            }
            grafika_setting();
            // A second start-up of the same spectator restarts the watch instead of adding a second one.
            CancelInvoke(nameof(whatching_to_any_target));
            CancelInvoke(nameof(find_targ_for_whatching));
            find_targ_for_whatching();
        }
        else if (!own)
        {
            GameObject.Name = "ANOTHER_PLAYER" + netId.ToString(System.Globalization.CultureInfo.InvariantCulture);
            StripHeadAndRelayerBody();
            RestartSpeedSampling();
            shagi();
            EnableBlobShadows();
        }
        else
        {
            GameObject.Name = "MY_PLAYER";
            if (headofplayer != null)
            {
                World.Destroy(headofplayer.GetComponent<Animation>());
                headofplayer.Transform.LocalRotation = Quaternion.Identity;
            }
            var mover = GetComponent<CharacterController>();
            if (mover != null) mover.Enabled = true;
            var controls = World.Find("MobileSingleStickControl")?.GetComponent<mobile_contr_find_player>();
            if (controls != null) controls.real_lokal_player = GameObject;
            minimappp = World.Find("Canvas_prefab")?.GetComponent<MenuInGAME>()?.minimappp;
            oblstik = World.Find("TurnTouchpad");
            jostik = oblstik != null && oblstik.Transform.ChildCount > 0
                ? oblstik.Transform.GetChild(oblstik.Transform.ChildCount - 1).GameObject
                : null;
            chara = mover;
            prevousTurnCoord = oblstik != null ? PadCentre(oblstik) : Vector2.Zero;
            RestartSpeedSampling();
            shagi();
            CancelInvoke(nameof(gravitaciaa));
            gravitaciaa();
            EnableBlobShadows();
        }
    }

    /// <summary>Another machine's player: no camera or listener of its own, body parts on the others' layer.</summary>
    private void StripHeadAndRelayerBody()
    {
        if (headofplayer != null)
        {
            World.Destroy(headofplayer.GetComponent<Camera>());
            World.Destroy(headofplayer.GetComponent<AudioListener>());
        }
        if (d3_model_of_player == null || d3_model_of_player.Transform.ChildCount == 0) return;
        var first = d3_model_of_player.Transform.GetChild(0);
        foreach (var a in first.Children)
        {
            a.GameObject.Layer = OtherBodiesLayer;
            foreach (var b in a.Children)
            {
                b.GameObject.Layer = OtherBodiesLayer;
                foreach (var c in b.Children) c.GameObject.Layer = OtherBodiesLayer;
            }
        }
    }

    private void EnableBlobShadows()
    {
        foreach (var ch in Transform.Children)
            if (ch.Name == "BlobShadowProjector")
                foreach (var p in ch.GameObject.GetComponents<BlobShadowProjector>()) p.Enabled = true;
    }

    /// <summary>
    /// Speed sampling runs as one chain per object: a repeated start-up restarts it rather than adding another.
    /// </summary>
    private void RestartSpeedSampling()
    {
        CancelInvoke(nameof(rachet_skorosti));
        CancelInvoke(nameof(positionnn));
        rachet_skorosti();
    }

    /// <summary>Head camera's render target: 480 × 300 when the quality level lights per pixel, else 200 × 125.</summary>
    public void grafika_setting()
    {
        var cam = headofplayer?.GetComponent<Camera>();
        if (cam == null) return;
        var (w, h) = PlayerControlRules.HeadTargetSize(World.Services.Quality.PixelLightCount);
        cam.TargetWidth = w;
        cam.TargetHeight = h;
    }

    // ---- spectating ----

    public void find_targ_for_whatching()
    {
        // the same players as last time keep last time's array and count text: a spectator's search makes no garbage
        var found = World.FindGameObjectsWithTag("Player", _playersFound);
        if (!SamePlayers(found, all_targets_massive)) all_targets_massive = found.ToArray();
        if (players_kolvo != null)
        {
            if (_playersCountText == null || _playersCountShown != all_targets_massive.Length)
            {
                _playersCountShown = all_targets_massive.Length;
                _playersCountText = _playersCountShown.ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
            players_kolvo.Value = _playersCountText;
        }
        foreach (var p in all_targets_massive)
        {
            var c = p.GetComponent<vesk_controlll_network>();
            if (c != null && !c.spectator_noww && !c.IsOwnObject && spectator_noww) target_for_whatch = p;
        }
        whatching_to_any_target();
    }

    private static bool SamePlayers(List<GameObject> found, GameObject[] known)
    {
        if (found.Count != known.Length) return false;
        for (int i = 0; i < known.Length; i++) if (!ReferenceEquals(found[i], known[i])) return false;
        return true;
    }

    public void whatching_to_any_target()
    {
        if (target_for_whatch != null && !target_for_whatch.IsAlive) target_for_whatch = null;
        if (target_for_whatch != null && spectator_noww)
        {
            Transform.Position = target_for_whatch.Transform.Position + PlayerControlRules.WatchOffset;
            Invoke(nameof(whatching_to_any_target), PlayerControlRules.WatchRepeat);
        }
        else Invoke(nameof(find_targ_for_whatching), PlayerControlRules.SearchRepeat);
    }

    // ---- speed, footsteps, gravity ----

    public void rachet_skorosti()
    {
        skorosttt = PlayerControlRules.SampleDistance(Transform.Position, oldposititi);
        Invoke(nameof(positionnn), PlayerControlRules.SpeedSampleHalf);
    }

    public void positionnn()
    {
        oldposititi = Transform.Position;
        Invoke(nameof(rachet_skorosti), PlayerControlRules.SpeedSampleHalf);
    }

    public void shagi()
    {
        var (play, next) = PlayerControlRules.Footstep(skorosttt);
        if (play && shagizvuk.Length > 0)
        {
            var src = GetComponent<AudioSource>();
            if (src != null)
            {
                src.Clip = shagizvuk[World.Random.Range(0, shagizvuk.Length)];
                src.Play();
            }
        }
        CancelInvoke(nameof(shagi));
        Invoke(nameof(shagi), next);
    }

    public void gravitaciaa()
    {
        chara?.Move(World.Physics.Gravity / PlayerControlRules.GravityDivisor);
        Invoke(nameof(gravitaciaa), PlayerControlRules.GravityRepeat);
    }
}
