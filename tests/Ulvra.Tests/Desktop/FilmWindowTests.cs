using Ulvra.Desktop;
using Ulvra.Game;

namespace Ulvra.Tests.Desktop;

/// <summary>The way from the 3D picture to the window: the camera's film over a plain view, and the picture put down as it is.</summary>
[Collection("Raylib")]
public sealed class FilmWindowTests : IClassFixture<WindowSession>
{
    readonly WindowSession s;
    public FilmWindowTests(WindowSession session) { s = session; }

    Engine E => s.Engine;

    /// <summary>The empty fixture without fog, the camera at the origin looking along +Z over a background of <paramref name="background"/>.</summary>
    SceneObject PlainView(Color background)
    {
        E.Scenes.LoadNow("fixtures/empty");
        var settings = E.Scenes.Active.Settings;
        settings.fogDensity = 0f;
        settings.background = background;
        var cam = E.Find("Camera");
        cam.Transform.Position = Vector3.Zero;
        cam.Transform.EulerAngles = Vector3.Zero;
        return cam;
    }

    /// <summary>Mean and spread of the red channel over a block of the picture.</summary>
    static (double mean, double spread) Block(ImageData img, int x0, int y0, int w, int h)
    {
        double sum = 0, sum2 = 0; int n = 0;
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
            {
                double v = img.Rgb[(y * img.Width + x) * 3];
                sum += v; sum2 += v * v; n++;
            }
        double mean = sum / n;
        return (mean, Math.Sqrt(Math.Max(0, sum2 / n - mean * mean)));
    }

    /// <summary>How much a pixel's grain follows its right-hand neighbour's (-1..1) over a block: near 0 for a grain drawn per window pixel.</summary>
    static double NeighbourLikeness(ImageData img, int x0, int y0, int w, int h)
    {
        var (mean, _) = Block(img, x0, y0, w + 1, h);
        double sab = 0, saa = 0, sbb = 0;
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
            {
                double a = img.Rgb[(y * img.Width + x) * 3] - mean, b = img.Rgb[(y * img.Width + x + 1) * 3] - mean;
                sab += a * b; saa += a * a; sbb += b * b;
            }
        return saa == 0 || sbb == 0 ? 0 : sab / Math.Sqrt(saa * sbb);
    }

    static int Changed(ImageData a, ImageData b, int x0, int y0, int w, int h)
    {
        int n = 0;
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
            {
                int i = (y * a.Width + x) * 3;
                if (a.Rgb[i] != b.Rgb[i]) n++;
            }
        return n;
    }

