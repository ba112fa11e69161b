using System.Numerics;
using Grimhold.Game.Player;
using Grimhold.Platform.Core;
using Grimhold.Platform.Scene;
using Grimhold.Platform.UI;
using static Grimhold.Platform.UI.UiFactory;

namespace Grimhold.Game.Content;

/// <summary>
/// The in-game touch controls on "MobileSingleStickControl": the look area over the right half of the screen,
/// the movement pad "TurnTouchpad" with its knob at the lower left, the shoot area at the lower right, the three
/// slot buttons, drop, grenade, map and scoreboard buttons, and the chat field "chat". Every one of them calls
/// its routine of <see cref="mobile_contr_find_player"/>; they work with the mouse as well as with fingers,
/// and the desktop key of each button is shown on it.
/// </summary>
public static class OnScreenControls
{
    public const string RootName = "MobileSingleStickControl";
    public const string PadName = "TurnTouchpad";
    public const float PadSize = 300f, KnobSize = 118f, ShootSize = 200f;

    private static readonly Color Glass = new(1f, 1f, 1f, 0.16f);
    private static readonly Color GlassRim = new(1f, 1f, 1f, 0.45f);
    private static readonly Color ButtonFace = new(0.1f, 0.11f, 0.1f, 0.55f);
    private static readonly Color ButtonText = new(0.93f, 0.91f, 0.84f);
    private static readonly Color KeyHint = new(0.95f, 0.78f, 0.35f, 0.95f);

