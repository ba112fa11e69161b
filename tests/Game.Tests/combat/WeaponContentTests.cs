/*
 * Checks the weapon templates and effects in a bare World, without a network match. Building the
 * player template gives the catalogue that the first test walks through, comparing each entry's
 * parts with what its kind calls for. The other two tests put copies into the world and step it by
 * hand to see what the copies do by themselves as time passes.
 */
using System.Numerics;
using Grimhold.Game.Combat;
using Grimhold.Game.Content;
using Grimhold.Platform.Animations;
using Grimhold.Platform.Physics;
using Grimhold.Platform.Scene;
using Xunit;

namespace Grimhold.Game.Tests.Combat;

/// <summary>The weapon templates, the catalogue, and what a weapon or an effect does on its own in the world.</summary>
public class WeaponContentTests
{
    /// <summary>
    /// Steps at 60 per second. Rounding keeps 1.9 s at 114 steps where a small float error could
    /// otherwise cut one off.
    /// </summary>
    private static void Run(World w, float seconds)
    {
        for (int i = 0; i < (int)MathF.Round(seconds * 60f); i++) w.Step(1f / 60f);
    }

    [Fact]
    public void The_catalogue_has_its_fixed_entries_every_weapon_matches_its_calibre_and_all_are_spawnable()
    {
        var w = new World(1, "t");
        var catalogue = PlayerTemplate.Build(w).GetComponent<inventar>()!.weapons_massivee;
        Assert.Equal(11, catalogue.Count);
        // Pins these entries to their positions, so an entry inserted before them fails here.
        Assert.Equal(new[] { "axe", "grenade", "rocket", "fire_ball" },
            new[] { 0, 6, 8, 10 }.Select(i => catalogue[i]!.Name));
        var spawnable = MazeLevel.Spawnables(w).ToHashSet();
        Assert.All(catalogue, t => Assert.Contains(t!, spawnable));

        foreach (var t in catalogue)
        {
            var wp = t!.GetComponent<weapon_params>();
            // KindOf is asked with the name a copy in the world bears, hence the suffix.
            var kind = WeaponKinds.KindOf(t.Name + "(Clone)");
            if (kind == WeaponKind.None)
            {
                Assert.Null(wp); // the rocket and the fire ball are projectiles
                continue;
            }
            Assert.NotNull(wp);
            // A weapon's calibre must agree with its kind, as it decides which counter is used;
            // the axe has a calibre without a counter.
            if (kind != WeaponKind.Axe) Assert.Equal(WeaponKinds.CalibreOf(kind), wp!.kalibur);
            else Assert.False(Calibre.HasCounter(wp!.kalibur));
            Assert.False(string.IsNullOrEmpty(wp.fullname));
            // A grenade needs its calibre and full name but none of the sounds, clips and
            // particles checked below.
            if (kind is WeaponKind.Grenade) continue;
            Assert.NotNull(wp.sound_of_shoot);
            Assert.NotNull(wp.reload);
            var anim = t.GetComponent<Animation>()!;
            Assert.NotNull(anim.GetClip(WeaponKinds.ReloadClip));
            Assert.NotNull(anim.GetClip(WeaponKinds.ShotClipOf(kind)!));
            Assert.NotNull(wp.krov_particlee);
            Assert.NotNull(wp.rickoshet_particlee);
            Assert.NotNull(t.GetComponent<IWeaponEffects>());
        }
        Assert.Equal("Grenade", catalogue[6]!.GetComponent<weapon_params>()!.fullname);
        Assert.NotNull(catalogue[0]!.GetComponent<Animation>()!.GetClip("axe2"));
        // the six maze models are the ones in the catalogue
        Assert.All(MazeTemplates.WeaponNames, n => Assert.Contains(catalogue, t => t!.Name == n));
    }

    [Fact]
    public void A_weapon_put_into_the_world_becomes_a_pick_up_volume_two_seconds_later_and_a_grenade_never_fires()
    {
        var w = new World(1, "t");
        PlayerTemplate.Build(w);
        var pistol = w.Instantiate(MazeTemplates.Pistol(w), new Vector3(3, 0, 3), Quaternion.Identity);
        var box = pistol.GetComponent<BoxCollider>()!;
        // Made solid by hand, so a trigger seen later can only be the weapon's own doing.
        box.IsTrigger = false;
        var grenade = w.Instantiate(MazeTemplates.Grenade(w), new Vector3(5, 0, 5), Quaternion.Identity);
        w.Step();
        // The catalogue's grenade has weapon_params, but this copy has none after one step, so
        // there is nothing on it to fire.
        Assert.Null(grenade.GetComponent<weapon_params>());
        // With the step above this makes 115 steps, about 1.92 s, and the box is still solid. The
        // next 12 steps reach about 2.12 s, so the change falls between the two checks.
        Run(w, 1.9f);
        Assert.False(box.IsTrigger);
        Run(w, 0.2f);
        Assert.True(box.IsTrigger);
    }

    [Theory]
    [InlineData("rikoshet", 1.5f)]
    [InlineData("krov", 1.5f)]
    [InlineData("fire_ball", 1.5f)]
    public void An_effect_copy_removes_itself_when_its_particles_end(string template, float within)
    {
        var w = new World(1, "t");
        PlayerTemplate.Build(w);
        var copy = w.Instantiate(w.Template(template)!, new Vector3(1, 1, 1), Quaternion.Identity);
        // Alive after the first step, so the copy's absence later means that it ended and not that
        // it failed to appear.
        w.Step();
        Assert.True(copy.IsAlive);
        Run(w, within);
        Assert.False(copy.IsAlive);
        Assert.DoesNotContain(w.RootObjects, o => o.Name == template + "(Clone)");
    }
}
