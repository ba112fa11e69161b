using System.Numerics;
using Grimhold.Platform;
using Grimhold.Platform.Net;
using Grimhold.Platform.UI;
using A = Grimhold.Platform.UI.UiFactory.Anchor;

namespace Grimhold.Game;

/// <summary>
/// A plain lit arena that stands in for a level until its own content exists: ground, low walls, a few
/// lights and a camera, the level's generator object "GENERATED_MMM", the host-only "spawn", the level music
/// "MUSICC", and a small overlay with a button (and Esc) that ends the session and goes back to the menu.
/// </summary>
public static class LevelArena
{
    public sealed record Look(Color Ground, string GroundTexture, Color Walls, Color Light, Color Fog, string Music);

    public static GameObject Build(World world, string title, Look look, float size = 30f)
    {
        var s = world.Render.Settings;
        s.Fog = true;
        s.FogMode = FogMode.Linear;
        s.FogColor = look.Fog;
        s.FogStart = 10f;
        s.FogEnd = 45f;
        s.AmbientColor = new Color(0.22f, 0.22f, 0.25f);

        var ground = new Material("ground", look.Ground, look.GroundTexture) { WorldUv = true, Tiling = new Vector2(0.35f) };
        var walls = new Material("walls", look.Walls, "bricks") { WorldUv = true, Tiling = new Vector2(0.4f) };
        var root = world.CreateObject("Level");
        int n = (int)(size / 3);
        for (int i = 0; i < n; i++)
            for (int k = 0; k < n; k++)
                MenuBackdrop.Static(root, $"ground_{i}_{k}", ground, new Vector3(-size / 2 + 1.5f + i * 3, -0.1f, -size / 2 + 1.5f + k * 3), new Vector3(3, 0.2f, 3));
        for (int i = 0; i < n; i++)
        {
            float p = -size / 2 + 1.5f + i * 3;
            MenuBackdrop.Static(root, $"wall_n{i}", walls, new Vector3(p, 1, size / 2), new Vector3(3, 2, 0.6f));
            MenuBackdrop.Static(root, $"wall_s{i}", walls, new Vector3(p, 1, -size / 2), new Vector3(3, 2, 0.6f));
            MenuBackdrop.Static(root, $"wall_e{i}", walls, new Vector3(size / 2, 1, p), new Vector3(0.6f, 2, 3));
            MenuBackdrop.Static(root, $"wall_w{i}", walls, new Vector3(-size / 2, 1, p), new Vector3(0.6f, 2, 3));
        }
        for (int c = 0; c < 4; c++)
        {
            var l = world.CreateObject("light" + c, root.Transform);
            l.Transform.LocalPosition = new Vector3((c % 2 == 0 ? -1 : 1) * size / 4, 5f, (c < 2 ? -1 : 1) * size / 4);
            var light = l.AddComponent<Light>();
            light.Color = look.Light;
            light.Range = size * 0.6f;
            light.Intensity = 1.1f;
        }

        var cam = world.CreateObject("Main Camera", root.Transform);
        cam.Transform.LocalPosition = new Vector3(0, 6f, -size / 2 + 2);
        cam.Transform.LocalEulerAngles = new Vector3(18, 0, 0);
        var camera = cam.AddComponent<Camera>();
        camera.LowResFirstPerson = true;
        camera.BackgroundColor = look.Fog;
        cam.AddComponent<MenuCameraDrift>();

        world.CreateObject("GENERATED_MMM");
        world.CreateObject("spawn").AddComponent<HostOnlyObject>();
        var music = world.CreateObject("MUSICC").AddComponent<AudioSource>();
        music.Clip = world.Audio.Clip(look.Music);
        music.Loop = true;
        music.Volume = 0.5f;
        music.PlayOnAwake = true;

        BuildOverlay(world, title);
        return root;
    }

    /// <summary>The level's title and the button back to the menu (Esc does the same).</summary>
    public static void BuildOverlay(World world, string title)
    {
        var canvas = UiFactory.CreateCanvas(world, "LevelOverlay");
        var t = UiFactory.Label(canvas, "level_title", title, A.Top, new Vector2(0, -20), new Vector2(800, 50), 34, MenuScene.HeaderColour);
        t.Shadow = true;
        UiFactory.Button(canvas, "Button_back_to_menu", "Menu", A.TopRight, new Vector2(-24, -24), new Vector2(150, 54), null, 26,
            MenuScene.ButtonColour, MenuScene.TextColour);
        canvas.AddComponent<LeaveLevel>();
    }
}

/// <summary>Esc (or the overlay's button) ends the session and returns to the menu.</summary>
public sealed class LeaveLevel : Component
{
    protected override void Start()
    {
        var b = World.Find("Button_back_to_menu")?.GetComponent<Button>();
        if (b == null) return;
        b.OnClick.RemoveAllListeners();
        b.OnClick.AddListener(Back);
    }

    protected override void Update()
    {
        if (World.Input.GetKeyDown(KeyCode.ESCAPE)) Back();
    }

    public void Back()
    {
        var nm = NetworkManager_Custom.Find(World);
        if (nm != null && nm.IsNetworkActive)
        {
            nm.Discovery?.StopBroadcast();
            nm.konez_soedineniam();
        }
        else World.Scenes.LoadScene(0);
    }
}

/// <summary>Removes its object on machines that are not the host (the monster spawner lives on the host only).</summary>
public sealed class HostOnlyObject : Component
{
    protected override void Start()
    {
        if (World.Network.IsClientActive && !World.Network.IsServerActive) World.Destroy(GameObject);
    }
}
