using System.Numerics;
using Grimhold.Platform.Scene;

namespace Grimhold.Game.Levelgen;

// The outdoor scenery for clients that join: buildings, trees, boulders, graves, campfires, boxes and logs travel
// by name; barrels, chests, ammunition, medicine kits and weapons are spawned on every machine anyway.
public sealed partial class generator_m3 : ILevelReplication
{
    /// <summary>Object names the host sends, in the order of its test.</summary>
    public static readonly IReadOnlyList<string> SentNames = Array.AsReadOnly(new[]
    {
        "mogil2(Clone)", "stoune2(Clone)", "derevo1(Clone)", "derevo2(Clone)", "derevo_el1(Clone)", "garage(Clone)",
        "House3(Clone)", "house4(Clone)", "koster(Clone)", "Box1(Clone)", "brevna(Clone)", "old_house1(Clone)",
        "Building2(Clone)",
    });

    private static readonly HashSet<string> SentSet = new(SentNames);

    /// <summary>Templates the client tests a received name against, in catalogue order.</summary>
    private IEnumerable<GameObject?> ClientCatalogue()
    {
        yield return derevo1;
        yield return derevo2;
        yield return derevo3;
        yield return stone;
        yield return koster;
        yield return mogil2;
        yield return brevna;
        yield return korobka;
        yield return garage;
        yield return old_garage;
        yield return house3;
        yield return house4;
        yield return building2;
    }

    public void there_all_srv_objs(GameObject pla, uint idid) => LevelReplication.SendChildren(GameObject, SentSet, pla, idid);

    public void generate_for_client(string name_of, Vector3 posiiii, Quaternion rotati, Vector3 Scale_of)
    {
        var copy = LevelReplication.Build(World, ClientCatalogue(), name_of, posiiii, rotati, Scale_of);
        if (copy != null) ggrr = copy;
    }
}
