using System.Collections;
using Ulvra.Platform;

namespace Ulvra.Game;

/// <summary>
/// The hand-held photo camera. E raises and lowers it, the right mouse button zooms while it is up,
/// R takes a photo (saved as "IMG_n.png" in the data folder and counted in "CountScreen"), Return
/// works the viewfinder's two buttons (flash, gallery) chosen with the up and down arrows, and the
/// left and right arrows page through the gallery. Left Control lowers the player while held.
/// </summary>
public sealed class CaptueCamera : Component
{
    public LegacyAnimation CamAnimation;
    public Camera _Camera;
    [SceneClip(nameof(CamAnimation))] public string animClipUp;
    [SceneClip(nameof(CamAnimation))] public string animClipDown;
    int UpDown;
    int canv;
    int yescam;
    int vsrich;
    int prosmotr;
    public int NumI;
    public SceneObject CameraObject;
    public SceneObject canvasObject;
    public SceneObject canvasPhotoObject;
    public SceneObject SpotLight;
    [SceneClip(nameof(CamAnimation))] public string NameAnimUpCam;
    public float SpeedField;
    public Image ImageLineWT;
    public Image ImageShowPhoto;
    public Image IconFlash;
    public Image IconPhoto;
    public Image ImageBorder;
    /// <summary>The gallery slots; the scene sets how many there are.</summary>
    public ImageData[] sprites = Array.Empty<ImageData>();
    int NumBut = 1;
    public AudioSource _AudioSource;
    public AudioSource _AudioSourceZoom;
    [SceneSound] public string clipCameraUpDown;
    [SceneSound] public string clipClipShot;
    [SceneSound] public string clipCamBut;
    [SceneSound] public string clipCamZoom;
    public int stZ;
    public int stZ2;
    public CharacterController _CharacterController;
    /// <summary>The player's motor: while Ulvra holds the player the camera is put away and its keys do nothing.</summary>
    public FirstPersonController motor;
    int CountScreen;

    /// <summary>The viewfinder and the gallery as the catch found them, to be shown again after a revive in place.</summary>
    readonly List<SceneObject> putAway = new();

    /// <summary>Whether the Control key lowered the controller, so only its own lowering is undone.</summary>
    bool loweredByControl;
    /// <summary>The height before the Control key lowered it, and the height it last set.</summary>
    float heightBeforeControl, heightSetByControl;
    const float MinFieldOfView = 30f;
    const float MaxFieldOfView = 60f;

    // Read-only views for the head-up display, tests and automation scripts.
    public bool IsUp => yescam == 1;
    public bool FlashOn => vsrich == 1;
    public bool ViewerOpen => prosmotr == 1;
    public int SelectedButton => NumBut;
    public int PhotoCount => CountScreen;

    protected override void OnStart()
    {
        CountScreen = Store.GetInt("CountScreen");
        for (int n = 0; n < CountScreen && n < sprites.Length; n++)
        {
            var picture = ReadPhoto(n);
            if (picture == null) continue;
            sprites[n] = picture;
            Log.Debug($"Photo {n} loaded: {picture.Width}x{picture.Height}");
        }
    }

    protected override void OnDisabled() => Input.ArrowKeysMove = true;

    /// <summary>Whether the catch has the camera put away this frame.</summary>
    public bool Caught => motor != null && motor.isCaught;

