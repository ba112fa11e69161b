/*
 * Builds creatures from their templates and checks the layout that health, damage messages and
 * limb breaking rely on. Make turns a kind name into a fresh instance, and Kinds feeds those names
 * to the layout test. The second test uses two player copies to check that rays reach the head and
 * the arm, and that a player's mover isn't stopped by the colliders of its own body.
 */
using System.Numerics;
using Grimhold.Game.Content;
using Grimhold.Game.Monsters;
using Grimhold.Game.Player;
using Grimhold.Platform.Audio;
using Grimhold.Platform.Physics;
using Grimhold.Platform.Scene;
using Xunit;

namespace Grimhold.Game.Tests.Monsters;

/// <summary>Every creature has the layout the health and the messages read.</summary>
public class CreatureTemplateTests
{
    private static readonly HashSet<string> PartNames = new(StringComparer.Ordinal)
    {
        "headik", "leftarmik", "leftruka", "rightarmik", "rightruka", "leftlegig", "leftnoga", "rightlegig", "rightnoga",
    };

    public static TheoryData<string> Kinds => new() { "zomb1", "zomb2", "zomb3", "zomb4", "jacher", "greenslime", "cherv", "minotaur", "knight", "igrok" };

    /// <summary>
    /// Names without a case of their own go to the zombie template as they are, so a new entry in
    /// Kinds that isn't a zombie needs its own case here.
    /// </summary>
    private static GameObject Make(World w, string kind) => kind switch
    {
        "igrok" => w.Instantiate(PlayerTemplate.Build(w)),
        "jacher" => w.Instantiate(MonsterTemplates.Jumper(w)),
        "greenslime" => w.Instantiate(MonsterTemplates.Slime(w)),
        "cherv" => w.Instantiate(MonsterTemplates.Worm(w)),
        "minotaur" => w.Instantiate(MonsterTemplates.Minotaur(w)),
        "knight" => w.Instantiate(MonsterTemplates.Knight(w)),
        _ => w.Instantiate(MonsterTemplates.Zombie(w, kind)),
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_creatures_body_has_health_a_kinematic_body_a_voice_and_breakable_parts(string kind)
    {
        var w = new World { ThrowComponentExceptions = true };
        var root = Make(w, kind);
        var body = vesk_controlll_network.BodyOf(root)!;
        Assert.NotNull(body.GetComponent<povredit>());
        Assert.NotNull(body.GetComponent<AudioSource>());
        Assert.True(body.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.NotNull(body.GetComponent<Collider>());
        if (kind != "igrok")
        {
            Assert.Equal("bbbbo", body.Name);
            Assert.Equal("telo_monstra", body.Tag);
        }
        // Inactive parts count too, since a player's body is not shown while it is a spectator.
        var parts = body.GetComponentsInChildren<partofbod>(includeInactive: true);
        Assert.NotEmpty(parts);
        foreach (var p in parts)
        {
            Assert.Contains(p.GameObject.Name, PartNames);
            Assert.Same(root, p.telo); // the copy's own root, not the template's
            Assert.Equal(30, p.perelom);
            Assert.Equal("chast_tela", p.GameObject.Tag);
            Assert.NotNull(p.GetComponent<Collider>());
            Assert.True(p.GetComponent<Rigidbody>()!.IsKinematic);
            // upper halves hang from the body, lower halves from their upper half
            Assert.True(p.Transform.Parent == body.Transform || p.Transform.Parent!.Parent == body.Transform, p.GameObject.Name);
        }
        Assert.Contains(parts, p => p.GameObject.Name == "headik");
        // The worm, the slime and the jumper may have fewer parts than the nine, but the check
        // above still demands a head of them.
        if (kind is not "cherv" and not "greenslime" and not "jacher")
        {
            Assert.Equal(PartNames, parts.Select(p => p.GameObject.Name).ToHashSet());
            Assert.Contains(body.Transform.Children, c => c.Name == "headik"); // the head is a direct child
        }
    }

    [Fact]
    public void A_ray_finds_another_players_head_and_limbs_and_the_own_mover_walks_through_its_own_body()
    {
        var w = new World { ThrowComponentExceptions = true };
        var other = Make(w, "igrok");
        other.GetComponent<vesk_controlll_network>()!.spectator_noww = false; // in play: its body is shown
        other.Transform.Position = new Vector3(0, 0, 5);
        w.Step();
        Assert.True(w.Physics.Raycast(new Vector3(0, 1.75f, 0), Vector3.UnitZ, out var head, 20f));
        Assert.Equal("headik", head.Collider.GameObject.Name);
        // 0.3 to the side and 0.35 lower, the ray passes the head and must meet the right arm,
        // which lies on the +X side.
        Assert.True(w.Physics.Raycast(new Vector3(0.3f, 1.4f, 0), Vector3.UnitZ, out var arm, 20f));
        Assert.Equal("rightarmik", arm.Collider.GameObject.Name);

        // a floor, a player standing on it: its mover walks forward through its own body's colliders
        var floor = w.CreateObject("floor");
        // A centre at -0.5 and a height of 1 put the top of the floor at y 0.
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent(new BoxCollider { Size = new Vector3(40, 1, 40) });
        var me = Make(w, "igrok");
        me.GetComponent<vesk_controlll_network>()!.spectator_noww = false;
        var mover = me.GetComponent<CharacterController>()!;
        mover.Enabled = true;
        me.GetComponent<interpolation_vesk>()!.Enabled = false; // moved by hand here, not by a remote owner
        w.Step();
        // Thirty moves of 0.05 make 1.5 forward, so a mover caught on its own limbs would end
        // short of 1.4. The small downward share keeps it on the floor, and the other player at z
        // 5 is out of reach.
        for (int i = 0; i < 30; i++) { mover.Move(new Vector3(0, -0.05f, 0.05f)); w.Step(); }
        Assert.InRange(me.Transform.Position.Z, 1.4f, 1.6f);
    }
}
