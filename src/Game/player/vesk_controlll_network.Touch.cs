using System.Numerics;
using Grimhold.Game.Combat;
using Grimhold.Game.Session;
using Grimhold.Platform.Animations;
using Grimhold.Platform.Input;
using Grimhold.Platform.Scene;

namespace Grimhold.Game.Player;

// Touch handling of the own real player: the movement pad on the left half of the screen, looking on the
// right half, the fire key, and the handlers the on-screen areas call when a finger goes down or up.
public sealed partial class vesk_controlll_network
{
    protected override void Update()
    {
        if (!IsOwnObject || spectator_noww) return;
        KOSANIA();
        var weapon = WeaponInHand();
        var fire = World.PlayerSettings.Current.Key(GameAction.Fire);
        if (KeyWentDown(fire)) weapon?.shoooot_weapon();
        if (KeyWentUp(fire)) weapon?.kurok_off();
        klaviatura_i_mish();
    }

    /// <summary>Per-frame touch handling: pad fingers walk, look fingers turn the body and pitch the head.</summary>
    public void KOSANIA()
    {
        int half = PlayerControlRules.Half(ScreenWidth);
        foreach (var t in CurrentTouches())
        {
            if (t.FingerId == turnid && PlayerControlRules.OnMoveSide(t.Position.X, half))
            {
                var turn = PlayerControlRules.PadOffset(t.Phase, t.Position, prevousTurnCoord, new Vector2(xTurn, yTurn));
                xTurn = turn.X;
                yTurn = turn.Y;
                dvigjoistik = PlayerControlRules.KnobOffset(turn);
                SetKnob(dvigjoistik);
                var local = PlayerControlRules.PadVelocity(turn);
                chara?.Move(Transform.TransformDirection(local) * World.Time.DeltaTime);
            }

            if (t.FingerId == Rotaid && PlayerControlRules.OnLookSide(t.Position.X, half))
            {
                var step = PlayerControlRules.LookStep(t.Phase, t.Position, prevousCoord, koeficientlook, new Vector2(xRot, yRot));
                xRot = step.X;
                yRot = step.Y;
                prevousCoord = t.Position;
                Look(xRot, yRot);
                xRot = 0;
                yRot = 0;
            }
        }
        WalkAnimationFromKnob();
        UpdateDownUp();
    }

    /// <summary>Yaw the body by <paramref name="yaw"/>, pitch the head by −<paramref name="pitchUp"/>, then apply the pitch stops.</summary>
    public void Look(float yaw, float pitchUp)
    {
        Transform.Rotate(Vector3.UnitY, yaw, Space.Self);
        if (headofplayer == null) return;
        var head = headofplayer.Transform;
        head.Rotate(Vector3.UnitX, -pitchUp, Space.Self);
        float down = PlayerControlRules.DownStop(head.EulerAngles.X);
        if (down != 0) head.Rotate(Vector3.UnitX, down, Space.Self);
        float up = PlayerControlRules.UpStop(head.EulerAngles.X);
        if (up != 0) head.Rotate(Vector3.UnitX, up, Space.Self);
    }

    private void WalkAnimationFromKnob()
    {
        var anim = GetComponent<Animator>();
        if (anim == null) return;
        float y = KnobLocalY();
        if (y > 0)
        {
            if (anim.GetInteger("rwalk") != 1) { anim.SetInteger("rwalk", 1); anim.SetInteger("rwalk_back", 0); anim.SetInteger("idlingg", 0); }
        }
        else if (y < 0)
        {
            if (anim.GetInteger("rwalk_back") != 1) { anim.SetInteger("rwalk", 0); anim.SetInteger("rwalk_back", 1); anim.SetInteger("idlingg", 0); }
        }
        else
        {
            anim.SetInteger("rwalk", 0);
            anim.SetInteger("rwalk_back", 0);
        }
    }

    private void UpdateDownUp()
    {
        if (headofplayer == null) return;
        GetComponent<Animator>()?.SetFloat("down_up", PlayerControlRules.DownUp(headofplayer.Transform.LocalRotation));
    }

    // ---- the six touch areas ----

    public void downturn_oblast()
    {
        turnoblast = true;
        // the pad moves when the window is resized: take its centre afresh for every press
        if (oblstik != null && oblstik.IsAlive) prevousTurnCoord = PadCentre(oblstik);
        // a finger on the shoot area also looks, so it counts as a held look finger here
        turnid = PlayerControlRules.FingerFor(lookoblast || shootoblast, Rotaid);
    }

    public void upturn_oblast()
    {
        turnoblast = false;
        turnid = -1;
        SetKnob(Vector2.Zero);
    }

    public void downlook_oblast()
    {
        lookoblast = true;
        Rotaid = PlayerControlRules.FingerFor(turnoblast, turnid);
    }

    public void uplook_oblast()
    {
        lookoblast = false;
        Rotaid = -1;
    }

    public void downshoot_oblast()
    {
        shootoblast = true;
        WeaponInHand()?.shoooot_weapon();
        koeficientlook = PlayerControlRules.ShootLookDamping;
        Rotaid = PlayerControlRules.FingerFor(turnoblast, turnid);
    }

    public void upshoot_oblast()
    {
        shootoblast = false;
        WeaponInHand()?.kurok_off();
        koeficientlook = PlayerControlRules.LookDamping;
    }

    /// <summary>The weapon component of the inventory's weapon in hand, if any.</summary>
    internal weapon_params? WeaponInHand() => GetComponent<inventar>()?.orugnow?.GetComponent<weapon_params>();
}
