using TileRunner.Engine;

namespace TileRunner.Game;

/// <summary>
/// The advertising controller: the one behaviour that talks to the advertising client (<see cref="AdServices"/>).
/// It keeps one banner view, one interstitial and the shared reward video loaded; other behaviours show and hide
/// the banner and show the interstitial at their own moments, and the snail shop asks it for a rewarded video,
/// whose reward it hands back to the shop. Before a rewarded video it checks that the network can be reached, and
/// it drives the no-network and the video-not-loaded dialogs.
/// <para>
/// A banner view or interstitial that a new request replaces is released first, so no old view lingers on the
/// screen or in the client; the views of a controller that leaves the scene are released with it.
/// </para>
/// </summary>
public class Demo : Behaviour
{
    /// <summary>The first controller created; later ones leave it alone.</summary>
    [ThreadStatic] public static Demo? _instance;

    /// <summary>Dialog telling that no video could be shown (from the scene).</summary>
    public GameObject? CheckNoloadVideoDialog;

    /// <summary>Dialog telling that there is no network (from the scene).</summary>
    public GameObject? checkNetwork;

    /// <summary>The shared reward-video service.</summary>
    public IRewardBasedVideoAd? rewardBasedVideo;

    private IBannerView? bannerview;
    private IInterstitialAd? interstitial;
    private bool CheckInternet;

    /// <summary>The service the reward and closed handlers are attached to, once the first load has attached them.</summary>
    private IRewardBasedVideoAd? _handlersOn;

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
        if (bannerview is not null) hideBanner();
    }

    protected override void OnUpdate()
    {
        if (CheckInternet) CheckNoloadVideoDialog?.SetActive(true);
    }

    protected override void OnDestroyed()
    {
        // The client outlives the scene: what this controller made goes with it, and it is not called back.
        ReleaseBanner();
        ReleaseInterstitial();
        if (_handlersOn is null) return;
        _handlersOn.OnAdRewarded -= RewardBasedVideo_OnAdRewarded;
        _handlersOn.OnAdClosed -= RewardBasedVideo_OnAdClosed;
        _handlersOn = null;
    }

    /// <summary>A fresh banner view at the bottom of the screen, loading, in place of the current one.</summary>
    public void requestBanner()
    {
        ReleaseBanner();
        bannerview = AdServices.Client.CreateBannerView(AdServices.BannerUnit, AdSize.SmartBanner, AdPosition.Bottom);
        bannerview.LoadAd(AdRequest.Default());
        bannerview.OnAdClosed += Bannerview_AdClosed;
    }

    /// <summary>A fresh interstitial, loading, in place of the current one.</summary>
    public void requestInterestitial()
    {
        ReleaseInterstitial();
        interstitial = AdServices.Client.CreateInterstitial(AdServices.InterstitialUnit);
        interstitial.LoadAd(AdRequest.Default());
        interstitial.OnAdClosed += HandClosed;
    }

    /// <summary>Takes the shared reward-video service and loads a video; the first call also attaches the reward and closed handlers.</summary>
    public void RequestRewardBasedVideo()
    {
        rewardBasedVideo = AdServices.Client.RewardBasedVideo;
        if (_handlersOn is null)
        {
            rewardBasedVideo.OnAdClosed += RewardBasedVideo_OnAdClosed;
            rewardBasedVideo.OnAdRewarded += RewardBasedVideo_OnAdRewarded;
            _handlersOn = rewardBasedVideo;
        }
        rewardBasedVideo.LoadAd(AdRequest.Default(), AdServices.RewardedUnit);
    }

    public void showBanner() => bannerview?.Show();

    public void hideBanner() => bannerview?.Hide();

    /// <summary>Shows the interstitial when it has loaded; otherwise nothing.</summary>
    public void showIntertitial()
    {
        if (interstitial is { IsLoaded: true } ad) ad.Show();
    }

    /// <summary>The rewarded-video request: the no-network dialog, the video, or the video-not-loaded dialog from the next frame on.</summary>
    public void InternetStatus()
    {
        if (!AdServices.Client.NetworkReachable)
        {
            checkNetwork?.SetActive(true);
            return;
        }
        if (rewardBasedVideo is { IsLoaded: true } video)
        {
            video.Show();
            return;
        }
        CheckInternet = true;
    }

    /// <summary>Shows the reward video when one has loaded, else raises the video-not-loaded dialog; no network test.</summary>
    public void ShowVideo()
    {
        if (rewardBasedVideo is { IsLoaded: true } video) video.Show();
        else CheckInternet = true;
    }

    /// <summary>Asks for a new banner and interstitial, or shows the no-network dialog.</summary>
    public void InternetStatusRequestBannerAndBigbanner()
    {
        if (!AdServices.Client.NetworkReachable)
        {
            checkNetwork?.SetActive(true);
            return;
        }
        requestBanner();
        requestInterestitial();
    }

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

    /// <summary>The player is back from the banner: it is released and a new one requested.</summary>
    public void Bannerview_AdClosed(object? sender, EventArgs args)
    {
        ReleaseBanner();
        requestBanner();
    }

    /// <summary>The interstitial was dismissed: it is released and a fresh one starts loading for the next show.</summary>
    public void HandClosed(object? sender, EventArgs args)
    {
        ReleaseInterstitial();
        requestInterestitial();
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
    internal IBannerView? Banner => bannerview;
    internal IInterstitialAd? Interstitial => interstitial;

    private void ReleaseBanner()
    {
        if (bannerview is null) return;
        bannerview.OnAdClosed -= Bannerview_AdClosed;
        bannerview.Destroy();
        bannerview = null;
    }

    private void ReleaseInterstitial()
    {
        if (interstitial is null) return;
        interstitial.OnAdClosed -= HandClosed;
        interstitial.Destroy();
        interstitial = null;
    }
}
