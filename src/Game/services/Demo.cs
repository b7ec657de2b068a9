using TileRunner.Engine;

namespace TileRunner.Game;

/// <summary>
/// The advertising controller: one banner, one interstitial and the shared reward video. The desktop build has
/// no advertising service yet, so showing and hiding do nothing; the run calls them at its own moments.
/// </summary>
public class Demo : Behaviour
{
    /// <summary>The first controller created; later ones leave it alone.</summary>
    public static Demo? _instance;

    /// <summary>Dialog telling that no video could be shown (from the scene).</summary>
    public GameObject? CheckNoloadVideoDialog;

    /// <summary>Dialog telling that there is no network (from the scene).</summary>
    public GameObject? checkNetwork;

    private bool CheckInternet;

    protected override void OnCreate()
    {
        if (!Live(_instance)) _instance = this;
    }

    // Filled in by the advertising service client.
    public void requestBanner() { }

    // Filled in by the advertising service client.
    public void requestInterestitial() { }

    // Filled in by the advertising service client.
    public void RequestRewardBasedVideo() { }

    /// <summary>Shows the current banner view; none exists without an advertising service.</summary>
    public void showBanner() { }

    /// <summary>Hides the current banner view; none exists without an advertising service.</summary>
    public void hideBanner() { }

    /// <summary>Shows the interstitial when it has loaded; nothing ever loads without an advertising service.</summary>
    public void showIntertitial() { }

    // The rewarded-video request with its network test comes with the advertising service client.
    public void InternetStatus() { }

    // The rewarded-video show comes with the advertising service client.
    public void ShowVideo() { }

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

    internal bool VideoDialogPending => CheckInternet;
}
