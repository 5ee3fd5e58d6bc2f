/*
 * Checks the player's photo camera: raising it, taking and storing pictures, the gallery and its
 * viewer, flash, zoom, and the Control key that lowers the body. Rig loads the fixture with a real
 * PNG codec and a small screen, and Press and Raise feed keys frame by frame as a player would.
 * Pictures live as IMG_n.png in the world's data folder and are counted under the CountScreen key,
 * so tests set up disk and key before the component starts. Disposing the Rig disposes its world.
 */
using Ulvra.Game;

namespace Ulvra.Tests.World;

/// <summary>
/// Tests sharing an xUnit collection do not run in parallel with each other, which keeps the Raylib
/// codec to one test at a time.
/// </summary>
[Collection("Raylib")]
public class PhotoCameraTests
{
    sealed class Rig : IDisposable
    {
        public readonly TestWorld W;
        public CaptueCamera Cam => W.Find("Player/Camera").GetComponent<CaptueCamera>();
        public Camera View => W.Find("Player/Camera").GetComponent<Camera>();
        public CharacterController Body => W.Find("Player").GetComponent<CharacterController>();

        public Rig(int slots = 8, Action<TestWorld> before = null, int width = 320, int height = 200)
        {
            W = new TestWorld();
            W.Engine.Images.Codec = new Ulvra.Desktop.RaylibImageCodec();
            W.Engine.Screen.Width = width;
            W.Engine.Screen.Height = height;
            // Runs before the load, so photos and the CountScreen key are in place when the
            // gallery reads them.
            before?.Invoke(W);
            W.Load("fixtures/world-photocamera");
            Cam.sprites = new ImageData[slots];
            // The gallery loads when the component starts, so the slot count is set before the first frame.
            W.Step();
        }

        /// <summary>
        /// One frame down and one frame up. Without the second frame a repeated press would look
        /// like a key still held.
        /// </summary>
        public void Press(Key k) { W.Input.SetKey(k, true); W.Step(); W.Input.SetKey(k, false); W.Step(); }

        /// <summary>
        /// The raise takes time, so the wait is needed before R or the viewfinder keys do anything.
        /// </summary>
        public void Raise() { Press(Key.E); W.Run(1.5f); Assert.True(Cam.IsUp, "the camera should be up"); }

        public string Photo(int n) => Path.Combine(W.DataDir, $"IMG_{n}.png");

        public void Dispose() => W.Dispose();
    }

    static void WritePhoto(TestWorld w, int n, byte shade, int width = 4, int height = 3)
    {
        var img = new ImageData(width, height);
        // Every byte gets the same shade, so a test can tell which photo a slot holds from Rgb[0]
        // alone.
        Array.Fill(img.Rgb, shade);
        Directory.CreateDirectory(w.DataDir);
        File.WriteAllBytes(Path.Combine(w.DataDir, $"IMG_{n}.png"), new Ulvra.Desktop.RaylibImageCodec().EncodePng(img));
    }

    [Fact]
    public void TheFirstPhotoIsImg0AtTheScreensSizeAndCountsOne()
    {
        using var r = new Rig();
        // No key at all before the first photo, so a missing count has to be read as zero.
        Assert.False(r.W.Engine.Store.HasKey("CountScreen"));
        r.Raise();
        Assert.True(r.W.Find("WorldHUD/Viewfinder").ActiveSelf);
        r.Press(Key.R);

        Assert.True(File.Exists(r.Photo(0)));
        Assert.Equal(1, r.W.Engine.Store.GetInt("CountScreen"));
        var (width, height, depth, colour) = PngHeader.Read(File.ReadAllBytes(r.Photo(0)));
        Assert.Equal((320, 200, 8, 2), (width, height, depth, colour));   // 24-bit RGB, no alpha
        Assert.Contains(r.Photo(0), r.W.Log.Lines);
        Assert.Equal(new[] { "IMG_0.png" }, Directory.GetFiles(r.W.DataDir, "IMG_*").Select(Path.GetFileName));
        Assert.NotNull(r.Cam.sprites[0]);
        Assert.True(r.W.Find("WorldHUD/Viewfinder").ActiveSelf);
        // The flash object must not be left on after the shot.
        Assert.False(r.W.Find("Player/Camera/Flash").ActiveSelf);
    }

    [Fact]
    public void RWhileTheCameraIsDownTakesNoPhoto()
    {
        using var r = new Rig();
        r.Press(Key.R);
        r.Raise();
        r.Press(Key.E);            // lowered again
        // Lowering takes time too, so R is pressed only once the camera is fully down.
        r.W.Run(1.5f);
        r.Press(Key.R);
        Assert.Empty(Directory.GetFiles(r.W.DataDir, "IMG_*"));
        Assert.Equal(0, r.W.Engine.Store.GetInt("CountScreen"));
    }