    protected override void OnFrame()
    {
        // Held time is a menu or a screen over the game: its keys are theirs, not the viewfinder's.
        if (Time.TimeScale == 0f) return;
        if (PutAwayWhileCaught()) return;
        var input = Input;
        // The viewfinder's keys belong to the raised camera; while it is up the arrows are its menu's.
        bool up = yescam == 1;
        input.ArrowKeysMove = !up;
        if (prosmotr == 1)
        {
            if (input.GetKeyDown(Key.RightArrow))
                for (int i = NumI + 1; i < sprites.Length; i++)
                    if (sprites[i] != null) { Show(i); break; }
            if (input.GetKeyDown(Key.LeftArrow))
                for (int i = NumI - 1; i >= 0; i--)
                    if (sprites[i] != null) { Show(i); break; }
            if (input.GetKeyDown(Key.UpArrow) || input.GetKeyDown(Key.DownArrow))
            {
                // The same press also moves the selection below.
                canvasPhotoObject.SetActive(false);
                canvasObject.SetActive(true);
                prosmotr = 0;
            }
        }

        if (up && input.GetKeyDown(Key.Return))
        {
            _AudioSource.PlayOneShot(clipCamBut);
            if (NumBut == 0)
            {
                vsrich = vsrich == 0 ? 1 : 0;
                IconFlash.color = vsrich == 0 ? new Color(1f, 1f, 1f, 0.3f) : Color.White;
            }
            if (NumBut == 1)
            {
                canvasObject.SetActive(false);
                for (int i = Math.Max(0, NumI); i < sprites.Length; i++)
                    if (sprites[i] != null) { Show(i); break; }
                canvasPhotoObject.SetActive(true);
                prosmotr = 1;
            }
        }

        if (up && input.GetKeyDown(Key.UpArrow))
        {
            _AudioSource.PlayOneShot(clipCamBut);
            NumBut = NumBut + 1 > 1 ? 0 : NumBut + 1;
            MoveBorder();
        }
        if (up && input.GetKeyDown(Key.DownArrow))
        {
            _AudioSource.PlayOneShot(clipCamBut);
            NumBut = NumBut - 1 < 0 ? 1 : NumBut - 1;
            MoveBorder();
        }

        if (input.GetKeyDown(Key.R) && yescam == 1)
        {
            canvasObject.SetActive(false);
            if (vsrich == 1) SpotLight.SetActive(true);
            _AudioSource.PlayOneShot(clipClipShot);
            Screen.RequestViewCapture();
            StartRoutine("TakeScrShot");
        }

        if (!CamAnimation.isPlaying) CameraObject.SetActive(false);

        if (canv == 1 && !CamAnimation.IsPlaying(NameAnimUpCam))
        {
            canvasObject.SetActive(true);
            canv = 0;
            yescam = 1;
        }

        if (input.GetKeyDown(Key.E) && prosmotr != 1 && !CamAnimation.isPlaying)
        {
            _AudioSource.PlayOneShot(clipCameraUpDown);
            string clip;
            if (UpDown == 1)
            {
                CameraObject.SetActive(true);
                canvasObject.SetActive(false);
                yescam = 0;
                _Camera.fieldOfView = MaxFieldOfView;
                clip = animClipDown;
            }
            else
            {
                CameraObject.SetActive(true);
                clip = animClipUp;
                canv = 1;
            }
            CamAnimation.Play(clip);
            UpDown = UpDown + 1 > 1 ? 0 : UpDown + 1;
        }
    }

    protected override void OnLateFrame()
    {
        if (Time.TimeScale == 0f) return;
        // Her catch lands in her own frame, which may come after this one's.
        if (PutAwayWhileCaught()) return;
        float dt = Time.DeltaTime;

        var body = _CharacterController;
        // A crouch (or anything else) that changed the height since our last lowering owns it now.
        if (loweredByControl && body.height != heightSetByControl) loweredByControl = false;
        if (Input.GetKey(Key.LeftControl))
        {
            if (body.height > 1.0f)
            {
                if (!loweredByControl) heightBeforeControl = body.height;
                body.height -= 0.8f * dt;
                heightSetByControl = body.height;
                loweredByControl = true;
            }
        }
        else if (loweredByControl)
        {
            // Back up only where the head has room; under a shelf the body stays low and tries again.
            if (body.TryResize(heightBeforeControl, body.center)) loweredByControl = false;
        }

        var bar = ImageLineWT.GetComponent<RectTransform>();
        if (bar != null) bar.sizeDelta = new System.Numerics.Vector2((_Camera.fieldOfView - MaxFieldOfView) * -6.66f, bar.sizeDelta.Y);

        if (Input.GetMouseButton(MouseButton.Right))
        {
            if (yescam != 1) return;
            stZ2 = 0;
            if (_Camera.fieldOfView > MinFieldOfView)
            {
                _Camera.fieldOfView = Math.Max(MinFieldOfView, _Camera.fieldOfView - SpeedField * dt);
                if (stZ == 0) { RestartZoomSound(); stZ = 1; }
            }
            else
            {
                stZ = 0;
                _AudioSourceZoom.Stop();
            }
        }
        else
        {
            stZ = 0;
            if (_Camera.fieldOfView < MaxFieldOfView)
            {
                _Camera.fieldOfView = Math.Min(MaxFieldOfView, _Camera.fieldOfView + SpeedField * dt);
                if (stZ2 == 0) { RestartZoomSound(); stZ2 = 1; }
            }
            else
            {
                _AudioSourceZoom.Stop();
                stZ2 = 0;
            }
        }
    }

