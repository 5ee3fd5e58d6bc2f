/*
 * Builds each primitive with `Geometry.Build`, moves it into the drawing frame with
 * `AppendMapped`, and checks winding, normals and texture repeats on the resulting arrays. The
 * drawing frame negates Z, which mirrors a shape, so winding and normals have to stay in agreement
 * through that step.
 */
using Ulvra.Desktop;

namespace Ulvra.Tests.Desktop;

/// <summary>The primitives' triangles after the move into the drawing frame (no window needed).</summary>
public sealed class GeometryTests
{
    public static TheoryData<Primitive> Shapes => new() { Primitive.Box, Primitive.Plane, Primitive.Cylinder, Primitive.Sphere, Primitive.Capsule, Primitive.Cone, Primitive.Wedge };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void TrianglesWindCounterClockwiseAndFaceOutward(Primitive shape)
    {
        var local = Geometry.Build(shape, new Vector3(1, 2, 1), 1f, Vector3.One);
        var mapped = new Geometry();
        var world = Matrix4x4.CreateFromYawPitchRoll(0.4f, 0.2f, 0f) * Matrix4x4.CreateTranslation(3, 1, 5);
        local.AppendMapped(mapped, world, 0xFFFFFFFF);
        // Vertices are not shared: each run of three is one triangle, and even the plane needs
        // two.
        Assert.True(mapped.VertexCount >= 6 && mapped.VertexCount % 3 == 0);
        var centre = Geometry.ToDraw(new Vector3(3, 1, 5));
        int inward = 0;
        for (int i = 0; i < mapped.VertexCount; i += 3)
        {
            var a = mapped.Positions[i]; var b = mapped.Positions[i + 1]; var c = mapped.Positions[i + 2];
            var face = Vector3.Cross(b - a, c - a);
            // A triangle without area has no face direction to compare.
            if (face.LengthSquared() < 1e-12f) continue;
            var n = mapped.Normals[i] + mapped.Normals[i + 1] + mapped.Normals[i + 2];
            Assert.True(Vector3.Dot(face, n) > 0, $"{shape}: triangle {i / 3} winds against its normal");
            // Pointing away from the centre means outward only because these shapes are convex
            // around it. A plane has no inside, so it is exempt below.
            if (Vector3.Dot(n, (a + b + c) / 3 - centre) < -1e-3f) inward++;
        }
        Assert.True(shape == Primitive.Plane || inward == 0, $"{shape}: {inward} triangles face inward");
    }

    [Theory]
    [InlineData(1f, 0f, 0f, 1f, 0f, 0f)]
    [InlineData(0f, 0f, 1f, 0f, 0f, -1f)]
    [InlineData(0f, 1f, 0f, 0f, 1f, 0f)]
    public void TheFrameMapNegatesZOnly(float x, float y, float z, float ex, float ey, float ez)
        => Assert.Equal(new Vector3(ex, ey, ez), Geometry.ToDraw(new Vector3(x, y, z)));

    [Fact]
    public void BoxUvsRepeatByMetresTimesTiling()
    {
        var g = Geometry.Build(Primitive.Box, new Vector3(4, 1, 2), 0.5f, Vector3.One);
        // The longest side is 4 metres, and 4 * 0.5 tiling gives 2 repeats.
        Assert.Equal(2f, g.Uvs.Max(uv => uv.X), 3);
    }
}
