using Ulvra.Desktop;

namespace Ulvra.Tests.Desktop;

/// <summary>
/// A steady frame reuses the memory the last one freed. The graphics driver takes and frees a few megabytes
/// of vertex and bin memory while the house is drawn; handed back to the system at the end of each frame, it
/// came back as fresh pages in the next, faulted in one by one on the game thread (over a thousand a frame in
/// the garden's view of the house, in some runs and not others). Counted here, not timed: page faults of the
/// window's thread in each of 31 steady frames of that view, at every quality.
/// </summary>
[Collection("Raylib")]
public sealed class FrameMemoryWindowTests : IClassFixture<WindowSession>
{
    readonly WindowSession s;
    public FrameMemoryWindowTests(WindowSession session) { s = session; }

    Engine E => s.Engine;

    public static TheoryData<int> Qualities => new() { 0, 1, 2 };

    [WindowTheory]
    [MemberData(nameof(Qualities))]
    public void SteadyFramesOfTheHouseTakeNoFreshPages(int quality)
    {
        s.RunAt(quality, () =>
        {
            var renderer = s.Host.Scene;
            var split = new FrameSplit();
            try
            {
                E.Screen.SetResolution(1280, 720, false);
                E.Scenes.LoadNow("GamePlay1");
                renderer.Override = new ViewPose
                {
                    Position = new(0f, 1.7f, 10f), Forward = Vector3.Normalize(new(0f, 0.05f, -1f)), Up = Vector3.UnitY,
                    FieldOfView = E.MainCamera.fieldOfView, Near = E.MainCamera.nearClip, Far = E.MainCamera.farClip,
                };
                // The first frames compile shaders, merge and upload the batches and draw the lamps' still pictures.
                s.World.Step(60);
                Assert.Equal((1280, 720), (E.Screen.Width, E.Screen.Height));
                s.Host.Split = split;
                // Frame by frame: a picture made for a lamp drawn ahead faults its pages in once, in one frame; memory
                // handed back and taken again faults in every frame, so the middle frame tells the two apart.
                var perFrame = new double[31];
                double before = 0;
                for (int i = 0; i < perFrame.Length; i++)
                {
                    s.World.Step(1);
                    double total = Enum.GetValues<FrameStep>().Sum(split.Faults) * split.Frames;
                    (perFrame[i], before) = (total - before, total);
                }
                Array.Sort(perFrame);
                // Before the heap kept its memory: 800-1,300 in every frame here at the default quality; after, 0-1 alone
                // and up to a few dozen while other tests' threads grow the same heap.
                Assert.True(perFrame[perFrame.Length / 2] < 200, $"quality {quality}: {perFrame[perFrame.Length / 2]:F0} page faults in the middle " +
                    $"steady frame on the game thread (statics {split.Faults(FrameStep.Statics):F0}, dynamics {split.Faults(FrameStep.Dynamics):F0}, " +
                    $"filters {split.Faults(FrameStep.Filters):F0}, present {split.Faults(FrameStep.Present):F0} a frame on average)");
            }
            finally
            {
                s.Host.Split = null;
                renderer.Override = null;
                E.Screen.SetResolution(320, 180, false);
                E.Scenes.LoadNow("fixtures/empty");
                s.Capture(2);
            }
        });
    }
}