    /// <summary>Takes one photo after the frame has been drawn: the view of the house as it was
    /// drawn (filter and all), not the buttons and help line over it.</summary>
    public IEnumerator TakeScrShot()
    {
        yield return Wait.EndOfFrame;
        try { SavePhoto(Screen.TakeViewCapture()); }
        finally
        {
            canvasObject.SetActive(true);
            SpotLight.SetActive(false);
        }
    }

    void SavePhoto(ImageData picture)
    {
        var codec = Engine.Images.Codec;
        var files = Engine.Files;
        if (codec == null || !files.Available)
        {
            Log.Error(codec == null ? "The photo was not saved: no image codec on this system" : "The photo was not saved: no data folder");
            return;
        }
        var png = codec.EncodePng(picture);

        // Never overwrite: after a new game the count starts again at 0 but the old photos stay.
        var error = files.WriteNew(PhotoName, CountScreen, png, out int n);
        if (error != null)
        {
            Log.Error($"The photo was not saved to {files.Resolve(PhotoName(CountScreen))}: {error}");
            return;
        }
        Log.Debug(files.Resolve(PhotoName(n)));

        CountScreen = n + 1;
        Store.SetInt("CountScreen", CountScreen);

        for (int i = 0; i < sprites.Length; i++)
            if (sprites[i] == null) { sprites[i] = picture; break; }
    }

    ImageData ReadPhoto(int n)
    {
        var codec = Engine.Images.Codec;
        var png = codec == null ? null : Engine.Files.Read(PhotoName(n));
        return png == null ? null : codec.DecodePng(png);
    }

    static string PhotoName(int n) => "IMG_" + n + ".png";

    void Show(int slot)
    {
        ImageShowPhoto.picture = sprites[slot];
        NumI = slot;
    }

    void MoveBorder()
    {
        var target = (NumBut == 0 ? IconFlash : IconPhoto).GetComponent<RectTransform>();
        var border = ImageBorder.GetComponent<RectTransform>();
        if (target != null && border != null) border.anchoredPosition = target.anchoredPosition;
    }

    /// <summary>
    /// Caught, the player's hands are hers: the viewfinder and the gallery go out of sight (every
    /// frame, as a photo being taken shows the viewfinder again when it is done), the zoom lets go
    /// and falls silent, and no key of the camera answers. Once the revive lets go, what was on
    /// screen comes back as it was; the camera is still up or down as before.
    /// </summary>
    bool PutAwayWhileCaught()
    {
        if (!Caught)
        {
            if (putAway.Count == 0) return false;
            foreach (var o in putAway) if (!o.IsDestroyed) o.SetActive(true);
            putAway.Clear();
            return false;
        }
        PutAway(canvasObject, true);
        PutAway(canvasPhotoObject, true);
        PutAway(CameraObject, false);
        PutAway(SpotLight, false);
        if (_AudioSourceZoom != null && _AudioSourceZoom.isPlaying) _AudioSourceZoom.Stop();
        // A zoomed view would hold her face at a narrow angle; the zoom is the player's to take up again.
        if (_Camera.fieldOfView != MaxFieldOfView) _Camera.fieldOfView = MaxFieldOfView;
        stZ = stZ2 = 0;
        Input.ArrowKeysMove = true;
        return true;
    }

    void PutAway(SceneObject o, bool showAgain)
    {
        if (o == null || o.IsDestroyed || !o.ActiveSelf) return;
        o.SetActive(false);
        if (showAgain && !putAway.Contains(o)) putAway.Add(o);
    }

    void RestartZoomSound()
    {
        _AudioSourceZoom.Stop();
        _AudioSourceZoom.clip = clipCamZoom;
        _AudioSourceZoom.Play();
    }
}
