using TileRunner.Engine;

namespace TileRunner.Game;

/// <summary>
/// The level map and the hand-over between it and a run. The run reads its level buttons, cup marker and
/// level-complete panel; the map itself (marking buttons, starting levels, the help panel, returning from a run)
/// is filled in with the level-select screen.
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
    }

    // Starting level levelIndex from its button is filled in with the level-select screen.
    public void Selectlevel(int levelIndex) { }

    // Starting the highest unlocked level is filled in with the level-select screen.
    public void SelectlevelMax() { }

    // Returning from a run to the map is filled in with the level-select screen.
    public void LoadMapLevel() { }

    // Leaving the level-complete panel for the map is filled in with the level-select screen.
    public void LevelCompelte() { }

    // Dismissing the help panel is filled in with the level-select screen.
    public void DeactiveHelpPanel() { }

    // The cup marker from the stored progress is filled in with the level-select screen.
    public void GetCup() { }

    // Marking the level buttons is filled in with the level-select screen.
    public void GetLevel() { }

    // Removing the flag marker on the way to the map is filled in with the level-select screen.
    public void DestroyFlagOutMap() { }

    // Resetting camera and run state on the way to the map is filled in with the level-select screen.
    public void DisableEverything() { }

    internal GameObject? helpPanel => HelpPanel;
    internal GameObject? lastFlag => Flag;
}
