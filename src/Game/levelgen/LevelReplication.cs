using System.Numerics;
using Grimhold.Game.Player;
using Grimhold.Platform.Scene;

namespace Grimhold.Game.Levelgen;

/// <summary>
/// A level generator whose static scenery is sent, object by object, to each client that joins: the host walks
/// its generator's children, the client rebuilds each named object from the same template.
/// </summary>
public interface ILevelReplication
{
    /// <summary>Host: one scenery message per listed child, through the joining player's controller.</summary>
    void there_all_srv_objs(GameObject pla, uint idid);

    /// <summary>Client: builds the object of that name from the catalogue's template.</summary>
    void generate_for_client(string name_of, Vector3 posiiii, Quaternion rotati, Vector3 Scale_of);
}

/// <summary>The two halves of scenery replication, shared by the maze and the outdoor generators.</summary>
public static class LevelReplication
{
    public const string CloneSuffix = "(Clone)";

    /// <summary>
    /// Host: for every direct child of <paramref name="generator"/>, in order, whose name is in
    /// <paramref name="sentNames"/>, one message with its name, world position, world orientation and local
    /// scale, sent through the controller on <paramref name="pla"/> for the player <paramref name="idid"/>, to
    /// that player's machine alone: the others have the level already, so a join costs one catalogue, not one
    /// per connected client. Returns how many were sent.
    /// </summary>
    public static int SendChildren(GameObject generator, IReadOnlyCollection<string> sentNames, GameObject? pla, uint idid)
    {
        var controller = pla?.GetComponent<vesk_controlll_network>();
        var to = controller?.ConnectionToClient;
        if (controller == null || to == null || to.IsLocal) return 0; // the host's own player has the level
        int sent = 0;
        foreach (var child in generator.Transform.Children.ToList())
        {
            var o = child.GameObject;
            if (o.IsDestroyed || !sentNames.Contains(o.Name)) continue;
            controller.CallRpc_take_this_obj_please(to, o.Name, child.Position, child.Rotation, child.LocalScale, idid);
            sent++;
        }
        return sent;
    }

    /// <summary>
    /// Client: each template, in catalogue order, whose current name followed by "(Clone)" equals
    /// <paramref name="name"/> is copied at that place (not under the generator). Returns the last copy, or null.
    /// A client asks again each time its player turns spectator; <paramref name="built"/> remembers what was
    /// built, so the same object at the same place is not built a second time over the first.
    /// </summary>
    public static GameObject? Build(World world, IEnumerable<GameObject?> templates, string name, Vector3 position, Quaternion rotation, Vector3 scale,
        HashSet<(string, int, int, int)>? built = null)
    {
        GameObject? last = null;
        if (!float.IsFinite(position.X + position.Y + position.Z)) return null;
        // the same place to the millimetre; a host piece does not move between two answers
        var key = (name, (int)MathF.Round(position.X * 1000), (int)MathF.Round(position.Y * 1000), (int)MathF.Round(position.Z * 1000));
        if (built != null && !built.Add(key)) return null;
        if (!float.IsFinite(rotation.X + rotation.Y + rotation.Z + rotation.W) || rotation.LengthSquared() < 1e-6f) rotation = Quaternion.Identity;
        foreach (var t in templates)
        {
            if (t == null || name != t.Name + CloneSuffix) continue;
            var copy = world.Instantiate(t, position, rotation);
            if (float.IsFinite(scale.X + scale.Y + scale.Z)) copy.Transform.LocalScale = scale;
            last = copy;
        }
        return last;
    }
}
