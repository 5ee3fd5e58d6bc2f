using System.Runtime.CompilerServices;
using System.Numerics;
using Ulvra.Platform;

namespace Ulvra.Game;

/// <summary>
/// The menu canvas: main entries, options, credits, save and load slots, and the loading view.
/// Applies and stores the sound, graphics and resolution options, shows the slots' times, starts a
/// level fresh or from a slot, shows a clock and moves the highlight frames. In a level it sits on
/// the main camera's object, where the slot save finds its click sound.
/// </summary>
public sealed class Menu : Component
{
    public Image Obvod;
    public Image Obvod2;
    public LoadScene _LoadScene;
    public SceneObject MenuParentObject;
    public SceneObject FoneLoad;
    public SceneObject LoadParentObject;
    public SceneObject OptionsParentObject;
    public SceneObject CreditsParentObject;
    public SceneObject SaveLoadParentObject;
    public Slider SliderSound;
    public Slider SliderGraph;
    public Slider SliderResolut;
    public Text TextTime;
    public AudioSource _AudioSource;
    [SceneSound] public string UnderLineClip;
    [SceneSound] public string ClickClip;
    public List<Text> ButtonsSaved = new();

    /// <summary>Window sizes by the stored resolution value.</summary>
    public static readonly (int width, int height)[] Resolutions = { (800, 600), (1280, 720), (1600, 900), (1920, 1080) };

    protected override void OnStart()
    {
        for (int i = 0; i < ButtonsSaved.Count; i++)
            if (Store.GetInt(SaveKeys.Saved(i)) != 0 && ButtonsSaved[i] != null)
                ButtonsSaved[i].text = "Saved: " + Store.GetString(SaveKeys.TimeSave(i));
        ShowStoredOptions();
        ApplyOptions(Engine, window: !WindowOptionsApplied(Engine));
    }

    protected override void OnFrame()
    {
        if (TextTime == null) return;
        var now = Clock.Now;
        // Plain numbers on purpose: five past nine reads 9:5.
        string t = now.Hour + ":" + now.Minute;
        if (TextTime.text != t) TextTime.text = t;
    }

    /// <summary>The sliders show what is stored; an option never stored shows what the game runs with.</summary>
    void ShowStoredOptions()
    {
        if (SliderSound != null)
            SliderSound.SetValueWithoutNotify(Store.HasKey(SaveKeys.SliderSound) ? Store.GetFloat(SaveKeys.SliderSound) : Audio.MasterVolume);
        if (SliderGraph != null)
            SliderGraph.SetValueWithoutNotify(Store.HasKey(SaveKeys.SliderGraph) ? Store.GetFloat(SaveKeys.SliderGraph) : Screen.QualityLevel - 1);
        if (SliderResolut != null)
        {
            if (Store.HasKey(SaveKeys.SliderResolut)) SliderResolut.SetValueWithoutNotify(Store.GetFloat(SaveKeys.SliderResolut));
            else
            {
                int i = Array.IndexOf(Resolutions, (Screen.Width, Screen.Height));
                if (i >= 0) SliderResolut.SetValueWithoutNotify(i);
            }
        }
    }

    // The stored window size and full-screen choice are asked for once per run, at the first scene
    // with a menu, and again whenever the options are saved. After that the window is the player's:
    // F11 or a dragged border holds across scene loads instead of snapping back to what is stored.
    static readonly ConditionalWeakTable<Engine, Engine> windowApplied = new();

    /// <summary>Whether this run has already asked for the stored window; from then on the window
    /// as it is, not the store, is the current choice.</summary>
    public static bool WindowOptionsApplied(Engine engine) => windowApplied.TryGetValue(engine, out _);

    /// <summary>
    /// Applies the three stored options. An option that was never stored keeps the game's own
    /// setting (full volume, the default quality, the current window) rather than reading as 0,
    /// which would start a fresh installation silent in a small full-screen mode. Whether the size
    /// is asked for in full screen or in a window is the full-screen option's to say.
    /// </summary>
    public static void ApplyOptions(Engine engine, bool window = true)
    {
        var store = engine.Store;
        if (store.HasKey(SaveKeys.SliderSound)) engine.Audio.MasterVolume = store.GetFloat(SaveKeys.SliderSound);
        if (store.HasKey(SaveKeys.SliderGraph))
        {
            int level = (int)MathF.Round(store.GetFloat(SaveKeys.SliderGraph) + 1f, MidpointRounding.ToEven);
            engine.Screen.QualityLevel = Math.Clamp(level, 0, Platform.Screen.QualityNames.Length - 1);
        }
        if (!window) return;
        windowApplied.AddOrUpdate(engine, engine);
        bool fullScreen = store.HasKey(SaveKeys.FullScreen) ? store.GetInt(SaveKeys.FullScreen) == 1 : engine.Screen.FullScreen;
        if (store.HasKey(SaveKeys.SliderResolut))
        {
            float r = store.GetFloat(SaveKeys.SliderResolut);
            for (int i = 0; i < Resolutions.Length; i++)
                if (r == i)
                {
                    engine.Screen.SetResolution(Resolutions[i].width, Resolutions[i].height, fullScreen);
                    return;
                }
        }
        if (store.HasKey(SaveKeys.FullScreen) && fullScreen != engine.Screen.FullScreen)
            engine.Screen.SetResolution(engine.Screen.Width, engine.Screen.Height, fullScreen);
    }

