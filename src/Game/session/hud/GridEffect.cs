using Grimhold.Platform.Core;
using Grimhold.Platform.Render;
using Grimhold.Platform.Scene;

namespace Grimhold.Game.Session;

/// <summary>
/// The grid look over the player's camera. Its settings go to the camera's image effect (the renderer's "grid"
/// shader) every frame: grid type 1 draws rows and columns of cell borders, type 2 rows only (scan lines);
/// the steps are cell sizes in picture pixels, the offsets shift the grid, xmin … ymax bound the covered area,
/// and while flashing is on the grid shows on every other frame.
/// </summary>
public sealed class GridEffect : Component
{
    public const string ShaderName = "grid";

    public float amount = 1f;
    public int gridtype = 1;
    public Color gridcolor = new(0, 0, 0, 1);
    public int xstep = 2;
    public int ystep = 2;
    public int xoffset;
    public int yoffset;
    public float xmin;
    public float xmax = 1f;
    public float ymin;
    public float ymax = 1f;
    public int flashing;
    public int flashcount;

    /// <summary>The image effect that carries the parameters to the shader.</summary>
    [NonCloned] public ImageEffect? material;

    public float Amount { get => amount; set => amount = value; }
    public int GridType { get => gridtype; set => gridtype = value; }
    public Color GridColor { get => gridcolor; set => gridcolor = value; }
    public int Xstep { get => xstep; set => xstep = value; }
    public int Ystep { get => ystep; set => ystep = value; }
    public int Xoffset { get => xoffset; set => xoffset = value; }
    public int Yoffset { get => yoffset; set => yoffset = value; }
    public float Xmin { get => xmin; set => xmin = value; }
    public float Xmax { get => xmax; set => xmax = value; }
    public float Ymin { get => ymin; set => ymin = value; }
    public float Ymax { get => ymax; set => ymax = value; }
    public int Flasing { get => flashing; set => flashing = value; }
    public int Flashcount { get => flashcount; set => flashcount = value; }

    protected override void Awake()
    {
        material = GetComponent<ImageEffect>() ?? GameObject.AddComponent<ImageEffect>();
        material.Shader = ShaderName;
        Push();
    }

    protected override void Update()
    {
        if (flashing == 1) flashcount = flashcount == 0 ? 1 : 0;
    }

    // after every Update has written its settings, before the frame is drawn
    protected override void LateUpdate() => Push();

    /// <summary>Hands the current settings to the shader.</summary>
    public void Push()
    {
        var m = material;
        if (m == null) return;
        m.SetFloat("_Amount", amount);
        m.SetInt("_GridType", gridtype);
        m.SetColor("_GridColor", gridcolor);
        m.SetInt("_Xstep", xstep);
        m.SetInt("_Ystep", ystep);
        m.SetInt("_Xoffset", xoffset);
        m.SetInt("_Yoffset", yoffset);
        m.SetFloat("_Xmin", xmin);
        m.SetFloat("_Xmax", xmax);
        m.SetFloat("_Ymin", ymin);
        m.SetFloat("_Ymax", ymax);
        m.SetInt("_Flasing", flashing);
        m.SetInt("_Flashcount", flashcount);
    }
}
