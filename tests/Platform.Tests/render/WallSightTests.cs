using System.Numerics;
using Grimhold.Platform.Core;
using Grimhold.Platform.Render;
using Xunit;

namespace Grimhold.Platform.Tests.Render;

public class WallSightTests
{
    // a wall 5 m tall from the floor, 0.5 m thick, along X from x0 to x1 at z
    private static Bounds WallAlongX(float x0, float x1, float z, float bottom = 0, float top = 5) =>
        new(new Vector3((x0 + x1) / 2, (bottom + top) / 2, z), new Vector3(x1 - x0, top - bottom, 0.5f));

    public enum Case
    {
        WallAcross, EdgePeeksPastTheWallEnd, CentreSeenThroughAGap, FarDiagonalBehindAWall, FarDiagonalInTheOpen,
        EyeInsideTheWall, NearTheEye, EyeAboveTheWall, SphereTopAboveTheWall, WallHangsAboveTheEye, NoWalls,
        LineAlongACellEdge, EyeFarOffTheGrid, NotANumber,
    }

    [Theory]
    [InlineData(Case.WallAcross, true)]
    [InlineData(Case.EdgePeeksPastTheWallEnd, false)]   // the wall ends short of the sphere's far edge
    [InlineData(Case.CentreSeenThroughAGap, false)]
    [InlineData(Case.FarDiagonalBehindAWall, true)]     // across many filing cells, the wall near the far end
    [InlineData(Case.FarDiagonalInTheOpen, false)]      // the same line with the walls elsewhere
    [InlineData(Case.EyeInsideTheWall, false)]
    [InlineData(Case.NearTheEye, false)]
    [InlineData(Case.EyeAboveTheWall, false)]
    [InlineData(Case.SphereTopAboveTheWall, false)]
    [InlineData(Case.WallHangsAboveTheEye, false)]      // a lintel: seen under it
    [InlineData(Case.NoWalls, false)]
    [InlineData(Case.LineAlongACellEdge, true)]         // a line that runs exactly on a filing cell's edge
    [InlineData(Case.EyeFarOffTheGrid, true)]           // a kilometre off: only the part over the grid is walked
    [InlineData(Case.NotANumber, false)]
    public void What_walls_hide(Case c, bool hidden)
    {
        var eye = new Vector3(0, 1.6f, 0);
        var at = new Vector3(0, 1f, 10);
        float r = 1.2f;
        var walls = new List<Bounds> { WallAlongX(-3, 3, 5) };
        // other walls about, so the grid has many cells
        for (int k = 1; k < 8; k++) walls.Add(WallAlongX(20 + 10 * k, 25 + 10 * k, 40 + 5 * k));
        switch (c)
        {
            case Case.EdgePeeksPastTheWallEnd: walls[0] = WallAlongX(-3, 0.3f, 5); break;
            case Case.CentreSeenThroughAGap: walls[0] = WallAlongX(-3, -0.3f, 5); walls.Add(WallAlongX(0.3f, 3, 5)); break;
            case Case.FarDiagonalBehindAWall: eye = new Vector3(1, 1.6f, 1); at = new Vector3(81, 1, 61); walls[0] = WallAlongX(70, 80, 55); break;
            case Case.FarDiagonalInTheOpen: eye = new Vector3(1, 1.6f, 1); at = new Vector3(81, 1, 61); walls[0] = WallAlongX(70, 80, 75); break;
            case Case.EyeInsideTheWall: eye = new Vector3(0, 1.6f, 5.1f); at = new Vector3(0, 1, 12); break;
            case Case.NearTheEye: at = new Vector3(0, 1, 5.8f); r = 0.5f; eye = new Vector3(0, 1.6f, 4.5f); break;
            case Case.EyeAboveTheWall: eye = new Vector3(0, 6f, 0); break;
            case Case.SphereTopAboveTheWall: walls[0] = WallAlongX(-3, 3, 5, top: 2f); break;
            case Case.WallHangsAboveTheEye: walls[0] = WallAlongX(-3, 3, 5, bottom: 2.5f); break;
            case Case.NoWalls: walls.Clear(); break;
            case Case.LineAlongACellEdge: eye = new Vector3(0, 1.6f, -10); at = new Vector3(0, 1, 30); walls[0] = WallAlongX(-3, 3, 5); break;
            case Case.EyeFarOffTheGrid: eye = new Vector3(0, 1.6f, -1000); break;
            case Case.NotANumber: eye = new Vector3(float.NaN, 1.6f, 0); break;
        }
        var sight = new WallSight(walls, cell: 5f);
        Assert.Equal(hidden, sight.Hides(eye, at, r));
    }
}
