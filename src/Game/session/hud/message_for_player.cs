using Grimhold.Platform.Core;
using Grimhold.Platform.Scene;
using Grimhold.Platform.UI;

namespace Grimhold.Game.Session;

/// <summary>
/// A message text that clears itself: while it is empty it is looked at every <see cref="vrevia_proverki_pustoti"/>
/// seconds; once something is written it stays <see cref="vrevia_dlia_terminate"/> seconds, then it is emptied and
/// turned white again. Other code only writes the text.
/// </summary>
public sealed class message_for_player : Component
{
    /// <summary>The text element watched (the object's own).</summary>
    [NonCloned] public Text? messagee;
    /// <summary>Seconds a shown message stays before it is cleared.</summary>
    public int vrevia_dlia_terminate = 5;
    /// <summary>Seconds between looks at an empty text.</summary>
    public int vrevia_proverki_pustoti = 1;

    protected override void Start()
    {
        messagee = GetComponent<Text>();
        proverka();
    }

    public void proverka()
    {
        if (messagee == null) return;
        if (!string.IsNullOrEmpty(messagee.Value)) Invoke(nameof(terminatee), vrevia_dlia_terminate);
        else Invoke(nameof(proverka), vrevia_proverki_pustoti);
    }

    public void terminatee()
    {
        if (messagee != null)
        {
            messagee.Value = "";
            messagee.Color = Color.White;
        }
        proverka();
    }
}
