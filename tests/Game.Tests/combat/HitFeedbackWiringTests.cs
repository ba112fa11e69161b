using System.Numerics;
using Grimhold.Game.Combat;
using Grimhold.Platform.Scene;
using Xunit;
using static Grimhold.Game.Tests.Combat.WeaponFixture;

namespace Grimhold.Game.Tests.Combat;

/// <summary>The shooter's own HUD marks its hits; nothing of it reaches the other machines.</summary>
public class HitFeedbackWiringTests
{
    private sealed class RecordedFeedback : Component, IHitFeedback
    {
        [NonCloned] public readonly List<bool> Hits = new();
        [NonCloned] public readonly List<Vector3> HurtFrom = new();
        public void ShowHit(bool head) => Hits.Add(head);
        public void ShowDamageFrom(Vector3 from) => HurtFrom.Add(from);
    }

    [Fact]
    public void A_head_shot_marks_a_head_hit_on_the_shooters_screen_only()
    {
        var (m, _) = WeaponFixture.Start(1);
        using var __ = m;
        // a recorder in place of each machine's HUD feedback
        foreach (var w in m.All)
            if (w.Find(IHitFeedback.ObjectName) is { } hud) hud.Name = "hud_" + IHitFeedback.ObjectName;
        var feedback = m.All.Select(w => w.CreateObject(IHitFeedback.ObjectName).AddComponent<RecordedFeedback>()).ToList();
        var shooterWorld = m.Clients[0];
        var me = Own(shooterWorld);
        me.GetComponent<inventar>()!.patrpist = 30;
        var wp = Draw(shooterWorld, me, "pistolet");
        WaitReady(m, wp);
        wp.shoooot_weapon();
        wp.kurok_off();
        m.Run(0.1f);
        Assert.Equal(new[] { true }, feedback[1].Hits);   // the client that shot: one head hit
        Assert.Empty(feedback[0].Hits);                   // the host saw the shot, not the mark
        // a shot at the open sky marks nothing
        Face(me, 180);
        m.Run(0.6f);
        wp.shoooot_weapon();
        wp.kurok_off();
        m.Run(0.1f);
        Assert.Single(feedback[1].Hits);
    }
}
