using System.Net.NetworkInformation;
using TileRunner.Engine;

namespace TileRunner.Game;

/// <summary>The size a banner view is made in.</summary>
public enum AdSize
{
    /// <summary>The full width of the screen, its height chosen by the client.</summary>
    SmartBanner,
}

/// <summary>Where a banner view sits on the screen.</summary>
public enum AdPosition
{
    Bottom,
    Top,
}

/// <summary>What an ad load asks for. The game only ever asks with the default request: no keywords, targeting or extras.</summary>
public sealed class AdRequest
{
    private AdRequest() { }

    /// <summary>The client's default request.</summary>
    public static AdRequest Default() => new();
}

/// <summary>A banner view: made for a unit, loaded, shown, hidden and released; raises closed when the player is back from it.</summary>
public interface IBannerView
{
    string AdUnitId { get; }
    void LoadAd(AdRequest request);
    void Show();
    void Hide();
    /// <summary>Releases the view: it is drawn no more and raises nothing after this.</summary>
    void Destroy();
    event EventHandler? OnAdClosed;
}

/// <summary>An interstitial: made for a unit, loaded, asked whether it has loaded, shown once and released; raises closed when dismissed.</summary>
public interface IInterstitialAd
{
    string AdUnitId { get; }
    void LoadAd(AdRequest request);
    bool IsLoaded { get; }
    void Show();
    void Destroy();
    event EventHandler? OnAdClosed;
}

/// <summary>
/// The one shared reward-video service: loads a request for a unit, says whether a video has loaded and shows it;
/// raises rewarded when the viewer has earned the reward and closed when the video is dismissed.
/// </summary>
public interface IRewardBasedVideoAd
{
    void LoadAd(AdRequest request, string adUnitId);
    bool IsLoaded { get; }
    void Show();
    event EventHandler? OnAdRewarded;
    event EventHandler? OnAdClosed;
}

/// <summary>The advertising client the controller talks to.</summary>
public interface IAdClient
{
    IBannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position);
    IInterstitialAd CreateInterstitial(string adUnitId);
    /// <summary>The one reward-video service every caller shares.</summary>
    IRewardBasedVideoAd RewardBasedVideo { get; }
    /// <summary>Whether the network can be reached now.</summary>
    bool NetworkReachable { get; }
}

/// <summary>
/// Which advertising client the game uses. The setting "Ads:Client" set to "House" (as shipped) gives the house
/// ads of <see cref="HouseAdClient"/>, with the network's reachability asked of the operating system; "None" turns
/// ads off (<see cref="NoAdClient"/>: nothing ever fills, and the reward video reports none); anything else (runs
/// without the shipped settings: tests, tools) gives <see cref="InstantAdClient"/>, which draws nothing and
/// answers at once. The setting "Offline" (--offline) makes the network unreachable.
/// <para>
/// The game tells the client of the moments its pacing counts (<see cref="NoteLevelFinished"/>,
/// <see cref="NotePlayPressed"/>, <see cref="NoteDeath"/>); clients without pacing ignore them.
/// </para>
/// </summary>
public static class AdServices
{
    public const string ClientSetting = "Ads:Client";
    public const string HouseClient = "House";
    public const string NoClient = "None";

    /// <summary>A client put in place by code; it wins over the setting (tests).</summary>
    [field: ThreadStatic] internal static IAdClient? Override { get; set; }

    // Asked for every frame (the services' pump ticks the client).
    [ProcessWide("a read of the settings, which are the process's, kept until they change")]
    private static readonly KeptSetting<string> ClientChoice = new(ClientSetting, static key => Settings.Get(key));

    public static IAdClient Client =>
        Override ?? ClientChoice.Value switch
        {
            HouseClient => HouseAdClient.Shared,
            NoClient => NoAdClient.Shared,
            _ => InstantAdClient.Shared,
        };

    /// <summary>Ads are turned off: no banner, no interstitial, no video.</summary>
    public static bool AdsOff => Client is NoAdClient;

    private static InterstitialPacing? Pacing => (Client as HouseAdClient)?.Pacing;

    /// <summary>The runner reached a level's goal.</summary>
    public static void NoteLevelFinished() => Pacing?.LevelFinished();

    /// <summary>The menu's PLAY was pressed (before it asks for its interstitial).</summary>
    public static void NotePlayPressed() => Pacing?.PlayPressed();

    /// <summary>The runner died.</summary>
    public static void NoteDeath() => Pacing?.Died();

    /// <summary>The unit identifiers, from the settings.</summary>
    public static string BannerUnit => Settings.Get("Ads:BannerUnit", "tilerunner-banner");
    public static string InterstitialUnit => Settings.Get("Ads:InterstitialUnit", "tilerunner-interstitial");
    public static string RewardedUnit => Settings.Get("Ads:RewardedUnit", "tilerunner-rewarded");

