using Ulvra.Desktop;

namespace Ulvra.Tests.Desktop;

/// <summary>The stand-in host's overlays in the window: a full-screen ad covers the game's picture and
/// takes it back when it goes; a card leaves the middle of the picture alone.</summary>
[Collection("Raylib")]
public sealed class StandInOverlayWindowTests : IClassFixture<WindowSession>
{
    readonly WindowSession s;
    public StandInOverlayWindowTests(WindowSession session) { s = session; }

    Engine E => s.Engine;

    static bool Red(byte r, byte g, byte b) => r > 200 && g < 60 && b < 60;

    [WindowFact]
    public void AFullScreenAdCoversTheGameAndACardLeavesItsMiddleAlone()
    {
        s.Run(() =>
        {
            E.Scenes.LoadNow("fixtures/empty");
            E.Scenes.Active.Settings.fogDensity = 0f;
            E.Scenes.Active.Settings.background = Color.Black;
            var cam = E.Find("Camera");
            cam.Transform.Position = Vector3.Zero;
            cam.Transform.EulerAngles = Vector3.Zero;
            // Emissive, with the fog off and a black background, so the cube's red does not hang
            // on any lamp and passes the strict limits of Red.
            s.World.Spawn("Red", new Vector3(0, 0, 4), new MeshShape { color = new Color(1, 0, 0), emissive = true });
            var host = new StandInHost(E.HostBridge, E.Log);
            E.HostBridge.Application = host;
            s.Host.StandIn = host;
            try
            {
                int seen = Pictures.Find(s.Capture(), Red).count;
                Assert.True(seen > 50, $"the red cube is not seen ({seen} pixels)");

                E.HostBridge.Call("ADShowReward", "Reward");
                Assert.Equal(0, Pictures.Find(s.Capture(), Red).count);
                host.Skip();
                Assert.True(Pictures.Find(s.Capture(), Red).count > 50, "the picture did not come back after the video");

                E.HostBridge.Call("YinSiZhengCe");
                Assert.True(Pictures.Find(s.Capture(), Red).count > 50, "a card covered the middle of the picture");
            }
            finally
            {
                // The session outlives this body, so both links are cleared even when an assertion
                // fails.
                s.Host.StandIn = null;
                E.HostBridge.Application = null;
            }
        });
    }
}
