using System.Numerics;
using Grimhold.Game.Combat;
using Grimhold.Game.Player;
using Grimhold.Platform.Audio;
using Grimhold.Platform.Net;
using Grimhold.Platform.Physics;
using Grimhold.Platform.Scene;

namespace Grimhold.Game.Content;

/// <summary>
/// The player object every connection gets on every machine. Layout:
/// <code>
/// igrok (tag "Player")      controller, inventory (off), transform sync, identity, capsule mover (off), animator, footsteps
///   d3_model_of_player      the visible body
///     soldier               first child: the body, with its health (levels below it are the body parts)
///       hips, torso, headik, arms, legs / forearms, shins / hands
///   headofplayer            first-person camera, listener, head animation
///     muzzle                first child: where shots and throws leave the head
///     mesto_for_orugia      the weapon mount
///   BlobShadowProjector     round shadow under the feet (off until the player is real)
/// </code>
/// The body's parts are on <see cref="OwnBodyLayer"/>, which the own head camera does not draw; other
/// machines move them to <see cref="vesk_controlll_network.OtherBodiesLayer"/>, which every camera draws.
/// </summary>
public static partial class PlayerTemplate
{
    public const string Name = "igrok";
    /// <summary>Layer of a body's parts as the template has them: drawn by every camera but the own head's.</summary>
    public const int OwnBodyLayer = 8;
    public const float EyeHeight = 1.6f;
    public const float CapsuleHeight = 1.8f;
    public const float CapsuleRadius = 0.35f;

    /// <summary>Builds the template (once per world) and returns it.</summary>
    public static GameObject Build(World world)
    {
        var existing = world.Template(Name);
        if (existing != null) return existing;

        var root = world.CreateTemplate(Name);
        root.Tag = "Player";
        // shots pass the capsule: they hit the body parts under it
        root.Layer = ShotRays.CarriedLayer;
        root.AddComponent<NetworkIdentity>();

        // body first: the creature layout reads the root's first child's first child
        var model = world.CreateTemplatePart("d3_model_of_player", root.Transform);
        var soldier = world.CreateTemplatePart("soldier", model.Transform);
        BuildSoldier(world, soldier);

        var head = world.CreateTemplatePart("headofplayer", root.Transform);
        head.Transform.LocalPosition = new Vector3(0, EyeHeight, 0);
        var muzzle = world.CreateTemplatePart("muzzle", head.Transform);
        muzzle.Transform.LocalPosition = new Vector3(0.18f, -0.12f, 0.7f);
        var mount = world.CreateTemplatePart("mesto_for_orugia", head.Transform);
        mount.Transform.LocalPosition = new Vector3(0.22f, -0.25f, 0.45f);
        AddHeadParts(world, head);

        var shadow = world.CreateTemplatePart("BlobShadowProjector", root.Transform);
        shadow.Transform.LocalPosition = new Vector3(0, 0.02f, 0);
        AddBlobShadow(world, shadow);

        var mover = root.AddComponent<CharacterController>();
        ConfigureMover(mover);
        mover.Enabled = false;

        var ctl = root.AddComponent<vesk_controlll_network>();
        ctl.headofplayer = head;
        ctl.d3_model_of_player = model;
        ctl.mesto_for_orugia = mount;
        ctl.spectator_noww = true;
        ctl.shagizvuk = FootstepClips(world);

        var inv = root.AddComponent<inventar>();
        inv.mesto_for_orug = mount;
        inv.tic = head;
        inv.weapons_massivee = MazeTemplates.WeaponCatalogue(world);
        inv.Enabled = false;

        root.AddComponent<interpolation_vesk>();
        AddAnimator(world, root);
        AddFootstepSource(world, root);
        return root;
    }

    static partial void ConfigureMover(CharacterController mover);
    static partial void AddHeadParts(World world, GameObject head);
    static partial void AddBlobShadow(World world, GameObject shadow);
    static partial void AddAnimator(World world, GameObject root);
    static partial void AddFootstepSource(World world, GameObject root);

    private static AudioClip[] FootstepClips(World world) => FootstepClipsFor(world);
}