    [Fact]
    public void WithEverySlotFilledAPhotoIsSavedAndCountedButNotShown()
    {
        using var r = new Rig(slots: 2);
        r.Raise();
        // Three photos into two slots: IMG_2 has no slot, yet it is written and counted. The array
        // keeps its length.
        for (int i = 0; i < 3; i++) r.Press(Key.R);
        Assert.Equal(3, r.W.Engine.Store.GetInt("CountScreen"));
        Assert.True(File.Exists(r.Photo(2)));
        Assert.All(r.Cam.sprites, Assert.NotNull);
        Assert.Equal(2, r.Cam.sprites.Length);
    }

    [Fact]
    public void APhotoNeverOverwritesAnOldFileAfterTheCountWasCleared()
    {
        // A new game clears every key, but the pictures of the last game are still on disk.
        using var r = new Rig(before: w => { WritePhoto(w, 0, 10); WritePhoto(w, 1, 20); });
        var old = File.ReadAllBytes(r.Photo(0));
        r.Raise();
        r.Press(Key.R);
        Assert.Equal(old, File.ReadAllBytes(r.Photo(0)));
        Assert.True(File.Exists(r.Photo(2)));
        // The count starts at 0, but IMG_0 and IMG_1 are taken, so the photo becomes IMG_2 and the
        // count jumps to 3, one past its number. The next is IMG_3 with a count of 4.
        Assert.Equal(3, r.W.Engine.Store.GetInt("CountScreen"));
        r.Press(Key.R);
        Assert.True(File.Exists(r.Photo(3)));
        Assert.Equal(4, r.W.Engine.Store.GetInt("CountScreen"));
        Assert.Empty(Directory.GetFiles(r.W.DataDir, "*.part"));   // written aside, then renamed into place
    }

    [Fact]
    public void TheGalleryLoadsCountedPhotosSkipsAnUnreadableOneAndPagesOverTheGap()
    {
        using var r = new Rig(slots: 4, before: w =>
        {
            WritePhoto(w, 0, 10);
            // A file that exists but can't be decoded, which must leave its slot null without
            // stopping the load of the next one.
            File.WriteAllText(Path.Combine(w.DataDir, "IMG_1.png"), "not a picture");
            WritePhoto(w, 2, 30);
            WritePhoto(w, 3, 40);   // not counted: the key says three
            w.Engine.Store.SetInt("CountScreen", 3);
        });
        var s = r.Cam.sprites;
        // Slots match file numbers, so the gap stays at 1 instead of closing up. The fourth slot
        // is empty because a count of 3 covers only 0 to 2.
        Assert.Equal(new byte?[] { 10, null, 30, null }, s.Select(p => p?.Rgb[0]).ToArray());

        r.Raise();
        r.Press(Key.Return);     // the viewer button is selected at the start
        Assert.True(r.Cam.ViewerOpen);
        Assert.True(r.W.Find("WorldHUD/PhotoViewer").ActiveSelf);
        Assert.False(r.W.Find("WorldHUD/Viewfinder").ActiveSelf);
        var shown = r.W.Find("WorldHUD/PhotoViewer/Photo").GetComponent<Image>();
        // The viewer shows the very object held in the slot, not a copy, so Same is the right
        // check.
        Assert.Same(s[0], shown.picture);
        r.Press(Key.RightArrow);
        // Paging looks for the next filled slot: from 0 it passes the null at 1 and lands on 2,
        // and back again the same way.
        Assert.Same(s[2], shown.picture);
        Assert.Equal(2, r.Cam.NumI);
        r.Press(Key.RightArrow);          // nothing further on: stays
        Assert.Equal(2, r.Cam.NumI);
        r.Press(Key.LeftArrow);
        Assert.Equal(0, r.Cam.NumI);

        r.Press(Key.E);                   // E is ignored while the viewer is open
        Assert.True(r.Cam.IsUp);
        r.Press(Key.UpArrow);             // closes the viewer and, with the same press, selects the flash
        Assert.False(r.Cam.ViewerOpen);
        Assert.True(r.W.Find("WorldHUD/Viewfinder").ActiveSelf);
        Assert.Equal(0, r.Cam.SelectedButton);
        var border = r.W.Find("WorldHUD/Viewfinder/Border").GetComponent<RectTransform>();
        // The border marks the selected button by standing at the same anchored position as its
        // icon.
        Assert.Equal(r.W.Find("WorldHUD/Viewfinder/IconFlash").GetComponent<RectTransform>().anchoredPosition, border.anchoredPosition);
    }