    /// <summary>Whether the setting "Offline" (--offline) simulates a machine with no network.</summary>
    public static bool SimulatedOffline => Settings.GetBool("Offline");

    /// <summary>The operating system's answer: reachable when any interface other than the loopback is up.</summary>
    public static bool SystemNetworkAvailable()
    {
        try
        {
            return NetworkInterface.GetIsNetworkAvailable();
        }
        catch (NetworkInformationException e)
        {
            Log.Warning($"Ads: the network state could not be read ({e.Message}); taken as unreachable");
            return false;
        }
    }
}

/// <summary>
/// The client used where no house ads are asked for (tests, tools): it draws nothing. Every load is complete at
/// once; banners never close; a shown interstitial is dismissed on the next frame; the reward video is
/// <see cref="RewardVideoService"/>. The network is reachable unless the setting "Offline" says otherwise.
/// </summary>
public sealed class InstantAdClient : IAdClient, IServiceTicker
{
    // Per thread, like every service state: each thread's game (the level verifier runs several) has its own.
    [ThreadStatic] private static InstantAdClient? _shared;
    public static InstantAdClient Shared => _shared ??= new();

    private readonly List<InstantInterstitial> _closing = new();

    public IRewardBasedVideoAd RewardBasedVideo => RewardVideoService.Instance;
    public bool NetworkReachable => !AdServices.SimulatedOffline;

    public IBannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position) => new InstantBanner(adUnitId);

    public IInterstitialAd CreateInterstitial(string adUnitId) => new InstantInterstitial(this, adUnitId);

    void IServiceTicker.Tick(float unscaledDeltaTime)
    {
        RewardVideoService.Instance.Tick(unscaledDeltaTime);
        if (_closing.Count == 0) return;
        var due = _closing.ToArray();
        _closing.Clear();
        foreach (var ad in due) ad.RaiseClosed();
    }

    private sealed class InstantBanner(string unit) : IBannerView
    {
        public string AdUnitId => unit;
        public void LoadAd(AdRequest request) { }
        public void Show() { }
        public void Hide() { }
        public void Destroy() { }
        public event EventHandler? OnAdClosed { add { } remove { } }
    }

    private sealed class InstantInterstitial(InstantAdClient client, string unit) : IInterstitialAd
    {
        private bool _destroyed;

        public string AdUnitId => unit;
        public bool IsLoaded { get; private set; }
        public event EventHandler? OnAdClosed;

        public void LoadAd(AdRequest request) => IsLoaded = !_destroyed;

        public void Show()
        {
            if (!IsLoaded) return;
            IsLoaded = false;
            client._closing.Add(this);
            ServicePump.Ensure();
        }

        public void Destroy()
        {
            _destroyed = true;
            IsLoaded = false;
            client._closing.Remove(this);
        }

        internal void RaiseClosed()
        {
            if (!_destroyed) OnAdClosed?.Invoke(this, EventArgs.Empty);
        }
    }
}

/// <summary>
/// The instant client's reward video: a load makes one video available at once; showing it uses that video up,
/// waits <see cref="PlaySeconds"/> of real time (the time scale does not hold it, as a video plays over a paused
/// game) and then raises the rewarded event followed by the closed event, on the main thread.
/// </summary>
public sealed class RewardVideoService : IRewardBasedVideoAd
{
    /// <summary>Real seconds a shown video takes before it reports the reward.</summary>
    public const float PlaySeconds = 1f;

    /// <summary>The one shared service.</summary>
    [ThreadStatic] private static RewardVideoService? _instance;
    public static RewardVideoService Instance => _instance ??= new();

    private double _playing = -1;

    public bool IsLoaded { get; private set; }

    /// <summary>The unit the last load asked for.</summary>
    public string? Unit { get; private set; }

    /// <summary>Loads asked for so far.</summary>
    public int Loads { get; private set; }

    public bool IsPlaying => _playing >= 0;

    public event EventHandler? OnAdRewarded;
    public event EventHandler? OnAdClosed;

    public void LoadAd(AdRequest request, string adUnitId)
    {
        Unit = adUnitId;
        Loads++;
        IsLoaded = true;
    }

    public void Show()
    {
        if (!IsLoaded || IsPlaying) return;
        IsLoaded = false;
        _playing = 0;
        ServicePump.Ensure();
    }

    internal void Tick(float unscaledDeltaTime)
    {
        if (!IsPlaying) return;
        _playing += unscaledDeltaTime;
        if (_playing < PlaySeconds - 1e-6) return;
        _playing = -1;
        OnAdRewarded?.Invoke(this, EventArgs.Empty);
        OnAdClosed?.Invoke(this, EventArgs.Empty);
    }

    /// <summary>Back to the state of a fresh start (tests).</summary>
    internal void Reset()
    {
        IsLoaded = false;
        Unit = null;
        Loads = 0;
        _playing = -1;
        OnAdRewarded = null;
        OnAdClosed = null;
    }
}
