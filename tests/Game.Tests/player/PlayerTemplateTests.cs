using Grimhold.Game.Combat;
using Grimhold.Game.Content;
using Grimhold.Game.Player;
using Grimhold.Platform.Animations;
using Grimhold.Platform.Audio;
using Grimhold.Platform.Net;
using Grimhold.Platform.Physics;
using Grimhold.Platform.Render;
using Grimhold.Platform.Scene;
using Xunit;

namespace Grimhold.Game.Tests.Player;

public class PlayerTemplateTests
{
    [Fact]
    public void A_copy_of_the_template_has_the_layout_the_game_reads()
    {
        var w = new World { ThrowComponentExceptions = true };
        var p = w.Instantiate(PlayerTemplate.Build(w)); // read before it starts (and sets itself up)

        Assert.Equal("Player", p.Tag);
        var ctl = p.GetComponent<vesk_controlll_network>()!;
        Assert.NotNull(p.GetComponent<NetworkIdentity>());
        Assert.NotNull(p.GetComponent<interpolation_vesk>());
        Assert.NotNull(p.GetComponent<AudioSource>());
        // switched off in the template, and so in every copy, until the player turns real
        Assert.False(p.GetComponent<inventar>()!.Enabled);
        Assert.False(p.GetComponent<CharacterController>()!.Enabled);
        var shadow = p.Transform.Find("BlobShadowProjector")!.GameObject;
        Assert.False(shadow.GetComponent<BlobShadowProjector>()!.Enabled);
        Assert.False(shadow.GetComponent<MeshRenderer>()!.Visible);

        // head with camera, listener and animation; its first child is the muzzle, the mount sits below it
        var head = ctl.headofplayer!;
        Assert.Equal("headofplayer", head.Name);
        Assert.Same(p.Transform, head.Transform.Parent);
        Assert.NotNull(head.GetComponent<Camera>());
        Assert.NotNull(head.GetComponent<AudioListener>());
        Assert.NotNull(head.GetComponent<Animation>());
        Assert.False(head.GetComponent<Camera>()!.SeesLayer(PlayerTemplate.OwnBodyLayer));
        Assert.True(head.GetComponent<Camera>()!.SeesLayer(vesk_controlll_network.OtherBodiesLayer));
        var inv = p.GetComponent<inventar>()!;
        Assert.Same(head, inv.tic);
        Assert.Equal("mesto_for_orugia", ctl.mesto_for_orugia!.Name);
        Assert.Same(ctl.mesto_for_orugia, inv.mesto_for_orug);
        Assert.True(ctl.mesto_for_orugia.Transform.IsChildOf(head.Transform));

        // the body: the root's first child, whose first child holds visible parts one to three levels down
        var model = ctl.d3_model_of_player!;
        Assert.Same(model.Transform, p.Transform.GetChild(0));
        var body = model.Transform.GetChild(0);
        int Depth(Transform t) { int d = 0; for (var x = t; x != body; x = x.Parent!) d++; return d; }
        var parts = body.GameObject.SelfAndDescendants().Skip(1).ToList();
        Assert.Equal(new[] { 1, 2, 3 }, parts.Select(g => Depth(g.Transform)).Distinct().OrderBy(d => d));
        Assert.All(parts, g => Assert.NotNull(g.GetComponent<MeshRenderer>()));
        Assert.True(ctl.spectator_noww);
        Assert.NotEmpty(ctl.shagizvuk);

        // the animator walks on "rwalk" and has the weapon layer
        var anim = p.GetComponent<Animator>()!;
        Assert.Equal(2, anim.LayerCount);
        foreach (var name in new[] { "rwalk", "rwalk_back", "idlingg", "down_up" }) Assert.True(anim.HasParameter(name), name);
        anim.SetInteger("rwalk", 1);
        w.Run(0.5f);
        Assert.Equal("walk", anim.GetCurrentStateName());
    }
}
