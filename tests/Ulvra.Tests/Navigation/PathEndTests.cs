using System.Numerics;
using Ulvra.Platform;

namespace Ulvra.Tests.Navigation;

/// <summary>
/// A path's end belongs to the floor the point stands over, even when the floor above is nearer by
/// height: a chase after a body's middle (1.3 m over the feet, in a storey 2.6 m high) went up to
/// the floor overhead. Fixture: the three-storey house (floors at 3, 0 and -3).
/// </summary>
public class PathEndTests
{
    [Theory]
    // start, end (a point in the air), the floor the path must end on
    [InlineData(5f, 3f, 15f, 5f, 1.6f, 12f, 0f)]      // from upstairs to a point 1.6 over the ground floor
    [InlineData(5f, 0f, 15f, 5f, 1.6f, 12f, 0f)]      // the same from the ground floor itself
    [InlineData(25f, 0f, 15f, 25f, -1.4f, 12f, -3f)]  // 1.6 over the basement floor, 1.4 under the ground floor
    [InlineData(5f, 0f, 15f, 5f, 2.95f, 12f, 3f)]     // just under a floor's top still stands on it
    public void APathEndsOnTheFloorUnderThePoint(float sx, float sy, float sz, float ex, float ey, float ez, float floor)
    {
        using var w = new TestWorld();
        w.Load("fixtures/nav-house");
        var path = new List<Vector3>();
        Assert.True(w.Engine.Navigation.FindPath(new Vector3(sx, sy, sz), new Vector3(ex, ey, ez), path));
        var end = path[^1];
        Assert.True(MathF.Abs(end.Y - floor) < 0.05f && MathF.Abs(end.X - ex) < 0.05f && MathF.Abs(end.Z - ez) < 0.05f,
            $"the path to {MathUtil.Format(new Vector3(ex, ey, ez))} ends at {MathUtil.Format(end)}, not on the floor at {floor}");
    }
}
