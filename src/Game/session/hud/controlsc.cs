using Grimhold.Platform.Input;
using Grimhold.Platform.Scene;
using Grimhold.Platform.UI;

namespace Grimhold.Game.Session;

/// <summary>
/// Tuning the grid effect from the keyboard: arrows step the cell size (one step per press, 1 … 10),
/// I and K raise and lower the strength by 0.05 a frame while held (0 … 1).
/// </summary>
public sealed class controlsc : Component
{
    [NonCloned] public GridEffect? cusimg;
    public int xstep2, ystep2;
    public float amount2;
    /// <summary>An arrow is held: no further step until all arrows are released.</summary>
    public bool maekey;

    protected override void Start()
    {
        cusimg = GetComponent<GridEffect>();
        if (cusimg == null) return;
        xstep2 = cusimg.Xstep;
        ystep2 = cusimg.Ystep;
        amount2 = cusimg.Amount;
    }

    protected override void Update()
    {
        if (cusimg == null) return;
        var input = World.Input;
        bool typing = World.Ui.IsTyping;
        float h = typing ? 0 : (input.GetKey(KeyCode.RIGHT) ? 1 : 0) - (input.GetKey(KeyCode.LEFT) ? 1 : 0);
        float v = typing ? 0 : (input.GetKey(KeyCode.UP) ? 1 : 0) - (input.GetKey(KeyCode.DOWN) ? 1 : 0);
        if (h == 0 && v == 0) maekey = false;
        else if (!maekey)
        {
            maekey = true;
            xstep2 = Math.Clamp(xstep2 + Math.Sign(h), 1, 10);
            ystep2 = Math.Clamp(ystep2 + Math.Sign(v), 1, 10);
        }
        if (!typing && input.GetKey(KeyCode.I)) amount2 = Math.Min(1f, amount2 + 0.05f);
        if (!typing && input.GetKey(KeyCode.K)) amount2 = Math.Max(0f, amount2 - 0.05f);
        cusimg.Xstep = xstep2;
        cusimg.Ystep = ystep2;
        cusimg.Amount = amount2;
    }
}
