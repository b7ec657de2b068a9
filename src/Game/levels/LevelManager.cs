using System.Globalization;
using TileRunner.Engine;
using TileRunner.Engine.Storage;
using TileRunner.Game.Progress;

namespace TileRunner.Game;

/// <summary>
/// The level map and the hand-over between it and a run: marks the level buttons from the stored progress,
/// starts a chosen level (the level file, then the run flow's level start), shows the one-time help panel, and
/// brings the player back from a run to the map with the camera, colour theme and run state reset.
/// </summary>
public class LevelManager : SoundBase
{
    public const string FlagTag = "Flag";

    /// <summary>The first level manager created.</summary>
    [ThreadStatic] public static LevelManager? _instance;

    /// <summary>The help panel shown before the first play (from the scene).</summary>
    [SerializeField] private GameObject? HelpPanel = null;

    /// <summary>Copy of "HelpPanel": 1 once the help panel has been dismissed.</summary>
    public int deactivePanelValue;

    /// <summary>Level number last chosen (1-based).</summary>
    public int _levelIndex;

    /// <summary>The level buttons; element L - 1 is the button of level L.</summary>
    public GameObject?[] Level = [];

    /// <summary>Copy of the stored "ValueMaxLevel".</summary>
    public int ValueMaxLevel;

    /// <summary>The run canvas.</summary>
    public GameObject? Canvas1;

    /// <summary>The level-select canvas (the map).</summary>
    public GameObject? Canvas2;

    /// <summary>The cup marker.</summary>
    public GameObject? cupGot;

    /// <summary>The total of banked diamonds on the map.</summary>
    public Text? diamondText;

    /// <summary>The flag marker last found, kept only to remove it.</summary>
    [SerializeField] private GameObject? Flag = null;

    /// <summary>Set when the avatar passes the flag marker: the next return to the map stores the progress point.</summary>
    public bool Saving;

    /// <summary>The level-complete panel, shown at a level's stop tile.</summary>
    public GameObject? LevelComplete;

    protected override void OnCreate()
    {
        if (!Live(_instance)) _instance = this;
        Canvas1?.SetActive(false);
        Canvas2?.SetActive(true);
        GetCup();
    }

    /// <summary>Gone with its scene: the claim on <see cref="_instance"/> goes too, so no scene is kept past its end.</summary>
    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    protected override void OnStart()
    {
        GetLevel();
        HelpPanel?.SetActive(false);
        deactivePanelValue = Prefs.GetInt(PrefKeys.HelpPanel);
    }

    /// <summary>Starts level number levelIndex: the run canvas, the level file 0.1 s later, then the level start.</summary>
    public void Selectlevel(int levelIndex)
    {
        ShowHelpOnce();
        Ads?.showBanner();
        Flow?.UpdateText(levelIndex);
        if (Pages is { } pages)
        {
            pages.disableALl();
            pages.CheckScroll = false;
        }
        StartRoutine(DeactiveCanvas2());
        Canvas1?.SetActive(true);
        _levelIndex = levelIndex;
        Flow?.GameOverShownPanel?.SetActive(false);
        StartRoutine(loadScene(levelIndex));
        Prefs.SetInt(PrefKeys.ValuePlayLevel, levelIndex - 1);
        Prefs.Save();
        if (Flow is { } flow) flow.StartRoutine(flow.FindObject());
    }

    /// <summary>Starts the highest unlocked level without touching "ValuePlayLevel".</summary>
    public void SelectlevelMax()
    {
        Pages?.disableALl();
        Flow?.UpdateText(Prefs.GetInt(PrefKeys.ValueMaxLevel));
        ShowHelpOnce();
        Ads?.showBanner();
        if (Pages is { } pages) pages.CheckScroll = false;
        StartRoutine(DeactiveCanvas2());
        Canvas1?.SetActive(true);
        // The finale (145) has no start of its own: it is reached by running on from level 144's goal, so the
        // highest level that can be started is the map's last.
        _levelIndex = Math.Min(StoredLevel.Max(1), LevelMap.LevelCount);
        StartRoutine(LoadMaxLevel(_levelIndex));
        if (Flow is { } flow) flow.StartRoutine(flow.FindObject());
    }

