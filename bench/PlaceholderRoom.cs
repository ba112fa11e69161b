using System.Numerics;
using Grimhold.Game.Content;
using Grimhold.Platform.Core;
using Grimhold.Platform.Render;
using Grimhold.Platform.Scene;

namespace Grimhold.Bench;

/// <summary>
/// A small lit stone room shown until the menu scene exists: brick walls, a plank ceiling, crates, a barrel,
/// a pillar, a crouching creature statue with glowing eyes, a wall torch with a flickering light and a fire
/// with its particles. The camera sways slowly so the picture is visibly alive. The benchmarks and the render
/// checks draw it.
/// </summary>
public static class PlaceholderRoom
{
    public const float Width = 14f, Depth = 14f, Height = 4.5f;

    /// <summary>Builds the room under a root object "PlaceholderRoom" and returns it; the camera is "Main Camera".</summary>
    public static GameObject Build(World world)
    {
        Kit.LinearFog(world, new Color(0.05f, 0.045f, 0.06f), 6f, 26f, ambient: new Color(0.16f, 0.15f, 0.18f));

        var stone = new Material("floor", Color.FromBytes(120, 116, 110), "stone") { WorldUv = true, Tiling = new Vector2(0.5f) };
        var bricks = new Material("walls", Color.FromBytes(150, 96, 78), "bricks") { WorldUv = true, Tiling = new Vector2(0.5f, 0.5f) };
        var planks = new Material("ceiling", Color.FromBytes(110, 80, 55), "planks") { WorldUv = true, Tiling = new Vector2(0.4f) };
        var crate = new Material("crate", Color.FromBytes(170, 125, 75), "planks");
        var redCrate = new Material("red crate", Color.FromBytes(170, 50, 40), "planks");
        var metal = new Material("barrel", Color.FromBytes(60, 90, 140), "metal");
        var pillarMat = new Material("pillar", Color.FromBytes(150, 150, 145), "stone");
        var skin = new Material("statue", Color.FromBytes(90, 120, 80), "noise");
        var eyes = new Material("eyes", new Color(1f, 0.2f, 0.1f)) { Emissive = true };
        var wood = new Material("torch", Color.FromBytes(80, 55, 35), "planks");
        var embers = new Material("embers", new Color(1f, 0.45f, 0.1f)) { Emissive = true };
        var logs = new Material("logs", Color.FromBytes(70, 45, 30), "planks");

        var root = world.CreateObject("PlaceholderRoom");

        // shell: floor, ceiling and four walls, all static and built from 2 m tiles like a level would be,
        // which also gives the per-vertex lights of the low quality level enough vertices to land on
        const float tile = 2f;
        int nx = (int)(Width / tile), nz = (int)(Depth / tile), ny = 2;
        float wallTile = Height / ny;
        for (int i = 0; i < nx; i++)
            for (int k = 0; k < nz; k++)
            {
                float x = -Width / 2 + tile * (i + 0.5f), z = -Depth / 2 + tile * (k + 0.5f);
                Kit.Static(root, $"floor_{i}_{k}", stone, new Vector3(x, -0.1f, z), new Vector3(tile, 0.2f, tile));
                Kit.Static(root, $"ceiling_{i}_{k}", planks, new Vector3(x, Height + 0.1f, z), new Vector3(tile, 0.2f, tile));
            }
        for (int j = 0; j < ny; j++)
        {
            float y = wallTile * (j + 0.5f);
            for (int i = 0; i < nx; i++)
            {
                float x = -Width / 2 + tile * (i + 0.5f);
                Kit.Static(root, $"wall_n_{i}_{j}", bricks, new Vector3(x, y, Depth / 2 + 0.25f), new Vector3(tile, wallTile, 0.5f));
                Kit.Static(root, $"wall_s_{i}_{j}", bricks, new Vector3(x, y, -Depth / 2 - 0.25f), new Vector3(tile, wallTile, 0.5f));
            }
            for (int k = 0; k < nz; k++)
            {
                float z = -Depth / 2 + tile * (k + 0.5f);
                Kit.Static(root, $"wall_e_{k}_{j}", bricks, new Vector3(Width / 2 + 0.25f, y, z), new Vector3(0.5f, wallTile, tile));
                Kit.Static(root, $"wall_w_{k}_{j}", bricks, new Vector3(-Width / 2 - 0.25f, y, z), new Vector3(0.5f, wallTile, tile));
            }
        }
        // beams under the ceiling
        for (int i = -1; i <= 1; i++)
            Kit.Static(root, "beam" + (i + 2), logs, new Vector3(i * 4.5f, Height - 0.2f, 0), new Vector3(0.35f, 0.4f, Depth));

        // props: a stack of crates on the left, the red one on top, a barrel and a pillar on the right
        Kit.Static(root, "crate1", crate, new Vector3(-4.6f, 0.6f, 3.5f), new Vector3(1.2f, 1.2f, 1.2f), euler: new Vector3(0, 12, 0));
        Kit.Static(root, "crate2", crate, new Vector3(-3.3f, 0.5f, 4.4f), new Vector3(1f, 1f, 1f), euler: new Vector3(0, -8, 0));
        Kit.Static(root, "crate3", redCrate, new Vector3(-4.5f, 1.6f, 3.6f), new Vector3(0.8f, 0.8f, 0.8f), euler: new Vector3(0, 35, 0));
        var barrel = Kit.Static(root, "barrel", metal, new Vector3(4.2f, 0.6f, 2.5f), new Vector3(0.9f, 0.6f, 0.9f), PrimitiveShape.Cylinder);
        barrel.GetComponent<MeshRenderer>()!.Tint = new Color(1.1f, 1f, 1f);
        Kit.Static(root, "pillar", pillarMat, new Vector3(3f, Height / 2, 5f), new Vector3(0.9f, Height / 2, 0.9f), PrimitiveShape.Cylinder);

        // a crouching creature made of parts, watching the room with glowing eyes
        var statue = world.CreateObject("statue", root.Transform);
        statue.Transform.LocalPosition = new Vector3(0.8f, 0, 5.6f);
        statue.Transform.LocalEulerAngles = new Vector3(0, 200, 0);
        Shapes.Part(statue, "body", PrimitiveShape.Capsule, skin, new Vector3(0, 0.95f, 0), new Vector3(0.8f, 0.5f, 0.6f), new Vector3(20, 0, 0));
        var head = Shapes.Part(statue, "head", PrimitiveShape.Sphere, skin, new Vector3(0, 1.65f, 0.3f), new Vector3(0.55f, 0.5f, 0.6f));
        Shapes.Part(head, "eye_l", PrimitiveShape.Sphere, eyes, new Vector3(-0.2f, 0.1f, 0.42f), new Vector3(0.16f));
        Shapes.Part(head, "eye_r", PrimitiveShape.Sphere, eyes, new Vector3(0.2f, 0.1f, 0.42f), new Vector3(0.16f));
        Shapes.Part(statue, "arm_l", PrimitiveShape.Capsule, skin, new Vector3(-0.5f, 0.8f, 0.25f), new Vector3(0.2f, 0.45f, 0.2f), new Vector3(-25, 0, -15));
        Shapes.Part(statue, "arm_r", PrimitiveShape.Capsule, skin, new Vector3(0.5f, 0.8f, 0.25f), new Vector3(0.2f, 0.45f, 0.2f), new Vector3(-25, 0, 15));
        Shapes.Part(statue, "leg_l", PrimitiveShape.Capsule, skin, new Vector3(-0.28f, 0.35f, -0.05f), new Vector3(0.26f, 0.35f, 0.26f));
        Shapes.Part(statue, "leg_r", PrimitiveShape.Capsule, skin, new Vector3(0.28f, 0.35f, -0.05f), new Vector3(0.26f, 0.35f, 0.26f));
        Kit.Lamp(head, "eye_glow", new Vector3(0, 0.1f, 0.8f), new Color(1f, 0.15f, 0.1f), 2.5f, 1.2f);

        // steady lights: a cold one from the far corner and a warm lamp near the entrance
        Kit.Lamp(root, "light_cold", new Vector3(5.5f, 3.8f, 5.5f), new Color(0.55f, 0.65f, 1f), 11f, 0.9f);
        Kit.Lamp(root, "light_warm", new Vector3(-2f, 3.6f, -4f), new Color(1f, 0.85f, 0.65f), 10f, 0.8f);

        // wall torch on the north wall, left of the statue (its local +X points out of the wall)
        var torch = world.CreateObject("torch", root.Transform);
        torch.Transform.LocalPosition = new Vector3(-2.2f, 2.2f, Depth / 2 - 0.05f);
        torch.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        Shapes.Part(torch, "stick", PrimitiveShape.Cylinder, wood, new Vector3(0.15f, 0, 0), new Vector3(0.1f, 0.3f, 0.1f), new Vector3(0, 0, -25));
        var torchFlame = Kit.Lamp(torch, "flame", new Vector3(0.32f, 0.35f, 0), new Color(1f, 0.6f, 0.25f), 7f, 1.6f).GameObject;
        torchFlame.AddComponent<PlaceholderFlicker>();
        Kit.Flames(torchFlame, TorchFire);

        // a fire in the middle of the room
        Kit.Campfire(root, "fire", new Vector3(0, 0, 1.5f), new CampfireLook
        {
            Logs = logs, LogScale = new Vector3(0.16f, 0.45f, 0.16f), Embers = embers, EmberScale = new Vector3(0.55f, 0.15f, 0.55f),
            LightColour = new Color(1f, 0.55f, 0.2f), LightRange = 8f, LightIntensity = 1.8f, Flames = BigFire,
        }, (_, light) => light.GameObject.AddComponent<PlaceholderFlicker>().Seed = 1.7f);

        // the camera: a first-person style view through the low-resolution texture
        var camObj = world.CreateObject("Main Camera", root.Transform);
        camObj.Transform.LocalPosition = new Vector3(0, 1.7f, -5.5f);
        camObj.Transform.LocalEulerAngles = new Vector3(8, 0, 0);
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 65;
        cam.LowResFirstPerson = true;
        cam.BackgroundColor = world.Render.Settings.FogColor;
        var grid = camObj.AddComponent<ImageEffect>();
        grid.Shader = "grid";
        grid.SetFloat("_Amount", 0.25f);
        grid.SetInt("_GridType", 1);
        grid.SetColor("_GridColor", new Color(0, 0, 0));
        grid.SetInt("_Xstep", 2);
        grid.SetInt("_Ystep", 2);
        grid.SetFloat("_Xmax", 1);
        grid.SetFloat("_Ymax", 1);
        camObj.AddComponent<PlaceholderSway>();
        return root;
    }

    // the room's flames are a touch bigger and busier than the menu's
    private static readonly FireLook TorchFire = new(0, 30, 0.7f, 1.1f, 0.15f, 0.3f, 0.05f, 200);
    private static readonly FireLook BigFire = new(0.15f, 70, 1.1f, 1.6f, 0.3f, 0.6f, 0.3f, 200);
}