    [Fact]
    public void ReturnOnTheFlashButtonTogglesTheFlashAndItsIcon()
    {
        using var r = new Rig();
        r.Raise();
        r.Press(Key.DownArrow);           // 1 -> 0, the flash button
        Assert.Equal(0, r.Cam.SelectedButton);
        var icon = r.W.Find("WorldHUD/Viewfinder/IconFlash").GetComponent<Image>();
        r.Press(Key.Return);
        Assert.True(r.Cam.FlashOn);
        // The icon's alpha tells the flash state: 1 when on, 0.3 when off.
        Assert.Equal(1f, icon.color.a);
        r.Press(Key.Return);
        Assert.False(r.Cam.FlashOn);
        Assert.Equal(0.3f, icon.color.a, 3);
        r.Press(Key.DownArrow);           // 0 -> 1 wraps back to the viewer button
        Assert.Equal(1, r.Cam.SelectedButton);
    }

    [Fact]
    public void ZoomStopsAtThirtySpringsBackToSixtyAndLoweringResetsIt()
    {
        using var r = new Rig();
        // The button stays held through the raise, so zooming begins without a new press.
        r.W.Input.SetMouseButton(MouseButton.Right, true);
        r.W.Run(1f);
        Assert.Equal(60f, r.View.fieldOfView);      // held without the camera up: nothing

        r.Raise();
        r.W.Run(3f);                                 // 20 degrees a second: 60 -> 30 in 1.5 s
        Assert.Equal(30f, r.View.fieldOfView);
        var bar = r.W.Find("WorldHUD/Viewfinder/ZoomBar").GetComponent<RectTransform>();
        // The bar's width is 6.66 for each of 30 degrees, here 199.8.
        Assert.Equal(30f * 6.66f, bar.sizeDelta.X, 1);

        r.W.Input.SetMouseButton(MouseButton.Right, false);
        r.W.Run(0.5f);
        // Half a second back at 20 degrees a second gives about 40, so the view eases out and does
        // not jump.
        Assert.InRange(r.View.fieldOfView, 35f, 45f);
        r.W.Run(2f);
        Assert.Equal(60f, r.View.fieldOfView);

        r.W.Input.SetMouseButton(MouseButton.Right, true);
        r.W.Run(0.5f);
        Assert.True(r.View.fieldOfView < 55f);
        // Lowered with the zoom button still held and the view near 50. The reset must win over
        // the zoom.
        r.Press(Key.E);
        r.W.Input.SetMouseButton(MouseButton.Right, false);
        Assert.Equal(60f, r.View.fieldOfView);
        Assert.False(r.Cam.IsUp);
    }

    [Theory]
    [InlineData(1.8f, 0.5f, 1.4f, 1.8f)]    // Control lowers by 0.8 a second and releasing stands back up
    [InlineData(1.2f, 0f, 1.2f, 1.2f)]      // a crouch without Control is left alone
    [InlineData(1.2f, 0.5f, 1.0f, 1.2f)]    // from 1.2 Control goes down to 1.0, and its release gives back only that
    [InlineData(0.9f, 0.5f, 0.9f, 0.9f)]    // at or under 1.0 Control does nothing, so nothing is undone
    public void ControlLowersThePlayerAndOnlyUndoesItsOwnLowering(float start, float held, float whileHeld, float after)
    {
        using var r = new Rig();
        r.Body.height = start;
        r.W.Step();
        // The row with a held time of 0 never touches Control and checks that a low body is not
        // raised by itself.
        if (held > 0)
        {
            r.W.Input.SetKey(Key.LeftControl, true);
            r.W.Run(held);
            // From 1.8, half a second at 0.8 a second gives 1.4. The 0.03 of slack covers about
            // two frames of lowering.
            Assert.InRange(r.Body.height, whileHeld - 0.03f, whileHeld + 0.03f);
            r.W.Input.SetKey(Key.LeftControl, false);
        }
        r.W.Run(0.5f);
        Assert.Equal(after, r.Body.height, 3);
    }

    [Fact]
    public void ControlReleasedAfterACrouchLeavesTheCrouch()
    {
        using var r = new Rig();
        var crouch = r.W.Find("Player").GetComponent<Crouch>();
        r.W.Input.SetKey(Key.LeftControl, true);
        r.W.Run(0.3f);
        // By now Control has brought the height from 1.8 to about 1.56, and the crouch then takes
        // it over at 0.9. Releasing Control must not add its share back on top.
        crouch.OnCrouch();
        r.W.Run(0.3f);
        r.W.Input.SetKey(Key.LeftControl, false);
        r.W.Run(0.5f);
        Assert.True(crouch.isChrouch);
        Assert.Equal(0.9f, r.Body.height, 3);
    }