    private void ShowHelpOnce()
    {
        if (deactivePanelValue == 1) HelpPanel?.SetActive(false);
        else StartRoutine(ActiveHelpPanel());
    }

    public IEnumerator<Wait> DeactiveCanvas2()
    {
        yield return Wait.Seconds(0.05f);
        Canvas2?.SetActive(false);
    }

    /// <summary>
    /// 0.3 s after a level is chosen: the help panel, with the game paused until it is dismissed; taps act on the
    /// avatar 0.2 s after that. Without a help panel in the scene nothing could dismiss it, so the game is not paused.
    /// </summary>
    public IEnumerator<Wait> ActiveHelpPanel()
    {
        yield return Wait.Seconds(0.3f);
        if (HelpPanel is not null)
        {
            HelpPanel.SetActive(true);
            Time.timeScale = 0f;
        }
        yield return Wait.Seconds(0.2f);
        if (Live(PlayerController._instance)) PlayerController._instance!.isClick = true;
    }

    public IEnumerator<Wait> loadScene(int index)
    {
        yield return Wait.Seconds(0.1f);
        Loader?.InitiateLevel("Level" + index.ToString(CultureInfo.InvariantCulture));
    }

    public IEnumerator<Wait> LoadMaxLevel(int index)
    {
        yield return Wait.Seconds(0.1f);
        Loader?.InitiateLevel("Level" + index.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The help panel's control: never shown again, and the game runs on.</summary>
    public void DeactiveHelpPanel()
    {
        deactivePanelValue = 1;
        Prefs.SetInt(PrefKeys.HelpPanel, 1);
        HelpPanel?.SetActive(false);
        Time.timeScale = 1f;
    }

    /// <summary>The cup marker: shown while the unlocked level is past the one played, hidden while it is behind.</summary>
    public void GetCup()
    {
        var m = Prefs.GetInt(PrefKeys.ValueMaxLevel);
        var p = Prefs.GetInt(PrefKeys.ValuePlayLevel);
        if (m >= p + 1) cupGot?.SetActive(true);
        else if (m < p) cupGot?.SetActive(false);
    }

    /// <summary>Marks the level buttons from the stored progress (first use creates level 1 as unlocked).</summary>
    public void GetLevel()
    {
        if (!Prefs.HasKey(PrefKeys.ValueMaxLevel))
        {
            Prefs.SetInt(PrefKeys.ValueMaxLevel, 1);
            Prefs.SetInt(PrefKeys.ValuePlayLevel, 0);
        }
        if (diamondText is not null) diamondText.text = Prefs.GetInt(PrefKeys.DiamondTotal).ToString(CultureInfo.InvariantCulture);
        ValueMaxLevel = Prefs.GetInt(PrefKeys.ValueMaxLevel);
        Prefs.Save();
        if (ValueMaxLevel >= 1 && ValueMaxLevel <= Level.Length) Child(Level[ValueMaxLevel - 1], "Avata")?.SetActive(true);
        for (var i = 0; i < ValueMaxLevel && i < Level.Length; i++)
        {
            Child(Level[i], "KeyLevel")?.SetActive(false);
            if (Prefs.GetString(PrefKeys.ItemsLevel(i + 1)) == "True") Child(Level[i], "ButtonLevel/Key")?.SetActive(true);
        }
    }

    private static GameObject? Child(GameObject? button, string path) => button?.transform.Find(path)?.gameObject;

    /// <summary>Removes the flag marker from the scene (when there is one) and clears the run flow's flag count.</summary>
    public void DestroyFlagOutMap()
    {
        Flag = GameObject.FindWithTag(FlagTag);
        if (Flag is not null) GameObject.Destroy(Flag);
        if (Flow is { } flow) flow.CountFlag = 0;
    }

    /// <summary>
    /// From a run back to the map: the flag marker goes, the progress point is stored as its position when the
    /// flag was passed, the map opens on the page of the highest level with fresh markers, the map's colours come
    /// back, the level's objects go and the camera and run state are reset.
    /// </summary>
    public void LoadMapLevel()
    {
        Prefs.SetInt(PrefKeys.First, 10);
        DestroyFlagOutMap();
        Prefs.SetInt(PrefKeys.CheckFlag, 1);
        Pages?.Setpage();
        Ads?.hideBanner();
        if (Saving)
        {
            if (Flow is { } flow) VectorPrefs.StoreVector(PrefKeys.PosFlag, flow.posSaveDiamond);
            Saving = false;
        }
        if (Pages is { } pages) pages.CheckScroll = true;
        GetLevel();
        if (diamondText is not null) diamondText.text = Prefs.GetInt(PrefKeys.DiamondTotal).ToString(CultureInfo.InvariantCulture);
        if (Colors is { } colors)
        {
            colors.SwitchColor(ChangeColorCamera.ThemeMap);
            colors.zoomIn = true;
        }
        Flow?.GameOverShownPanel?.SetActive(false);
        DestroyLevel();
        Canvas1?.SetActive(false);
        Canvas2?.SetActive(true);
        DisableEverything();
    }

    /// <summary>Camera upright and still, colour zooms and transition off, the game-over panel hidden.</summary>
    public void DisableEverything()
    {
        var turner = Turner;
        if (turner?._animCam is { } anim)
        {
            anim.SetBool("Left", false);
            anim.SetBool("Right", false);
            anim.Play("Idle");
        }
        if (Colors is { } colors)
        {
            colors.transition = false;
            colors.zoomIn = true;
            colors.isZoomIn = false;
            colors.isZoomOut = false;
        }
        if (turner is not null)
        {
            turner.rayShoot = false;
            turner.rayShootNguoc = false;
            turner.isZoomin = false;
            turner.isZoomOut = false;
        }
        Flow?.GameOverShownPanel?.SetActive(false);
    }

    /// <summary>
    /// The level-complete panel's control: back to the map. The pages were hidden when the level was chosen and
    /// the run has unlocked levels since, so the map opens its page again and marks the buttons afresh.
    /// </summary>
    public void LevelCompelte()
    {
        LevelComplete?.SetActive(false);
        Canvas1?.SetActive(false);
        Canvas2?.SetActive(true);
        Ads?.hideBanner();
        DestroyLevel();
        if (Pages is { } pages)
        {
            pages.Setpage();
            pages.CheckScroll = true;
        }
        GetLevel();
    }

    private static void DestroyLevel()
    {
        if (!Live(GameManager._instance)) return;
        GameManager._instance!.DesTroyer = true;
        GameManager._instance.DestroyerLevel();
        GameManager._instance.DestroyDeathMarkers();
    }

    private static UIManager? Flow => Live(UIManager._instance) ? UIManager._instance : null;
    private static Demo? Ads => Live(Demo._instance) ? Demo._instance : null;
    private static LevelLoader? Loader => Live(LevelLoader._instance) ? LevelLoader._instance : null;
    private static PageSnapper? Pages => Live(PageSnapper._instance) ? PageSnapper._instance : null;
    private static ChangeColorCamera? Colors => Live(ChangeColorCamera._instance) ? ChangeColorCamera._instance : null;
    private static RotationCamera? Turner => Live(RotationCamera._instance) ? RotationCamera._instance : null;

    /// <summary>The help panel, set by the scene that builds it.</summary>
    internal GameObject? helpPanel
    {
        get => HelpPanel;
        set => HelpPanel = value;
    }

    internal GameObject? lastFlag => Flag;
}
