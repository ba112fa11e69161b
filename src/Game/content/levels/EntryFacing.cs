using System.Numerics;
using Grimhold.Platform.Core;
using Grimhold.Platform.Scene;

namespace Grimhold.Game.Content;

/// <summary>Turns this machine's player towards a point of the level each time it enters as a real player.</summary>
public sealed class EntryFacing : Component
{
    public Vector3 Towards;
    [NonCloned] private GameObject? _faced;

    protected override void LateUpdate()
    {
        var me = World.Find("MY_PLAYER");
        if (me == null || me == _faced) return;
        _faced = me;
        var d = Towards - me.Transform.Position;
        if (d.X * d.X + d.Z * d.Z < 1e-4f) return;
        me.Transform.Rotation = Mathx.Euler(new Vector3(0, MathF.Atan2(d.X, d.Z) * 180f / MathF.PI, 0));
    }
}
