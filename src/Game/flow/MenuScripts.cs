using TileRunner.Engine;

namespace TileRunner.Game;

/// <summary>
/// Moves the player between the main menu's three screens: the main screen, the options screen and the level
/// menu. Each move switches the screens on and off, sets a boolean of the menu's animator (which slides the
/// screens) and hides the screen being left half a second later, once it has slid away. Going back to the main
/// screen and opening the level menu ask the advertising controller for an interstitial.
/// </summary>
public class MenuScripts : Behaviour
{
    /// <summary>How long a screen that was left stays up while it slides away.</summary>
    public const float HideDelay = 0.5f;

    /// <summary>The scene's menu: claimed at creation when unset or gone.</summary>
    [ThreadStatic] public static MenuScripts? _instance;

    /// <summary>The menu's animator, with the booleans "Back", "Level" and "Options" (from the scene).</summary>
    public Animator? _animMenu;

    /// <summary>The level menu's panel; hidden while the options screen is open.</summary>
    public GameObject? levelPanel;

    public GameObject? OpitionsMenu;
    public GameObject? MenuLevel;
    public GameObject? MenuMain;

    /// <summary>Presses of the level-menu button since the last extra interstitial request.</summary>
    public int count;

    /// <summary>The screen the last move went to; a screen left earlier is not hidden once it is this one again.</summary>
    private GameObject? _shown;

    /// <summary>Interstitials asked for since the scene opened (the advertising controller shows one only when it has loaded).</summary>
    public int interstitialRequests { get; private set; }

    protected override void OnCreate()
    {
        if (!Live(_instance)) _instance = this;
        _shown = MenuMain;
    }

    /// <summary>Gone with its scene: the claim on <see cref="_instance"/> goes too, so no scene is kept past its end.</summary>
    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    protected override void OnStart()
    {
        if (Live(CharacterManager._instance)) CharacterManager._instance!.unlock = true;
    }

    /// <summary>From the level menu back to the main screen.</summary>
    public void BackToMenu()
    {
        ShowInterstitial();
        Go(MenuMain);
        OpitionsMenu?.SetActive(false);
        _animMenu?.SetBool("Back", true);
        _animMenu?.SetBool("Level", false);
    }

    /// <summary>From the main screen to the options screen.</summary>
    public void NextToOptions()
    {
        Go(OpitionsMenu);
        StartRoutine(setActive(MenuMain, HideDelay));
        levelPanel?.SetActive(false);
        MenuLevel?.SetActive(false);
        _animMenu?.SetBool("Options", true);
    }

    /// <summary>From the options screen back to the main screen.</summary>
    public void BackToMenuFromOptionos()
    {
        Go(MenuMain);
        StartRoutine(setActive(OpitionsMenu, HideDelay));
        _animMenu?.SetBool("Options", false);
    }

    /// <summary>From the main screen to the level menu; every fourth press asks for one more interstitial first.</summary>
    public void BackToLevelPanel()
    {
        AdServices.NotePlayPressed();
        count += 1;
        if (count == 4)
        {
            ShowInterstitial();
            count = 0;
        }
        ShowInterstitial();
        Go(MenuLevel);
        // The options screen hid the level menu's panel; it comes back with the level menu.
        levelPanel?.SetActive(true);
        StartRoutine(setActive(MenuMain, HideDelay));
        OpitionsMenu?.SetActive(false);
        _animMenu?.SetBool("Level", true);
    }

    /// <summary>Hides gameObj after time seconds, unless a later move has come back to it meanwhile.</summary>
    public IEnumerator<Wait> setActive(GameObject? gameObj, float time)
    {
        yield return Wait.Seconds(time);
        if (gameObj is not null && gameObj != _shown) gameObj.SetActive(false);
    }

    private void Go(GameObject? screen)
    {
        screen?.SetActive(true);
        _shown = screen;
    }

    private void ShowInterstitial()
    {
        interstitialRequests++;
        if (Live(Demo._instance)) Demo._instance!.showIntertitial();
    }
}
