using Ulvra.Desktop;

namespace Ulvra.Tests.Desktop;

public class PictureScaleTests
{
    // A larger window must not cost more 3D pixels than 1280x720 at the two lower qualities; the highest
    // always draws every pixel, and a 1280x720 window keeps the shares it always had.
    [Theory]
    [InlineData(0, 1280, 720, 640, 360)]
    [InlineData(1, 1280, 720, 960, 540)]
    [InlineData(2, 1280, 720, 1280, 720)]
    [InlineData(1, 1920, 1080, 960, 540)]
    [InlineData(0, 1920, 1080, 640, 360)]
    [InlineData(2, 1920, 1080, 1920, 1080)]
    [InlineData(1, 2560, 1440, 960, 540)]
    [InlineData(1, 800, 600, 600, 450)]
    public void PictureSizePerQualityAndWindow(int quality, int width, int height, int pictureWidth, int pictureHeight)
    {
        float scale = SceneRenderer.PictureScale(quality, width, height);
        Assert.InRange((int)(width * scale), pictureWidth - 1, pictureWidth);
        Assert.InRange((int)(height * scale), pictureHeight - 1, pictureHeight);
    }
}
