using System.Globalization;
using TileRunner.Engine;
using TileRunner.Engine.Storage;
using TileRunner.Game.Progress;

namespace TileRunner.Game;

/// <summary>
/// The level map and the hand-over between it and a run: marks the level buttons, starts a chosen level (the
/// level file, then the run flow's level start) and shows the one-time help panel. The run reads its level
/// buttons, cup marker and level-complete panel. Returning from a run to the map is filled in with the
/// level-select screen, together with the page scroller these steps also drive.
/// </summary>
public class LevelManager : SoundBase
{
    /// <summary>The first level manager created.</summary>
    public static LevelManager? _instance;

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
        // The level pages are hidden and their scrolling stopped here once the page scroller exists.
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
        Flow?.UpdateText(Prefs.GetInt(PrefKeys.ValueMaxLevel));
        ShowHelpOnce();
        Ads?.showBanner();
        StartRoutine(DeactiveCanvas2());
        Canvas1?.SetActive(true);
        _levelIndex = Prefs.GetInt(PrefKeys.ValueMaxLevel, 1);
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
        Loader?.InitiateLevel("Level" + Prefs.GetInt(PrefKeys.ValueMaxLevel).ToString(CultureInfo.InvariantCulture));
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

    // Returning from a run to the map is filled in with the level-select screen.
    public void LoadMapLevel() { }

    // Leaving the level-complete panel for the map is filled in with the level-select screen.
    public void LevelCompelte() { }

    // Removing the flag marker on the way to the map is filled in with the level-select screen.
    public void DestroyFlagOutMap() { }

    // Resetting camera and run state on the way to the map is filled in with the level-select screen.
    public void DisableEverything() { }

    private static UIManager? Flow => Live(UIManager._instance) ? UIManager._instance : null;
    private static Demo? Ads => Live(Demo._instance) ? Demo._instance : null;
    private static LevelLoader? Loader => Live(LevelLoader._instance) ? LevelLoader._instance : null;

    internal GameObject? helpPanel => HelpPanel;
    internal GameObject? lastFlag => Flag;
}
