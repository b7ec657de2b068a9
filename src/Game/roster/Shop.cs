using System.Globalization;
using TileRunner.Engine;
using TileRunner.Engine.Storage;
using TileRunner.Game.Progress;

namespace TileRunner.Game;

/// <summary>
/// The snail shop behind the game-over panel's shop sub-panel: it keeps the snail count while the game runs,
/// shows it, trades 200 banked diamonds for 2 snails and grants 2 snails once a rewarded video has been
/// watched, and switches the pair of snail buttons between the no-snail and the snails-owned look.
/// </summary>
public class Shop : SoundBase
{
    /// <summary>Diamonds one trade costs.</summary>
    public const int TradePrice = 200;

    /// <summary>Snails a trade or a watched video grants.</summary>
    public const int SnailsPerGrant = 2;

    /// <summary>Seconds between the reward event and the grant.</summary>
    public const float RewardDelay = 0.5f;

    /// <summary>Seconds the snail-earned notice shows before the panel comes back.</summary>
    public const float NoticeSeconds = 2f;

    /// <summary>The first shop created; later ones leave it alone.</summary>
    [ThreadStatic] public static Shop? _instance;

    /// <summary>Working snail count: loaded from "Snail" on the first frame, written back on every grant and spend.</summary>
    public int snailValue;

    /// <summary>Shows the snail count (from the scene).</summary>
    public Text? snailText;

    /// <summary>Entry 0 shows while no snail is owned, entry 1 while at least one is (from the scene).</summary>
    public GameObject?[] buttonSnail = [];

    /// <summary>The trade button, shaken when a press finds too few diamonds (from the scene).</summary>
    public GameObject? tradeButton;

    /// <summary>A video reward is due; the next frame grants it.</summary>
    public bool IsloadVideo;

    protected override void OnCreate()
    {
        if (!Live(_instance)) _instance = this;
    }

    /// <summary>Gone with its scene: the claim on <see cref="_instance"/> goes too, so no scene is kept past its end.</summary>
    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    protected override void OnStart()
    {
        snailValue = Prefs.GetInt(PrefKeys.Snail);
        UpdateVideoPorn();
    }

    protected override void OnUpdate()
    {
        if (!IsloadVideo) return;
        FreeVideo();
        IsloadVideo = false;
    }

    /// <summary>Refreshes the snail text and the snail buttons from the store.</summary>
    public void UpdateVideoPorn()
    {
        var stored = Prefs.GetInt(PrefKeys.Snail);
        if (stored > 0)
        {
            ShowStored();
            ShowSnailButton(owned: true);
        }
        if (stored == 0) ShowSnailButton(owned: false);
        if (snailValue <= 0) snailValue = 0;
    }

    /// <summary>The trade button: 200 banked diamonds for 2 snails, once per tap.</summary>
    public void MinusDiamond()
    {
        var diamonds = Prefs.GetInt(PrefKeys.DiamondTotal);
        if (diamonds >= TradePrice)
        {
            Prefs.SetInt(PrefKeys.DiamondTotal, diamonds - TradePrice);
            UpdateVideoPorn();
            snailValue = Mathx.AddSaturated(snailValue, SnailsPerGrant);
            Prefs.SetInt(PrefKeys.Snail, snailValue);
            ShowStored();
        }
        else
        {
            // Too few diamonds: the button (greyed, with what is missing on it) says no.
            if (tradeButton is not null) Shake.Start(tradeButton);
            if (soundManager is { notEnough: { } buzz } sound) sound.playPlayerSound(buzz, 1f);
        }
        if (snailValue > 0) ShowSnailButton(owned: true);
        if (Live(ScoreManager._instance)) ScoreManager._instance!.GetTextDiamond();
    }

    /// <summary>The watch-a-video button: the ad controller checks the network and shows a video, or its dialogs.</summary>
    public void FreeVideoPorn()
    {
        if (!Live(Demo._instance))
        {
            Log.Warning("Shop: no ad controller in the scene; no video to show");
            return;
        }
        Demo._instance!.InternetStatus();
    }

    /// <summary>Makes a reward due half a second after the viewer earned it (run by the ad controller).</summary>
    public IEnumerator<Wait> Video()
    {
        yield return Wait.Seconds(RewardDelay);
        IsloadVideo = true;
    }

    /// <summary>Grants the video reward and shows the snail-earned notice for two seconds.</summary>
    public void FreeVideo()
    {
        snailValue = Mathx.AddSaturated(snailValue, SnailsPerGrant);
        Prefs.SetInt(PrefKeys.Snail, snailValue);
        UpdateVideoPorn();
        var flow = Flow;
        flow?._animGameOver?.SetBool("SnailEarned", true);
        SubPanel(flow, 0)?.SetActive(false);
        SubPanel(flow, 2)?.SetActive(true);
        SubPanel(flow, 1)?.SetActive(false);
        StartRoutine(BackToGameOver());
        if (snailValue > 0) ShowSnailButton(owned: true);
    }

    /// <summary>Two seconds after a grant: from the snail-earned notice back to the game-over panel, the shop closed.</summary>
    public IEnumerator<Wait> BackToGameOver()
    {
        yield return Wait.Seconds(NoticeSeconds);
        var flow = Flow;
        if (flow is null) yield break;
        flow._animGameOver?.SetBool("SetSnail", true);
        SubPanel(flow, 2)?.SetActive(false);
        foreach (var button in flow.buttonArray) button?.SetActive(true);
        flow.zoomMap?.SetActive(true);
        flow._animGameOver?.SetBool("SnailEarned", false);
        if (flow.GameOverText is not null) flow.GameOverText.enabled = true;
        SubPanel(flow, 1)?.SetActive(false);
        SubPanel(flow, 2)?.SetActive(false);
        flow._animGameOver?.SetBool("Snail", false);
    }

    private void ShowStored()
    {
        if (snailText is not null) snailText.text = Prefs.GetInt(PrefKeys.Snail).ToString(CultureInfo.InvariantCulture);
    }

    private void ShowSnailButton(bool owned)
    {
        if (buttonSnail.Length > 1) buttonSnail[1]?.SetActive(owned);
        if (buttonSnail.Length > 0) buttonSnail[0]?.SetActive(!owned);
    }

    private static GameObject? SubPanel(UIManager? flow, int i) =>
        flow is not null && i < flow.stateGameOVer.Length ? flow.stateGameOVer[i] : null;

    private static UIManager? Flow => Live(UIManager._instance) ? UIManager._instance : null;
}