    [Fact]
    public void ControlReleasedUnderALowCeilingStaysDownUntilThereIsRoom()
    {
        using var r = new Rig();
        var player = r.W.Find("Player");
        r.W.Input.SetKey(Key.LeftControl, true);
        r.W.Run(1f);
        // Control stops lowering at about 1.0, however long it is held.
        Assert.InRange(r.Body.height, 0.97f, 1.05f);
        // A shelf comes in over the lowered head (as when walking under one while low).
        float top = player.Transform.Position.Y + r.Body.center.Y + r.Body.height / 2f;
        // The shelf's underside is 0.15 above the head (0.2 less half its thickness), while
        // standing up needs 0.8.
        var shelf = r.W.Spawn("Shelf", new Vector3(0, top + 0.2f, 0), new BoxCollider { size = new Vector3(2, 0.1f, 2) });
        r.W.Step();
        var before = player.Transform.Position;
        r.W.Input.SetKey(Key.LeftControl, false);
        r.W.Run(0.5f);
        Assert.InRange(r.Body.height, 0.97f, 1.05f);
        // A body grown into the shelf would be pushed aside, so an unmoved position shows that it
        // never tried.
        Assert.True(Vector3.Distance(before, player.Transform.Position) < 1e-3f, $"pushed from {before} to {player.Transform.Position}");

        r.W.Engine.Destroy(shelf);
        // Control was released long before, so the body must keep trying to rise and do it by
        // itself once the shelf is gone.
        r.W.Run(0.2f);
        Assert.Equal(1.8f, r.Body.height, 3);
        // The feet are half a height below the centre: 0.9 for the standing 1.8, and 0.5 for the
        // lowered 1.0.
        float feet = player.Transform.Position.Y + r.Body.center.Y - 0.9f;
        Assert.Equal(before.Y + r.Body.center.Y - 0.5f, feet, 1);   // grown upward from the same feet
    }

    public enum CameraState { Down, Up }

    /// <summary>The viewfinder's keys belong to the raised camera, and then the arrows are not the body's.</summary>
    [Theory]
    [InlineData(CameraState.Down, Key.Return)]
    [InlineData(CameraState.Down, Key.UpArrow)]
    [InlineData(CameraState.Down, Key.DownArrow)]
    [InlineData(CameraState.Up, Key.UpArrow)]
    [InlineData(CameraState.Up, Key.DownArrow)]
    [InlineData(CameraState.Up, Key.LeftArrow)]
    [InlineData(CameraState.Up, Key.RightArrow)]
    public void ViewfinderKeysActOnlyWhileUpAndThenDoNotWalk(CameraState state, Key key)
    {
        using var r = new Rig();
        if (state == CameraState.Up) r.Raise();
        int sounds = r.W.Engine.Audio.OneShotCount;
        int selected = r.Cam.SelectedButton;
        r.W.Input.SetKey(key, true);
        r.W.Step();
        // Read while the key is still down. After the release the axes would no longer show
        // whether the arrow walks the body.
        float h = r.W.Input.GetAxis("Horizontal"), v = r.W.Input.GetAxis("Vertical");
        r.W.Input.SetKey(key, false);
        r.W.Step();
        bool menuKey = key is Key.UpArrow or Key.DownArrow;
        if (state == CameraState.Down)
        {
            Assert.False(r.Cam.ViewerOpen);
            Assert.False(r.W.Find("WorldHUD/PhotoViewer").ActiveSelf);
            Assert.False(r.W.Find("WorldHUD/Viewfinder").ActiveSelf);
            Assert.Equal(selected, r.Cam.SelectedButton);
            Assert.True(r.W.Engine.Audio.OneShotCount <= sounds, "a button click sounded");
            // An up or down arrow moves just one axis, so the sum can't cancel to zero.
            if (key != Key.Return) Assert.NotEqual(0f, h + v);   // the arrows walk while the camera is down
        }
        else
        {
            Assert.Equal(0f, h);
            Assert.Equal(0f, v);
            // Left and right are kept from walking too, but only up and down must change the
            // selected button.
            if (menuKey) Assert.NotEqual(selected, r.Cam.SelectedButton);
        }
    }

    [Fact]
    public void WithoutAnImageCodecThePhotoIsNotSavedAndTheViewfinderComesBack()
    {
        using var r = new Rig();
        // Removed after the Rig is built, so the world starts normally and only the saving of the
        // photo fails.
        r.W.Engine.Images.Codec = null;
        r.Raise();
        r.Press(Key.R);
        Assert.Empty(Directory.GetFiles(r.W.DataDir, "IMG_*"));
        // The count must not move on a failed save, or it would cover a file that does not exist.
        Assert.Equal(0, r.W.Engine.Store.GetInt("CountScreen"));
        Assert.True(r.W.Log.Contains("The photo was not saved"));
        Assert.True(r.W.Find("WorldHUD/Viewfinder").ActiveSelf);
    }
}
