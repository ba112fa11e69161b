using Grimhold.Platform.Scene;

namespace Grimhold.Game.Monsters;

/// <summary>
/// The level's limb sweeper: 10 s after the level starts and then every 120 s it removes the torn-off limbs
/// lying loose in the world (objects tagged "chast_tela" without a parent); parts still on a body stay.
/// </summary>
public sealed class udal_parts_of_body : Component
{
    public const string ObjectName = "udal_parts_of_body";
    public const float FirstAfter = 10f, Every = 120f;

    [NonCloned] public GameObject[] ggg = Array.Empty<GameObject>();
    [NonCloned] private readonly List<GameObject> _found = new();

    protected override void Start() => Invoke(nameof(finding_parts), FirstAfter);

    public void finding_parts()
    {
        // the same parts as last time keep last time's array (a sweep with nothing new makes no garbage)
        var found = World.FindGameObjectsWithTag("chast_tela", _found);
        if (!Same(found, ggg)) ggg = found.ToArray();
        found.Clear();
        foreach (var p in ggg)
            if (p.Transform.Parent == null) World.Destroy(p);
        Invoke(nameof(finding_parts), Every);
    }

    private static bool Same(List<GameObject> found, GameObject[] known)
    {
        if (found.Count != known.Length) return false;
        for (int i = 0; i < known.Length; i++) if (!ReferenceEquals(found[i], known[i])) return false;
        return true;
    }
}
