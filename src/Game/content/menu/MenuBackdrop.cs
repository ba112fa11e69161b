using System.Numerics;
using Grimhold.Game.Session;
using Grimhold.Platform.Audio;
using Grimhold.Platform.Core;
using Grimhold.Platform.Render;
using Grimhold.Platform.Scene;

namespace Grimhold.Game.Content;

/// <summary>
/// The 3D picture behind the main menu: a torch-lit courtyard before the gate of the hold, with crates,
/// barrels and bones, a flickering fire, and a pair of eyes wandering in the dark of the gate. The camera
/// drifts slowly. Everything sits under "MenuBackdrop"; the camera is "Main Camera".
/// </summary>
public static class MenuBackdrop
{
    public static GameObject Build(World world)
    {
        Kit.LinearFog(world, new Color(0.035f, 0.035f, 0.05f), 8f, 34f, ambient: new Color(0.13f, 0.13f, 0.17f));

        var stone = new Material("flagstones", Color.FromBytes(112, 108, 102), "stone") { WorldUv = true, Tiling = new Vector2(0.45f) };
        var wall = new Material("keep wall", Color.FromBytes(128, 112, 100), "bricks") { WorldUv = true, Tiling = new Vector2(0.4f) };
        var darkness = new Material("gate dark", new Color(0.01f, 0.01f, 0.012f));
        var wood = new Material("wood", Color.FromBytes(120, 84, 52), "planks");
        var iron = new Material("iron", Color.FromBytes(70, 74, 82), "metal");
        var bone = new Material("bone", Color.FromBytes(200, 190, 165), "noise");
        var ember = new Material("embers", new Color(1f, 0.45f, 0.1f)) { Emissive = true };
        var eyeGlow = new Material("eyes", new Color(1f, 0.25f, 0.08f)) { Emissive = true };

        // placed so that the gate's recess holds the spots the eyes wander between (x −0.8…1.3, y 2…4, z −1)
        var root = world.CreateObject("MenuBackdrop");
        root.Transform.Position = new Vector3(0, 0, -17.2f);

        // ground: 2 m flagstones, so per-vertex lighting on low quality has vertices to land on
        for (int i = -8; i < 8; i++)
            for (int k = -2; k < 12; k++)
                Kit.Static(root, $"ground_{i}_{k}", stone, new Vector3(i * 2 + 1, -0.1f, k * 2 + 1), new Vector3(2, 0.2f, 2));

        // the keep's wall with the gate in the middle
        const float wallZ = 16f;
        for (int i = -8; i < 8; i++)
        {
            float x = i * 2 + 1;
            bool gate = i is -1 or 0;
            for (int j = 0; j < 4; j++)
            {
                if (gate && j < 2) continue;
                Kit.Static(root, $"wall_{i}_{j}", wall, new Vector3(x, j * 2 + 1, wallZ), new Vector3(2, 2, 1.2f));
            }
        }
        Kit.Static(root, "gate_dark", darkness, new Vector3(0, 2, wallZ + 0.7f), new Vector3(4, 4, 0.2f));
        Kit.Static(root, "gate_lintel", wood, new Vector3(0, 4.1f, wallZ - 0.7f), new Vector3(4.6f, 0.35f, 0.4f));
        for (int side = -1; side <= 1; side += 2)
        {
            Kit.Static(root, "gate_post" + side, wood, new Vector3(side * 2.15f, 2, wallZ - 0.7f), new Vector3(0.35f, 4, 0.4f));
            // towers either side
            Kit.Static(root, "tower" + side, wall, new Vector3(side * 9f, 4.5f, wallZ - 1.5f), new Vector3(2.6f, 4.5f, 2.6f), PrimitiveShape.Cylinder);
        }
        // portcullis bars half raised
        for (int b = -3; b <= 3; b++)
            Kit.Static(root, "bar" + (b + 3), iron, new Vector3(b * 0.55f, 3.2f, wallZ - 0.5f), new Vector3(0.07f, 0.9f, 0.07f), PrimitiveShape.Cylinder);

        // eyes in the dark of the gate: the pair moves, its light swells and fades
        var eyes = world.CreateObject("eyes", root.Transform);
        eyes.Transform.Position = new Vector3(0.2f, 3f, -1f);
        Shapes.Part(eyes, "eye_l", PrimitiveShape.Sphere, eyeGlow, new Vector3(-0.16f, 0, 0), new Vector3(0.11f, 0.07f, 0.05f));
        Shapes.Part(eyes, "eye_r", PrimitiveShape.Sphere, eyeGlow, new Vector3(0.16f, 0, 0), new Vector3(0.11f, 0.07f, 0.05f));
        Kit.Lamp(eyes, "eyes_light", new Vector3(0, 0, -0.3f), new Color(1f, 0.2f, 0.08f), eyes_in_menu.MinRange, 1.4f)
            .GameObject.AddComponent<eyes_in_menu>();

        // props
        Kit.Static(root, "crate1", wood, new Vector3(5.2f, 0.6f, 11.5f), new Vector3(1.2f), euler: new Vector3(0, 18, 0));
        Kit.Static(root, "crate2", wood, new Vector3(6.4f, 0.5f, 12.6f), new Vector3(1f), euler: new Vector3(0, -12, 0));
        Kit.Static(root, "crate3", wood, new Vector3(5.5f, 1.6f, 11.7f), new Vector3(0.8f), euler: new Vector3(0, 40, 0));
        Kit.Static(root, "barrel1", iron, new Vector3(-5.6f, 0.6f, 12.4f), new Vector3(0.9f, 0.6f, 0.9f), PrimitiveShape.Cylinder);
        Kit.Static(root, "barrel2", iron, new Vector3(-6.6f, 0.6f, 11.4f), new Vector3(0.9f, 0.6f, 0.9f), PrimitiveShape.Cylinder);
        Kit.Static(root, "skull", bone, new Vector3(1.8f, 0.15f, 9.5f), new Vector3(0.3f, 0.26f, 0.32f), PrimitiveShape.Sphere);
        Kit.Static(root, "bone1", bone, new Vector3(2.3f, 0.06f, 9.2f), new Vector3(0.07f, 0.35f, 0.07f), PrimitiveShape.Capsule, new Vector3(90, 30, 0));
        Kit.Static(root, "bone2", bone, new Vector3(1.3f, 0.06f, 9.8f), new Vector3(0.06f, 0.3f, 0.06f), PrimitiveShape.Capsule, new Vector3(90, -50, 0));

        // torches beside the gate and a campfire in the yard
        for (int side = -1; side <= 1; side += 2)
        {
            var torch = world.CreateObject("torch" + side, root.Transform);
            torch.Transform.LocalPosition = new Vector3(side * 3.1f, 2.6f, wallZ - 0.8f);
            Shapes.Part(torch, "stick", PrimitiveShape.Cylinder, wood, new Vector3(0, -0.3f, 0), new Vector3(0.08f, 0.3f, 0.08f));
            Shapes.Part(torch, "flame", PrimitiveShape.Sphere, ember, new Vector3(0, 0.05f, 0), new Vector3(0.16f, 0.24f, 0.16f));
            var l = torch.AddComponent<Light>();
            l.Color = new Color(1f, 0.6f, 0.28f);
            l.Range = 8f;
            l.Intensity = 1.5f;
            torch.AddComponent(new miganie_sveta_menu { minn = 7.2f, maxx = 8.6f });
            Kit.Flames(torch, FireLook.Torch);
        }
        Kit.Campfire(root, "campfire", new Vector3(3.2f, 0, 8.5f), new CampfireLook
        {
            Logs = wood, LogScale = new Vector3(0.15f, 0.45f, 0.15f), Embers = ember, EmberScale = new Vector3(0.5f, 0.14f, 0.5f),
            LightName = "campfire_light", LightHeight = 0.9f, LightColour = new Color(1f, 0.52f, 0.2f), LightRange = 9f, LightIntensity = 1.9f,
        }, (_, light) => light.GameObject.AddComponent(new miganie_sveta_menu { minn = 8.3f, maxx = 9.9f }));

        // cold moonlight from above and behind
        Kit.Lamp(root, "moonlight", new Vector3(-6f, 9f, 4f), new Color(0.45f, 0.55f, 0.9f), 24f, 0.7f);

        var camObj = world.CreateObject("Main Camera", root.Transform);
        camObj.Transform.LocalPosition = new Vector3(-1.5f, 1.9f, 2.5f);
        camObj.Transform.LocalEulerAngles = new Vector3(4, 8, 0);
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 60;
        cam.LowResFirstPerson = true;
        cam.BackgroundColor = world.Render.Settings.FogColor;
        camObj.AddComponent<MenuCameraDrift>();
        camObj.AddComponent<AudioListener>();
        return root;
    }
}
