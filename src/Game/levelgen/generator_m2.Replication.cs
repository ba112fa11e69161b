using System.Numerics;
using Grimhold.Game.Content;
using Grimhold.Platform.Scene;

namespace Grimhold.Game.Levelgen;

// The maze's scenery for clients that join: walls, torches, ceiling, slime, pipes, statues, paintings, fountains
// and doors travel by name; chests, barrels, traps, pick-ups and weapons are spawned on every machine anyway,
// and the bookkeeping markers stay on the host.
public sealed partial class generator_m2 : ILevelReplication
{
    /// <summary>Object names the host sends, in the order of the catalogue.</summary>
    public static readonly IReadOnlyList<string> SentNames =
        MazeTemplates.SceneryNames.Select(n => n + LevelReplication.CloneSuffix).ToArray();

    private static readonly HashSet<string> SentSet = new(SentNames);

    /// <summary>Templates the client tests a received name against, in catalogue order.</summary>
    private IEnumerable<GameObject?> ClientCatalogue()
    {
        yield return wall2;
        yield return fakfakel;
        yield return potol;
        yield return slimepot;
        yield return tubee;
        yield return statu1;
        yield return venera;
        yield return kartinaa;
        yield return fontan;
        yield return dveri;
    }

    /// <summary>Client: the scenery already rebuilt here, by name and place.</summary>
    [NonCloned] private readonly HashSet<(string, int, int, int)> _builtForClient = new();

    public void there_all_srv_objs(GameObject pla, uint idid) => LevelReplication.SendChildren(GameObject, SentSet, pla, idid);

    public void generate_for_client(string name_of, Vector3 posiiii, Quaternion rotati, Vector3 Scale_of)
    {
        var copy = LevelReplication.Build(World, ClientCatalogue(), name_of, posiiii, rotati, Scale_of, _builtForClient);
        if (copy != null) ggrr = copy;
        if (copy != null && name_of == MazeTemplates.WallName + LevelReplication.CloneSuffix) MazeWallSight.On(GameObject).Add(copy);
    }
}
