using Grimhold.Platform.Core;
using Grimhold.Platform.Scene;
using Grimhold.Platform.UI;

namespace Grimhold.Game.Session;

/// <summary>
/// Fades a full-screen image (the "forfade" cover, or a blood splash) in or out in 0.1 s steps, keeping the
/// image's own colour and changing only its opacity.
/// </summary>
public sealed class FADEsomething : Component
{
    public const string BloodSplashName = "bloodplayer(Clone)";

    /// <summary>Current opacity.</summary>
    public float aaa = 1f;
    /// <summary>The image's own red, blue and green, taken at start.</summary>
    public float rrr, bbb, ggg;
    /// <summary>The next fade starts from its own end value.</summary>
    public bool first = true;

    [NonCloned] private Image? _image;
    [NonCloned] private bool _colourTaken;

    protected override void Awake() => TakeColour();

    protected override void Start()
    {
        TakeColour();
        if (GameObject.Name == BloodSplashName) colorout();
    }

    private void TakeColour()
    {
        if (_colourTaken) return;
        _image = GetComponent<Image>();
        if (_image == null) return;
        rrr = _image.Color.R;
        ggg = _image.Color.G;
        bbb = _image.Color.B;
        _colourTaken = true;
    }

    /// <summary>Fade out to transparent: 0.95, 0.90, … every 0.1 s, ending at 0 or just below.</summary>
    public void colorout()
    {
        // one fade at a time: a fade-out started during a fade-in takes over from where it is
        CancelInvoke(nameof(colorin));
        CancelInvoke(nameof(colorout));
        if (first) { first = false; aaa = 0.95f; }
        else aaa -= 0.05f;
        Apply(aaa);
        if (aaa <= 0f) { first = true; return; }
        Invoke(nameof(colorout), 0.1f);
    }

    /// <summary>Fade in to opaque: 0.03, 0.06, … every 0.1 s, ending at 1 or just above.</summary>
    public void colorin()
    {
        CancelInvoke(nameof(colorout));
        CancelInvoke(nameof(colorin));
        if (first) { first = false; aaa = 0.03f; }
        else aaa += 0.03f;
        Apply(aaa);
        if (aaa >= 1f) { first = true; return; }
        Invoke(nameof(colorin), 0.1f);
    }

    /// <summary>Opaque at once.</summary>
    public void fastcolorin() => Apply(1f);

    private void Apply(float alpha)
    {
        TakeColour();
        if (_image != null) _image.Color = new Color(rrr, ggg, bbb, Math.Clamp(alpha, 0f, 1f));
    }
}
