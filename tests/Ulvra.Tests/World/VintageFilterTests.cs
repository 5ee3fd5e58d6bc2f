/*
 * Checks how RegularPost feeds a Camera's filters list, in a TestWorld stepped by hand. The
 * component's material shows up there after a frame, carries its levels and tints as shader
 * values, and leaves when the component is disabled. The other tests cover the two cases where the
 * component disables itself: a material reported as unsupported, and an object with no Camera.
 */
using Ulvra.Game;

namespace Ulvra.Tests.World;

public class VintageFilterTests
{
    [Fact]
    public void TheCameraDrawsThroughTheVintageShaderWithTheTintsAndLevels()
    {
        using var w = new TestWorld();
        var cam = new Camera();
        var post = new RegularPost { CyanLevel = 0.2f };
        w.Spawn("Camera", default, cam, post);
        w.Step();
        var f = Assert.Single(cam.filters);
        Assert.Same(post.material, f);
        Assert.Equal("Custom/Vintage", f.shader);
        // Only CyanLevel was set above, so 0.01 and 0.04 are the component's defaults.
        Assert.Equal(0.01f, f.floats["_YellowLevel"]);
        Assert.Equal(0.2f, f.floats["_CyanLevel"]);
        Assert.Equal(0.04f, f.floats["_MagentaLevel"]);
        Assert.Equal(new Color(1f, 0.92156863f, 0.015686275f, 1f), f.colors["_Yellow"]);
        Assert.Equal(new Color(0, 1, 1, 1), f.colors["_Cyan"]);
        Assert.Equal(new Color(1, 0, 1, 1), f.colors["_Magenta"]);

        post.MagentaLevel = 0.5f;          // a level changed while running reaches the shader
        w.Step(5);
        // Five more frames must not add the material a second time.
        Assert.Single(cam.filters);
        Assert.Equal(0.5f, f.floats["_MagentaLevel"]);

        post.Enabled = false;              // the material goes with the component
        // No step runs in between, so disabling has to remove the filter at once.
        Assert.Empty(cam.filters);
    }

    [Fact]
    public void WhereTheShaderCannotRunTheFilterSwitchesItselfOff()
    {
        using var w = new TestWorld();
        var cam = new Camera();
        var post = new RegularPost();
        w.Spawn("Camera", default, cam, post);
        w.Step();
        // Set only after the first step has put the material in use; the next frame must notice
        // it.
        post.material.unsupportedReason = "shaders are not supported here";   // as the renderer reports it
        w.Step();
        Assert.False(post.Enabled);
        Assert.Empty(cam.filters);
        Assert.True(w.Log.Contains("vintage filter is off"));
    }

    [Fact]
    public void WithoutACameraTheFilterIsOff()
    {
        using var w = new TestWorld();
        var post = new RegularPost();
        w.Spawn("NoCamera", default, post);
        w.Step(2);
        Assert.False(post.Enabled);
    }
}
