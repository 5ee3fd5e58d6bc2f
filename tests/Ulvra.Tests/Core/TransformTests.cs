/*
 * Pins down the axis and angle conventions that `Transform` and `MathUtil` share. Forward is +Z at
 * rest, angles are in degrees, and roll, pitch and yaw apply in that order. Objects are built
 * bare, without an engine or scene, and poses are compared within a tolerance because they pass
 * through quaternions.
 */
namespace Ulvra.Tests.Core;

public class TransformTests
{
    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {MathUtil.Format(expected)}, got {MathUtil.Format(actual)}");

    /// <summary>
    /// In the third row a pitch of -30 looks up: Y is sin 30 = 0.5 and Z is cos 30 = 0.866.
    /// </summary>
    [Theory]
    // yaw +90 turns the forward axis to the right (+X); pitch +90 looks down; roll +90 tips up to the left
    [InlineData(0, 90, 0, 1, 0, 0)]
    [InlineData(90, 0, 0, 0, -1, 0)]
    [InlineData(-30, 0, 0, 0, 0.5, 0.8660254)]
    [InlineData(0, 180, 0, 0, 0, -1)]
    public void EulerAnglesTurnTheForwardAxisAsTheFrameSays(float x, float y, float z, float fx, float fy, float fz)
    {
        var o = new SceneObject();
        o.Transform.EulerAngles = new Vector3(x, y, z);
        Near(new Vector3(fx, fy, fz), o.Transform.Forward);
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(350, 200, 5)]
    [InlineData(45, 0, 0)]
    [InlineData(0, 359, 0)]
    public void EulerAnglesReadBackInTheUsualRange(float x, float y, float z)
    {
        var o = new SceneObject();
        o.Transform.EulerAngles = new Vector3(x, y, z);
        var e = o.Transform.EulerAngles;
        Assert.InRange(e.X, 0, 360); Assert.InRange(e.Y, 0, 360); Assert.InRange(e.Z, 0, 360);
        // The rotation is compared first, then the numbers themselves, since different angle
        // triples can describe one rotation. The second check would reject 360 read back for 0.
        Assert.True(MathUtil.Angle(MathUtil.FromEuler(e), MathUtil.FromEuler(x, y, z)) < 0.05f);
        Near(new Vector3(x, y, z), e, 0.05f);
    }

    [Fact]
    public void RollAppliesFirstThenPitchThenYaw()
    {
        var q = MathUtil.FromEuler(30, 60, 45);
        // A quaternion product applies its right-hand factor first, so this reads from the bottom
        // up: Z, then X, then Y.
        var manual = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 60 * MathUtil.Deg2Rad)
                   * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 30 * MathUtil.Deg2Rad)
                   * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 45 * MathUtil.Deg2Rad);
        Assert.True(MathUtil.Angle(q, manual) < 0.01f);
    }

    [Fact]
    public void ChildrenFollowTheirParentAndKeepWorldPoseWhenReparented()
    {
        var parent = new SceneObject("p");
        parent.Transform.Position = new Vector3(1, 0, 0);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        var child = new SceneObject("c");
        // With false the child takes on the parent's turn. Keeping its world pose here would leave
        // it facing +Z and fail the Forward check below.
        child.Transform.SetParent(parent.Transform, false);
        child.Transform.LocalPosition = new Vector3(0, 0, 2);   // two metres in front of the parent
        // The parent's yaw of 90 turns the local (0, 0, 2) into (2, 0, 0), and adding its position
        // (1, 0, 0) gives (3, 0, 0).
        Near(new Vector3(3, 0, 0), child.Transform.Position);
        Near(new Vector3(1, 0, 0), child.Transform.Forward);
        child.Transform.SetParent(null, true);
        Near(new Vector3(3, 0, 0), child.Transform.Position);
        child.Transform.Position = new Vector3(5, 5, 5);
        Near(new Vector3(5, 5, 5), child.Transform.LocalPosition);
    }

    [Fact]
    public void TextFormsUseTwoDecimalsInTheInvariantCulture()
    {
        var prev = System.Globalization.CultureInfo.CurrentCulture;
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try { Assert.Equal("(1.00, 0.50, -3.00)", MathUtil.Format(new Vector3(1, 0.5f, -3))); }
        finally { System.Globalization.CultureInfo.CurrentCulture = prev; }
    }
}