    // ---- Panels -----------------------------------------------------------------------------

    public void SaveOptions()
    {
        MoveToOrigin(Obvod);
        Store.SetFloat(SaveKeys.SliderSound, SliderSound.value);
        Store.SetFloat(SaveKeys.SliderGraph, SliderGraph.value);
        Store.SetFloat(SaveKeys.SliderResolut, SliderResolut.value);
        ApplyOptions(Engine);
        Click();
        OptionsParentObject.SetActive(false);
        MenuParentObject.SetActive(true);
    }

    public void OnOptions() { Click(); MenuParentObject.SetActive(false); OptionsParentObject.SetActive(true); }
    public void OnCredits() { Click(); MenuParentObject.SetActive(false); CreditsParentObject.SetActive(true); }
    public void OnSaveLoad() { Click(); MenuParentObject.SetActive(false); SaveLoadParentObject.SetActive(true); }
    public void ExitSaveLoad() { Click(); SaveLoadParentObject.SetActive(false); MenuParentObject.SetActive(true); }

    public void OnExitCredits()
    {
        MoveToOrigin(Obvod);
        Click();
        CreditsParentObject.SetActive(false);
        MenuParentObject.SetActive(true);
    }

    public void OnExit()
    {
        Click();
        Engine.Quit();
    }

    // ---- Highlight frames ---------------------------------------------------------------------

    /// <summary>Moves the main highlight frame onto the given entry.</summary>
    public void OnObvodka(SceneObject entry) => MoveFrame(Obvod, entry);
    /// <summary>Moves the second highlight frame onto the given entry.</summary>
    public void OnObvodka2(SceneObject entry) => MoveFrame(Obvod2, entry);

    void MoveFrame(Image frame, SceneObject entry)
    {
        var target = entry?.GetComponent<RectTransform>();
        var rect = frame?.GetComponent<RectTransform>();
        if (rect == null || target == null) return;
        rect.anchoredPosition = target.anchoredPosition;
        if (_AudioSource != null)
        {
            _AudioSource.clip = UnderLineClip;
            _AudioSource.Play();
        }
    }

    static void MoveToOrigin(Image frame)
    {
        var rect = frame?.GetComponent<RectTransform>();
        if (rect != null) rect.anchoredPosition = Vector2.Zero;
    }

    // ---- Level loads --------------------------------------------------------------------------

    public void OnLoadLevel()
    {
        Click();
        HideEntryPanels();
        Click();
        MenuParentObject.SetActive(false);
        ShowLoadingView();
        _LoadScene.isLoading = true;
        Store.SetInt(SaveKeys.Load, 0);
        _LoadScene.StartRoutine("_Start");
    }

    public void OnLoadGame(int num)
    {
        if (Store.GetInt(SaveKeys.Saved(num)) == 0) return;
        HideEntryPanels();
        Store.SetInt(SaveKeys.Load, 1);
        Store.SetInt(SaveKeys.SlotToLoad, num);
        Click();
        MenuParentObject.SetActive(false);
        ShowLoadingView();
        _LoadScene.isLoading = true;
        _LoadScene.StartRoutine("_Start");
    }

    void HideEntryPanels()
    {
        MenuParentObject.SetActive(false);
        SaveLoadParentObject.SetActive(false);
        CreditsParentObject.SetActive(false);
        OptionsParentObject.SetActive(false);
    }

    void ShowLoadingView()
    {
        LoadParentObject.SetActive(true);
        FoneLoad.SetActive(true);
    }

    /// <summary>The click of every menu operation (and of a slot save).</summary>
    public void Click()
    {
        if (_AudioSource == null) return;
        _AudioSource.clip = ClickClip;
        _AudioSource.Play();
    }
}
