namespace TileRunner.Game;

/// <summary>
/// Ads turned off ("Ads:Client": "None"): banner views and interstitials are made and asked for as usual but never
/// load, and the reward video never has one, so the controller's sequence runs unchanged and shows nothing. The
/// network counts as reachable: with ads off there is no network to miss, and the video dialog tells the player
/// that videos are off rather than to connect.
/// </summary>
public sealed class NoAdClient : IAdClient
{
    // Per thread, like every service state: each thread's game (the level verifier runs several) has its own.
    [ThreadStatic] private static NoAdClient? _shared;
    public static NoAdClient Shared => _shared ??= new();

    public IRewardBasedVideoAd RewardBasedVideo { get; } = new NoVideo();
    public bool NetworkReachable => true;

    public IBannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position) => new NoBanner(adUnitId);

    public IInterstitialAd CreateInterstitial(string adUnitId) => new NoInterstitial(adUnitId);

    private sealed class NoBanner(string unit) : IBannerView
    {
        public string AdUnitId => unit;
        public void LoadAd(AdRequest request) { }
        public void Show() { }
        public void Hide() { }
        public void Destroy() { }
        public event EventHandler? OnAdClosed { add { } remove { } }
    }

    private sealed class NoInterstitial(string unit) : IInterstitialAd
    {
        public string AdUnitId => unit;
        public bool IsLoaded => false;
        public void LoadAd(AdRequest request) { }
        public void Show() { }
        public void Destroy() { }
        public event EventHandler? OnAdClosed { add { } remove { } }
    }

    private sealed class NoVideo : IRewardBasedVideoAd
    {
        public bool IsLoaded => false;
        public void LoadAd(AdRequest request, string adUnitId) { }
        public void Show() { }
        public event EventHandler? OnAdRewarded { add { } remove { } }
        public event EventHandler? OnAdClosed { add { } remove { } }
    }
}
