using Grimhold.Platform.Scene;
using Xunit;

namespace Grimhold.Platform.Tests.Scene;

/// <summary>A search by tag finds what a walk over every object would: active, alive, in creation order.</summary>
public class TagIndexTests
{
    private static List<GameObject> Scan(World w, string tag) =>
        w.Objects.Where(o => !o.IsDestroyed && o.Tag == tag && o.ActiveInHierarchy).ToList();

    [Fact]
    public void Tagged_late_retagged_cloned_destroyed_and_inactive_objects_are_found_as_a_scan_finds_them()
    {
        var w = new World(1, "tags");
        var a = w.CreateObject("a");
        var b = w.CreateObject("b");
        var c = w.CreateObject("c");
        var template = w.CreateTemplate("t");
        template.Tag = "Player";
        w.CreateTemplatePart("part", template.Transform).Tag = "Player";
        Assert.Empty(w.FindGameObjectsWithTag("Player")); // templates are never found

        c.Tag = "Player";                 // tagged after creation
        a.Tag = "Player";                 // an older object tagged later still comes first
        var copy = w.Instantiate(template); // a copy and its part, tagged in the template
        b.Tag = "Enemy";
        b.Tag = "Player";                 // retagged
        var gone = w.CreateObject("gone");
        gone.Tag = "Player";
        w.Destroy(gone);
        var hidden = w.CreateObject("hidden", c.Transform);
        hidden.Tag = "Player";
        c.SetActive(false);               // c and its child inactive
        var arrives = w.CreateObject("arrives");
        arrives.Tag = "Player";

        var expected = new[] { a, b, copy, copy.Transform.GetChild(0).GameObject, arrives };
        Assert.Equal(expected, w.FindGameObjectsWithTag("Player"));
        Assert.Equal(Scan(w, "Player"), w.FindGameObjectsWithTag("Player"));
        Assert.Same(a, w.FindWithTag("Player"));
        Assert.Empty(w.FindGameObjectsWithTag("Enemy"));
        Assert.Null(w.FindWithTag("nobody"));

        c.SetActive(true);
        a.Tag = "Untagged";
        Assert.Equal(Scan(w, "Player"), w.FindGameObjectsWithTag("Player"));
        Assert.Equal(Scan(w, "Untagged"), w.FindGameObjectsWithTag("Untagged"));
        w.Step();
        Assert.Equal(Scan(w, "Player"), w.FindGameObjectsWithTag("Player"));
    }
}
