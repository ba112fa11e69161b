using Grimhold.Game.Player;
using Grimhold.Game.Session;
using Grimhold.Platform.Audio;
using Grimhold.Platform.Core;
using Grimhold.Platform.Physics;
using Grimhold.Platform.Scene;
using Grimhold.Platform.UI;

namespace Grimhold.Game.Combat;

// The two ends of a player's visit: out through the portal (the inventory is saved) and death (money kept,
// the rest back to the axe and ten pistol rounds), and the end panel both show.
public sealed partial class inventar
{
    public const float SpectatorAfterPortal = 4f;
    public const int DeathPistolRounds = 10;
    public static readonly Color WinColour = new(0.2f, 0.85f, 0.25f);
    public static readonly Color DeadColour = new(0.9f, 0.12f, 0.1f);

    /// <summary>The last write of the record failed: the end panel says so.</summary>
    [NonCloned] public bool progress_not_saved;

    private STATISTIKA? Board => (ochki_stat ?? World.Find(vesk_controlll_network.ScoreboardObject))?.GetComponent<STATISTIKA>();

    private MenuInGAME? InGameMenu =>
        panelending?.Transform.Parent?.GameObject.GetComponent<MenuInGAME>() ?? World.Find("Canvas_prefab")?.GetComponent<MenuInGAME>();

    private static string SlotObjectName(GameObject? template) => template?.Name ?? "";

    /// <summary>The portal: the player leaves the level with the inventory saved, and is removed everywhere.</summary>
    private void PortalExit(GameObject portal)
    {
        _leftThroughPortal = true;
        foreach (var child in portal.Transform.Children.ToList())
            if (child.Name == "ParticleEnd") child.GameObject.SetActive(true);

        var ctl = Controller;
        if (ctl != null) ctl.Enabled = false;
        var mover = GetComponent<CharacterController>();
        if (mover != null) mover.Enabled = false;
        fadingscreen?.GetComponent<FADEsomething>()?.colorin();
        muz = World.Find("MUSICC");
        muz?.GetComponent<AudioSource>()?.Stop();

        var record = HHHH ??= new SaveFile(World).NewRecord(new Monik());
        record.slot1 = SlotObjectName(oruginvent.ElementAtOrDefault(0));
        record.slot2 = SlotObjectName(oruginvent.ElementAtOrDefault(1));
        record.slot3 = SlotObjectName(oruginvent.ElementAtOrDefault(2));
        record.patr_762mm = patrpulem;
        record.patr_9mm = patrpist;
        record.patr_drob = patrdrob;
        record.patr_grenade = patrgrenade;
        record.patr_rocket = patrrockets;
        record.scor = money;
        progress_not_saved = !new SaveFile(World).Write(record);
        ShowMoney();

        minimenu();
        InGameMenu?.calling_with_timer_spaawwn_as_spectat((int)SpectatorAfterPortal);

        var board = Board;
        board?.pokazat_vsy_statistiku();
        if (board?.zagolov != null)
        {
            board.zagolov.Color = progress_not_saved ? DeadColour : WinColour;
            board.zagolov.Value = progress_not_saved ? MenuTexts.ProgressNotSaved : MenuTexts.Congratulation;
        }
        ctl?.CallCmd_serv_pls_delete_me_from_all(GameObject);
        muz?.GetComponent<MUSIC>()?.musik_end();
    }

    /// <summary>Shows the end panel: after death with the whole scoreboard, or at the portal.</summary>
    public void minimenu()
    {
        World.Find("MobileSingleStickControl")?.SetActive(false);
        var menu = InGameMenu;
        var board = Board;
        if (igrokdead)
        {
            if (menu != null) menu.playerrrr = GameObject;
            panelending?.SetActive(true);
            board?.pokazat_vsy_statistiku();
            if (board?.zagolov != null)
            {
                board.zagolov.Color = DeadColour;
                board.zagolov.Value = MenuTexts.YouAreDead;
            }
            if (board?.stats != null)
            {
                if (menu != null && menu.kolvo_respawnov == 0) board.stats.Value += MenuTexts.GetOutAndTryAgain;
                if (progress_not_saved) board.stats.Value += "\n\n" + MenuTexts.ProgressNotSaved;
            }
            return;
        }

        var listener = tic?.GetComponent<AudioListener>();
        if (listener != null) World.Destroy(listener);
        if (muz != null && muz.GetComponent<AudioListener>() == null) muz.AddComponent<AudioListener>();
        panelending?.SetActive(true);
        var save = new SaveFile(World);
        var read = save.Read();
        if (read.IsOk && read.Record != null)
        {
            HHHH = read.Record;
            if (HHHH.scor < money)
            {
                HHHH.scor = money;
                progress_not_saved |= !save.Write(HHHH);
            }
        }
    }

    /// <summary>
    /// The save on death: the money earned so far is kept; the slots become the axe and two empty ones, the
    /// pistol rounds 10 and the other counters but fuel 0.
    /// </summary>
    public void save_current_money_and_axe()
    {
        var record = HHHH ??= new SaveFile(World).NewRecord(new Monik());
        record.slot1 = weapons_massivee.Count > 0 && weapons_massivee[0] is { } axe ? axe.Name : "axe";
        record.slot2 = "";
        record.slot3 = "";
        record.patr_9mm = DeathPistolRounds;
        record.patr_762mm = 0;
        record.patr_drob = 0;
        record.patr_grenade = 0;
        record.patr_rocket = 0;
        record.scor = money;
        progress_not_saved = !new SaveFile(World).Write(record);
    }
}
