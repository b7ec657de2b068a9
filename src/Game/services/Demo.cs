using TileRunner.Engine;

namespace TileRunner.Game;

/// <summary>
/// The advertising controller: one banner, one interstitial and the shared reward video. The desktop build has
/// no advertising service yet: banners and interstitials do nothing, and the reward video is a stand-in that
/// always has one video loaded, "plays" it for a moment of real time and then reports the reward and the
/// dismissal as the service would, so the snail shop's video path works end to end.
/// </summary>
public class Demo : Behaviour
{
    /// <summary>The first controller created; later ones leave it alone.</summary>
    public static Demo? _instance;

    /// <summary>Dialog telling that no video could be shown (from the scene).</summary>
    public GameObject? CheckNoloadVideoDialog;

    /// <summary>Dialog telling that there is no network (from the scene).</summary>
    public GameObject? checkNetwork;

    /// <summary>The shared reward-video service.</summary>
    public RewardVideoService? rewardBasedVideo;

    private bool CheckInternet;
    private bool _rewardHandlersAttached;

    /// <summary>The reward-video unit named in the settings.</summary>
    private static string RewardedUnit => Settings.Get("Ads:RewardedUnit", "tilerunner-rewarded");

    /// <summary>Whether the network counts as reachable; the "Offline" setting (--offline) says it is not.</summary>
    private static bool NetworkReachable => !Settings.GetBool("Offline");

    protected override void OnCreate()
    {
        if (!Live(_instance)) _instance = this;
    }

    protected override void OnStart()
    {
        requestBanner();
        requestInterestitial();
        RequestRewardBasedVideo();
        CheckNoloadVideoDialog?.SetActive(false);
    }

    protected override void OnUpdate()
    {
        if (CheckInternet) CheckNoloadVideoDialog?.SetActive(true);
    }

    protected override void OnDestroyed()
    {
        // The service outlives the scene: a controller that is gone must not be called back.
        if (!_rewardHandlersAttached || rewardBasedVideo is null) return;
        rewardBasedVideo.OnAdRewarded -= RewardBasedVideo_OnAdRewarded;
        rewardBasedVideo.OnAdClosed -= RewardBasedVideo_OnAdClosed;
        _rewardHandlersAttached = false;
    }

    // Filled in by the advertising service client.
    public void requestBanner() { }

    // Filled in by the advertising service client.
    public void requestInterestitial() { }

    /// <summary>Takes the shared reward-video service and loads a video; the first call also attaches the reward and closed handlers.</summary>
    public void RequestRewardBasedVideo()
    {
        rewardBasedVideo = RewardVideoService.Instance;
        if (!_rewardHandlersAttached)
        {
            rewardBasedVideo.OnAdClosed += RewardBasedVideo_OnAdClosed;
            rewardBasedVideo.OnAdRewarded += RewardBasedVideo_OnAdRewarded;
            _rewardHandlersAttached = true;
        }
        rewardBasedVideo.LoadAd(RewardedUnit);
    }

    /// <summary>Shows the current banner view; none exists without an advertising service.</summary>
    public void showBanner() { }

    /// <summary>Hides the current banner view; none exists without an advertising service.</summary>
    public void hideBanner() { }

    /// <summary>Shows the interstitial when it has loaded; nothing ever loads without an advertising service.</summary>
    public void showIntertitial() { }

    /// <summary>The rewarded-video request: the no-network dialog, the video, or the video-not-loaded dialog from the next frame on.</summary>
    public void InternetStatus()
    {
        if (!NetworkReachable)
        {
            checkNetwork?.SetActive(true);
            return;
        }
        if (rewardBasedVideo is { IsLoaded: true } service)
        {
            service.Show(this);
            return;
        }
        CheckInternet = true;
    }

    /// <summary>Shows the reward video when one has loaded, else raises the video-not-loaded dialog; no network test.</summary>
    public void ShowVideo()
    {
        if (rewardBasedVideo is { IsLoaded: true } service) service.Show(this);
        else CheckInternet = true;
    }

    // The banner and interstitial re-request comes with the advertising service client.
    public void InternetStatusRequestBannerAndBigbanner() { }

    /// <summary>Hides the video-not-loaded dialog and stops it coming back.</summary>
    public void DisableNetWorkDialog()
    {
        CheckNoloadVideoDialog?.SetActive(false);
        CheckInternet = false;
    }

    /// <summary>Hides the no-network dialog and loads a video again.</summary>
    public void DisableCheckInternetDialog()
    {
        checkNetwork?.SetActive(false);
        RequestRewardBasedVideo();
    }

    /// <summary>The viewer earned the reward: the shop's grant runs here, half a second later.</summary>
    public void RewardBasedVideo_OnAdRewarded(object? sender, EventArgs args)
    {
        if (!Live(Shop._instance))
        {
            Log.Warning("Demo: a video reward arrived but the scene has no shop; nothing granted");
            return;
        }
        StartRoutine(Shop._instance!.Video());
    }

    /// <summary>The video was dismissed: the dialog goes and the next video loads.</summary>
    public void RewardBasedVideo_OnAdClosed(object? sender, EventArgs args)
    {
        CheckNoloadVideoDialog?.SetActive(false);
        RequestRewardBasedVideo();
    }

    internal bool VideoDialogPending => CheckInternet;
}

/// <summary>
/// Stand-in for the platform's shared reward-video service until the advertising client exists: a load makes
/// one video available at once; showing it uses that video up, waits <see cref="PlaySeconds"/> of real time
/// (time scale ignored, as a video plays over a paused game) and then raises the rewarded event followed by the
/// closed event. A playback whose host leaves the scene ends without either event, as a video cut off would.
/// </summary>
public sealed class RewardVideoService
{
    /// <summary>Real seconds a shown video takes before it reports the reward.</summary>
    public const float PlaySeconds = 1f;

    /// <summary>The one shared service.</summary>
    public static RewardVideoService Instance { get; } = new();

    public bool IsLoaded { get; private set; }

    /// <summary>The unit the last load asked for.</summary>
    public string? Unit { get; private set; }

    /// <summary>Loads asked for so far.</summary>
    public int Loads { get; private set; }

    public event Action<object?, EventArgs>? OnAdRewarded;
    public event Action<object?, EventArgs>? OnAdClosed;

    public void LoadAd(string unit)
    {
        Unit = unit;
        Loads++;
        IsLoaded = true;
    }

    /// <summary>Plays the loaded video; its playback runs as a routine of host.</summary>
    public void Show(Behaviour host)
    {
        if (!IsLoaded) return;
        IsLoaded = false;
        host.StartRoutine(Play());
    }

    private IEnumerator<Wait> Play()
    {
        yield return Wait.RealSeconds(PlaySeconds);
        OnAdRewarded?.Invoke(this, EventArgs.Empty);
        OnAdClosed?.Invoke(this, EventArgs.Empty);
    }

    /// <summary>Back to the state of a fresh start (tests).</summary>
    internal void Reset()
    {
        IsLoaded = false;
        Unit = null;
        Loads = 0;
        OnAdRewarded = null;
        OnAdClosed = null;
    }
}
