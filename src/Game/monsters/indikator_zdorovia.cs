using Grimhold.Platform.Scene;
using Grimhold.Platform.UI;

namespace Grimhold.Game.Monsters;

/// <summary>
/// A health bar (the battery's, the boss's): the image on this object fills by the share of health the chosen
/// creature has left, refreshed every 0.5 s, and hides when it is empty. The share is the one the creature's
/// owner has, also on machines that hold only a copy.
/// </summary>
public sealed class indikator_zdorovia : Component
{
    public GameObject? objektt_for_indikate;
    public float nachalnoe_zdor;
    public float raschet;

    protected override void Start()
    {
        Invoke(nameof(nach), 1f);
        Invoke(nameof(smotrim), 1f);
    }

    private povredit? Target =>
        objektt_for_indikate == null || objektt_for_indikate.IsDestroyed ? null
            : objektt_for_indikate.GetComponentInChildren<povredit>(includeInactive: true);

    public void nach()
    {
        var t = Target;
        if (t != null) nachalnoe_zdor = t.polnoe > 0 ? t.polnoe : t.zdorvrag;
    }

    public void smotrim()
    {
        var t = Target;
        if (t != null)
        {
            raschet = t.HealthFraction;
            var img = GetComponent<Image>();
            if (img != null)
            {
                img.FillAmount = raschet;
                if (img.FillAmount <= 0f) GameObject.SetActive(false);
            }
        }
        Invoke(nameof(smotrim), 0.5f);
    }
}