    [WindowTheory]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(0, false)]
    public void TheFilmDarkensTheCornersAndMovesAFineGrainOverThePicture(int quality, bool film)
    {
        s.RunAt(quality, () =>
        {
            PlainView(new Color(0.5f, 0.5f, 0.5f)).AddComponent(new FilmLook());
            var first = s.Capture();
            var next = s.Capture(0);
            int w = first.Width, h = first.Height, bw = w / 4, bh = h / 4;
            int cx = (w - bw) / 2, cy = (h - bh) / 2;
            var centre = Block(first, cx, cy, bw, bh);
            // The vintage wash is not on: a plain grey background comes through at its own level in the middle.
            Assert.InRange(centre.mean, 124, 132);
            var corners = new[] { Block(first, 0, 0, 12, 12), Block(first, w - 12, 0, 12, 12), Block(first, 0, h - 12, 12, 12), Block(first, w - 12, h - 12, 12, 12) };
            int changed = Changed(first, next, cx, cy, bw, bh);
            if (!film)
            {
                foreach (var c in corners) Assert.InRange(c.mean, centre.mean - 1, centre.mean + 1);
                Assert.True(centre.spread < 0.6, $"the lowest quality has no grain (spread {centre.spread:F2})");
                Assert.Equal(0, changed);
                return;
            }
            foreach (var c in corners)
                Assert.True(c.mean < centre.mean * 0.75, $"a corner ({c.mean:F1}) is not darkened against the middle ({centre.mean:F1})");
            // The grain is a few levels either way at mid grey: there, not a flood.
            Assert.InRange(centre.spread, 1.2, 4.0);
            Assert.True(changed > bw * bh / 2, $"the grain stood still: {changed} of {bw * bh} pixels changed between two frames");
            // Drawn per window pixel, not per picture pixel scaled up (which would smear it into blotches).
            double likeness = NeighbourLikeness(first, cx, cy, bw, bh);
            Assert.True(Math.Abs(likeness) < 0.15, $"neighbouring grain alike ({likeness:F2}): the grain is coarse");
        });
    }

    /// <summary>Per row from the top, the first column (from the left) that is no longer red.</summary>
    static int[] RedEdges(ImageData img)
    {
        var edges = new int[img.Height];
        for (int y = 0; y < img.Height; y++)
        {
            int x = 0;
            while (x < img.Width && img.Rgb[(y * img.Width + x) * 3] >= 50) x++;
            edges[y] = x;
        }
        return edges;
    }

    [WindowTheory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void TheWarpShivesTheEdgesWhileItLastsAndLeavesThemStraightAfter(int quality)
    {
        s.RunAt(quality, () =>
        {
            var cam = PlainView(Color.Black);
            var wall = new SceneObject("Red") { IsStatic = true };
            wall.Transform.Position = new Vector3(-10, 0, 8);
            wall.Transform.LocalScale = new Vector3(20, 30, 1);
            wall.AddComponent(new MeshShape { color = new Color(1, 0, 0), emissive = true });
            E.Add(wall);
            // Held still: the dread itself does not run, so the warp stays where the test puts it.
            var dread = new UlvraDread();
            cam.AddComponent(dread);
            dread.Enabled = false;
            cam.AddComponent(new FilmLook { dread = dread });
            (int least, int most) Spread(ImageData img)
            {
                var e = RedEdges(img)[(img.Height / 5)..(img.Height * 4 / 5)];
                return (e.Min(), e.Max());
            }
            var straight = Spread(s.Capture());
            Assert.True(straight.most - straight.least <= 1, $"the wall's edge is not straight without the warp ({straight.least}..{straight.most})");
            Assert.InRange(straight.least, s.Engine.Screen.Width / 2 - 3, s.Engine.Screen.Width / 2 + 3);
            dread.distortion = 0.8f;
            var warped = Spread(s.Capture());
            Assert.True(warped.most - warped.least >= 3, $"the warp does not bend the wall's edge ({warped.least}..{warped.most})");
            dread.distortion = 0f;
            var after = Spread(s.Capture());
            Assert.Equal(straight, after);
        });
    }

    [WindowTheory]
    [InlineData(0)]
    [InlineData(1)]
    public void ATranslucentPictureDoesNotShowTheLastFrameThrough(int quality)
    {
        s.RunAt(quality, () =>
        {
            PlainView(Color.Black);
            SceneObject Wall(string name, Color color)
            {
                var o = new SceneObject(name);
                o.Transform.Position = new Vector3(0, 0, 8);
                o.Transform.LocalScale = new Vector3(30, 30, 1);
                o.AddComponent(new MeshShape { color = color, emissive = true });
                E.Add(o);
                return o;
            }
            var green = Wall("Green", new Color(0, 1, 0));
            Assert.True(Pictures.Find(s.Capture(), Pictures.Green).count > 1000, "the green wall does not fill the view");
            green.SetActive(false);
            // Half-see-through red over black: the picture's alpha is below one where it lies.
            Wall("Veil", new Color(1, 0, 0, 0.5f));
            var img = s.Capture(0);
            int i = (img.Height / 2 * img.Width + img.Width / 2) * 3;
            Assert.True(img.Rgb[i] > 60, $"the veil is not seen (red {img.Rgb[i]})");
            Assert.True(img.Rgb[i + 1] < 8, $"the last frame's green shows through the picture (green {img.Rgb[i + 1]})");
        });
    }
}
