/*
 * Draws a hint number once at start, then takes the language from the save record and writes that
 * half of the pair into the Text on the same object; without a readable record or a Text, nothing
 * is written.
 */
using Grimhold.Platform.Scene;
using Grimhold.Platform.UI;

namespace Grimhold.Game.Session;

/// <summary>A random hint on a loading-screen label, in the menu language of the save record.</summary>
public sealed class podskazki : Component
{
    /// <summary>
    /// The draw takes its bound from Count, so a pair added here joins it with no other change.
    /// </summary>
    public static readonly IReadOnlyList<(string English, string Russian)> Hints = Array.AsReadOnly(new[]
    {
        ("Labyrinth generating is always randomly.", "Лабиринт генерируется всегда разным."),
        ("Buy equipment before you go into battle.", "Купи снаряжение прежде чем зайти в бой."),
        ("Save ammunition, they will needed to you.", "Берегите патроны они вам пригодятся."),
        ("Inventory will save, if you will exit through the portal.", "Инвентарь сохранится, если вы смогли выйти через портал."),
        ("Be careful, in map have a traps.", "Будь осторожен, не угоди в ловушку."),
        ("You can play alone or invite your friends to play toghether", "Вы можете играть в одиночку либо пригласить друзей для совместной игры"),
        ("If you die, you will lose inventory, but the money will be saved.", "Если вы погибнете - потеряете инвентарь, но деньги сохранятся"),
    });

    [NonCloned] public Monik? lubaya_peremennaya;
    /// <summary>The chosen hint, 1 … 7.</summary>
    public int pakazat;

    protected override void Start()
    {
        // The upper bound is exclusive: 7 pairs give Range(1, 8), so 1 to 7, and index 0 to 6
        // below.
        pakazat = World.Random.Range(1, Hints.Count + 1);
        var save = new SaveFile(World);
        if (!save.Exists) return;
        var read = save.Read();
        if (!read.IsOk || read.Record == null) return;
        lubaya_peremennaya = read.Record;
        var label = GetComponent<Text>();
        if (label == null) return;
        var (en, ru) = Hints[pakazat - 1];
        // A langua other than 1 or 2 leaves the label's text as it was.
        if (lubaya_peremennaya.langua == 1) label.Value = en;
        else if (lubaya_peremennaya.langua == 2) label.Value = ru;
    }
}