    /// <summary>Builds the controls under <paramref name="canvas"/> (a canvas object) and returns their root.</summary>
    public static GameObject Build(World world, GameObject canvas)
    {
        var root = new GameObject(world, RootName, canvas.Transform);
        root.AddComponent<RectTransform>().Stretch();
        var hub = root.AddComponent<mobile_contr_find_player>();

        // looking: the whole right half, under everything else on that side
        var look = Element(root, "look_oblast", Anchor.Center, Vector2.Zero, Vector2.Zero);
        var lookRect = look.GetComponent<RectTransform>()!;
        lookRect.SetAnchors(new Vector2(0.5f, 0f), new Vector2(1f, 1f));
        lookRect.SizeDelta = Vector2.Zero;
        lookRect.AnchoredPosition = Vector2.Zero;
        look.AddComponent(new Image { Color = Color.Clear });
        Area(look, hub.down_look_oblast, hub.up_look_oblast);

        // the movement pad; its knob is its last child
        var pad = Element(root, PadName, Anchor.BottomLeft, new Vector2(60 + PadSize / 2, 60 + PadSize / 2), new Vector2(PadSize, PadSize), Anchor.Center);
        pad.AddComponent(new Image { Sprite = "circle", Color = Glass });
        var rim = Element(pad, "pad_rim", Anchor.Center, Vector2.Zero, new Vector2(PadSize, PadSize));
        rim.AddComponent(new Image { Sprite = "ring", Color = GlassRim, RaycastTarget = false });
        var inner = Element(pad, "pad_inner", Anchor.Center, Vector2.Zero, new Vector2(PadSize * 0.55f, PadSize * 0.55f));
        inner.AddComponent(new Image { Sprite = "ring", Color = new Color(1, 1, 1, 0.18f), RaycastTarget = false });
        var knob = Element(pad, "knob", Anchor.Center, Vector2.Zero, new Vector2(KnobSize, KnobSize));
        knob.AddComponent(new Image { Sprite = "knob", Color = new Color(0.92f, 0.92f, 0.9f, 0.75f), RaycastTarget = false });
        Area(pad, hub.down_turn_oblast, hub.up_turn_oblast);

        // shooting (it looks too, more slowly)
        var shoot = Element(root, "shoot_oblast", Anchor.BottomRight, new Vector2(-70 - ShootSize / 2, 70 + ShootSize / 2), new Vector2(ShootSize, ShootSize), Anchor.Center);
        shoot.AddComponent(new Image { Sprite = "circle", Color = new Color(0.75f, 0.12f, 0.08f, 0.38f) });
        var shootRim = Element(shoot, "shoot_rim", Anchor.Center, Vector2.Zero, new Vector2(ShootSize, ShootSize));
        shootRim.AddComponent(new Image { Sprite = "ring", Color = new Color(1f, 0.55f, 0.45f, 0.7f), RaycastTarget = false });
        var sight = Element(shoot, "shoot_sight", Anchor.Center, Vector2.Zero, new Vector2(ShootSize * 0.46f, ShootSize * 0.46f));
        sight.AddComponent(new Image { Sprite = "ring", Color = new Color(1f, 0.9f, 0.85f, 0.85f), RaycastTarget = false });
        var dot = Element(shoot, "shoot_dot", Anchor.Center, Vector2.Zero, new Vector2(ShootSize * 0.12f, ShootSize * 0.12f));
        dot.AddComponent(new Image { Sprite = "circle", Color = new Color(1f, 0.9f, 0.85f, 0.9f), RaycastTarget = false });
        Hint(shoot, "FIRE  [E / LMB]", new Vector2(0, -ShootSize / 2 - 16), 180);
        Area(shoot, hub.down_shoot_oblast, hub.up_shoot_oblast);

        // along the top: chat (under the players count), scoreboard and map, then the weapon slots, leaving the top-right corner to the
        // level's menu button and minimap. Each slot shows its weapon's icon on "slot_icon1" … "slot_icon3"
        var slotCalls = new Action[] { hub.slot1_open, hub.slot2_open, hub.slot3_open };
        for (int k = 0; k < 3; k++)
        {
            var b = Button(root, "slot" + (k + 1), "", Anchor.TopRight, new Vector2(-320 - (2 - k) * 104, -62), new Vector2(92, 92),
                slotCalls[k], background: ButtonFace);
            var icon = Element(b.GameObject, "slot_icon" + (k + 1), Anchor.Center, Vector2.Zero, new Vector2(70, 70));
            // an empty slot shows a faint ring until the inventory puts a weapon's icon here
            icon.AddComponent(new Image { Sprite = "ring", Color = new Color(1, 1, 1, 0.3f), RaycastTarget = false });
            Label(b.GameObject, "key", (k + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), Anchor.TopLeft,
                new Vector2(14, -14), new Vector2(24, 24), 18, KeyHint);
        }

        var drop = Button(root, "drop_button", "DROP", Anchor.BottomRight, new Vector2(-340, 90), new Vector2(118, 58), hub.drop_weap, 22, ButtonFace, ButtonText);
        Hint(drop.GameObject, "Q", new Vector2(0, -40), 40);
        var grenade = Button(root, "grenade_button", "GRENADE", Anchor.BottomRight, new Vector2(-170, 330), new Vector2(150, 58), hub.grenade_attak_push, 22, ButtonFace, ButtonText);
        Label(grenade.GameObject, "grena_kolich", "0", Anchor.Right, new Vector2(-6, 0), new Vector2(30, 30), 20, KeyHint);
        Hint(grenade.GameObject, "G", new Vector2(0, -40), 40);
        var map = Button(root, "map_button", "MAP", Anchor.TopRight, new Vector2(-650, -62), new Vector2(96, 58), hub.mini_map_open, 22, ButtonFace, ButtonText);
        Hint(map.GameObject, "M", new Vector2(0, -42), 40);
        var score = Button(root, "score_button", "SCORE", Anchor.TopRight, new Vector2(-764, -62), new Vector2(110, 58), hub.show_leader_table, 22, ButtonFace, ButtonText);
        Hint(score.GameObject, "TAB", new Vector2(0, -42), 60);

        // narrow enough to stay clear of the open map, which leaves 290 reference pixels on either side
        var chat = InputField(root, "chat", Anchor.TopLeft, new Vector2(12, -72), new Vector2(270, 46), "Say something…", 120, 22);
        chat.GameObject.GetComponent<Image>()!.Color = new Color(0.97f, 0.97f, 0.95f, 0.72f);
        chat.OnSubmit.AddListener(_ => hub.chat_input_field());
        return root;
    }

    private static void Area(GameObject target, Action down, Action up)
    {
        var a = target.AddComponent<PointerArea>();
        a.OnDown.AddListener(_ => down());
        a.OnUp.AddListener(_ => up());
    }

    private static void Hint(GameObject parent, string text, Vector2 at, float width) =>
        Label(parent, "hint", text, Anchor.Center, at, new Vector2(width, 24), 16, KeyHint);
}
