using TileRunner.Engine;

namespace TileRunner.Game;

/// <summary>
/// The desktop's advertising client: house ads for the game itself, drawn by <see cref="HouseAdScreen"/> over the
/// current scene. Loads complete <see cref="LoadSeconds"/> of real time after they are asked for, and fail when the
/// network cannot be reached by then (the game does not handle load failures: the ad simply never shows). A shown
/// banner is a strip along the bottom of the window; clicked, it opens its full-window card, and closing that card
/// raises the banner's closed event. An interstitial is a full-window card with a close button. The reward video
/// is a full-window card with a <see cref="RewardedSeconds"/> countdown bar: the rewarded event when the
/// countdown ends, the closed event when the card is closed (closing it earlier forfeits the reward). Everything
/// is raised from <see cref="ServicePump"/>'s frame step or from a press, so on the main thread.
/// <para>
/// With a <see cref="Pacing"/> (the shipped client has one) a loaded interstitial reports itself loaded only when
/// the pacing allows, as a real network fills only so often; without one it fills whenever it has loaded.
/// </para>
/// </summary>
public sealed class HouseAdClient : IAdClient, IServiceTicker
{
    public const string LoadSecondsSetting = "Ads:LoadSeconds";
    public const float DefaultLoadSeconds = 1.5f;
    public const float RewardedSeconds = 5f;

    /// <summary>The client the shipped settings name, paced by the settings.</summary>
    // Per thread, like every service state: each thread's game (the level verifier runs several) has its own.
    [ThreadStatic] private static HouseAdClient? _shared;
    public static HouseAdClient Shared => _shared ??= new(pacing: new InterstitialPacing());

    private readonly float? _loadSeconds;
    private readonly Func<bool> _systemReachable;
    private readonly List<HouseBanner> _banners = new();
    private readonly List<HouseInterstitial> _interstitials = new();
    private HouseAdScreen? _screen;
    private int _bannerDesigns;
    private int _interstitialDesigns;

    /// <param name="loadSeconds">How long loads take; null reads the setting "Ads:LoadSeconds".</param>
    /// <param name="systemReachable">The operating system's reachability answer (tests put their own).</param>
    /// <param name="pacing">When interstitials may fill; null fills each one as soon as it has loaded.</param>
    public HouseAdClient(float? loadSeconds = null, Func<bool>? systemReachable = null, InterstitialPacing? pacing = null)
    {
        _loadSeconds = loadSeconds;
        Pacing = pacing;
        _systemReachable = systemReachable ?? AdServices.SystemNetworkAvailable;
        Rewarded = new HouseRewardedVideo(this);
    }

    public float LoadSeconds => Math.Max(0f, _loadSeconds ?? Settings.GetFloat(LoadSecondsSetting, DefaultLoadSeconds));

    public bool NetworkReachable => !AdServices.SimulatedOffline && _systemReachable();

    public IRewardBasedVideoAd RewardBasedVideo => Rewarded;

    public InterstitialPacing? Pacing { get; }

    /// <summary>Whether a loaded interstitial may say so now.</summary>
    internal bool FillsInterstitial => Pacing?.Allows ?? true;

    /// <summary>The shared reward video, with its countdown.</summary>
    public HouseRewardedVideo Rewarded { get; }

    /// <summary>Banner views made and not yet released, oldest first.</summary>
    public IReadOnlyList<HouseBanner> Banners => _banners;

    /// <summary>Interstitials made and not yet released, oldest first.</summary>
    public IReadOnlyList<HouseInterstitial> Interstitials => _interstitials;

    public IBannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position)
    {
        var view = new HouseBanner(this, adUnitId, position, (_bannerDesigns++ + 1) % HouseAdScreen.DesignCount);
        _banners.Add(view);
        return view;
    }

    public IInterstitialAd CreateInterstitial(string adUnitId)
    {
        var ad = new HouseInterstitial(this, adUnitId, _interstitialDesigns++ % HouseAdScreen.DesignCount);
        _interstitials.Add(ad);
        return ad;
    }

    /// <summary>The banner drawn now: the newest one that is loaded and shown.</summary>
    public HouseBanner? ShownBanner
    {
        get
        {
            for (var i = _banners.Count - 1; i >= 0; i--)
                if (_banners[i] is { IsLoaded: true, Visible: true } b) return b;
            return null;
        }
    }

    /// <summary>
    /// The banner that has its strip kept free now: the newest shown one that is loaded or still loading, as an app
    /// keeps its banner's place while the ad comes (a failed load gives the place back).
    /// </summary>
    public HouseBanner? PlacedBanner
    {
        get
        {
            for (var i = _banners.Count - 1; i >= 0; i--)
                if (_banners[i] is { Visible: true, Destroyed: false, Load.Now: HouseLoad.State.Loading or HouseLoad.State.Loaded } b) return b;
            return null;
        }
    }

    /// <summary>The card covering the window, if any: a reward video over an interstitial over a banner's card.</summary>
    public HouseCard? OpenCard
    {
        get
        {
            if (Rewarded.Showing) return HouseCard.Rewarded;
            foreach (var ad in _interstitials)
                if (ad.Showing) return HouseCard.Interstitial;
            foreach (var b in _banners)
                if (b.Opened) return HouseCard.Banner;
            return null;
        }
    }

    public void Tick(float unscaledDeltaTime)
    {
        Pacing?.Advance(Time.deltaTime);
        // Walked from the end: a failure's handler may release ads (never one further down) while they are walked.
        for (var i = _banners.Count - 1; i >= 0; i--)
            if (i < _banners.Count) _banners[i].Load.Tick(unscaledDeltaTime, this);
        for (var i = _interstitials.Count - 1; i >= 0; i--)
            if (i < _interstitials.Count) _interstitials[i].Load.Tick(unscaledDeltaTime, this);
        Rewarded.Load.Tick(unscaledDeltaTime, this);
        Rewarded.Advance(unscaledDeltaTime);
        Redraw();
    }

    /// <summary>Brings the current scene's screen in line with the ads' state (made when something is to be drawn).</summary>
    internal void Redraw()
    {
        var pump = ServicePump.Current;
        var needed = PlacedBanner is not null || OpenCard is not null;
        if (pump is null)
        {
            if (!needed) return;
            pump = ServicePump.Ensure();
            if (pump is null) return;
        }
        if (!Component.Live(_screen) || _screen!.gameObject.Scene != pump.gameObject.Scene)
        {
            if (!needed) return;
            _screen = HouseAdScreen.Build(pump.gameObject, this);
        }
        _screen.Show(this);
    }

    /// <summary>Makes sure pending loads get their frame steps.</summary>
    internal static void Pump() => ServicePump.Ensure();

    // No redraw here: releases also come while a scene is being taken down; the next frame step redraws.
    internal void Released(HouseBanner b) => _banners.Remove(b);

    internal void Released(HouseInterstitial ad) => _interstitials.Remove(ad);

    /// <summary>Closes the card on top, as its close button does.</summary>
    public void CloseCard()
    {
        switch (OpenCard)
        {
            case HouseCard.Rewarded:
                Rewarded.Close();
                break;
            case HouseCard.Interstitial:
                _interstitials.Last(a => a.Showing).Close();
                break;
            case HouseCard.Banner:
                _banners.Last(b => b.Opened).CloseCard();
                break;
        }
    }
}

public enum HouseCard { Banner, Interstitial, Rewarded }

/// <summary>A load in progress: complete after the client's delay if the network is reachable then, failed otherwise.</summary>
public sealed class HouseLoad
{
    public enum State { None, Loading, Loaded, Failed }

    private float _remaining;

    public State Now { get; private set; }

    /// <summary>Loads asked for so far.</summary>
    public int Requests { get; private set; }

    public event EventHandler? Failed;

    internal void Begin(HouseAdClient client)
    {
        Requests++;
        if (Now is State.Loading or State.Loaded) return;
        Now = State.Loading;
        _remaining = client.LoadSeconds;
        HouseAdClient.Pump();
    }

    internal void Tick(float dt, HouseAdClient client)
    {
        if (Now != State.Loading) return;
        _remaining -= dt;
        if (_remaining > 1e-6f) return;
        Now = client.NetworkReachable ? State.Loaded : State.Failed;
        if (Now == State.Failed) Failed?.Invoke(this, EventArgs.Empty);
    }

    /// <summary>The loaded ad was used up by a show.</summary>
    internal void UsedUp() => Now = State.None;

    internal void Drop() => Now = State.None;
}

public sealed class HouseBanner : IBannerView
{
    private readonly HouseAdClient _client;

    internal HouseBanner(HouseAdClient client, string unit, AdPosition position, int design)
    {
        _client = client;
        AdUnitId = unit;
        Position = position;
        Design = design;
    }

    public string AdUnitId { get; }
    public AdPosition Position { get; }
    public int Design { get; }
    public HouseLoad Load { get; } = new();
    /// <summary>Banners show as soon as they load unless hidden.</summary>
    public bool Visible { get; private set; } = true;
    public bool Destroyed { get; private set; }
    /// <summary>The player clicked it and its card covers the window.</summary>
    public bool Opened { get; private set; }
    public bool IsLoaded => !Destroyed && Load.Now == HouseLoad.State.Loaded;

    public event EventHandler? OnAdClosed;

    public void LoadAd(AdRequest request)
    {
        if (Destroyed) return;
        Load.Begin(_client);
    }

    public void Show()
    {
        if (Destroyed) return;
        Visible = true;
        _client.Redraw();
    }

    public void Hide()
    {
        if (Destroyed) return;
        Visible = false;
        _client.Redraw();
    }

    public void Destroy()
    {
        if (Destroyed) return;
        Destroyed = true;
        Opened = false;
        Load.Drop();
        _client.Released(this);
    }

    /// <summary>A press on the strip: its card opens over everything.</summary>
    internal void Click()
    {
        if (!IsLoaded || !Visible || Opened) return;
        Opened = true;
        _client.Redraw();
    }

    internal void CloseCard()
    {
        if (!Opened) return;
        Opened = false;
        _client.Redraw();
        OnAdClosed?.Invoke(this, EventArgs.Empty);
    }
}

public sealed class HouseInterstitial : IInterstitialAd
{
    private readonly HouseAdClient _client;

    internal HouseInterstitial(HouseAdClient client, string unit, int design)
    {
        _client = client;
        AdUnitId = unit;
        Design = design;
    }

    public string AdUnitId { get; }
    public int Design { get; }
    public HouseLoad Load { get; } = new();
    public bool Showing { get; private set; }
    public bool Destroyed { get; private set; }
    /// <summary>Loaded, and the client's pacing lets it fill now.</summary>
    public bool IsLoaded => !Destroyed && Load.Now == HouseLoad.State.Loaded && _client.FillsInterstitial;

    public event EventHandler? OnAdClosed;

    public void LoadAd(AdRequest request)
    {
        if (Destroyed || Showing) return;
        Load.Begin(_client);
    }

    /// <summary>Shows the card when loaded; an interstitial shows once.</summary>
    public void Show()
    {
        if (!IsLoaded || Showing) return;
        Load.UsedUp();
        Showing = true;
        _client.Pacing?.InterstitialShown();
        _client.Redraw();
    }

    public void Destroy()
    {
        if (Destroyed) return;
        Destroyed = true;
        Showing = false;
        Load.Drop();
        _client.Released(this);
    }

    internal void Close()
    {
        if (!Showing) return;
        Showing = false;
        _client.Redraw();
        OnAdClosed?.Invoke(this, EventArgs.Empty);
    }
}

public sealed class HouseRewardedVideo : IRewardBasedVideoAd
{
    private readonly HouseAdClient _client;

    internal HouseRewardedVideo(HouseAdClient client) => _client = client;

    public HouseLoad Load { get; } = new();
    /// <summary>The unit the last load asked for.</summary>
    public string? Unit { get; private set; }
    public bool Showing { get; private set; }
    /// <summary>Real seconds the card has been up.</summary>
    public float Watched { get; private set; }
    /// <summary>The countdown ran out while showing: the reward was raised.</summary>
    public bool Earned { get; private set; }
    public bool IsLoaded => Load.Now == HouseLoad.State.Loaded;
    public float SecondsLeft => Math.Max(0f, HouseAdClient.RewardedSeconds - Watched);

    public event EventHandler? OnAdRewarded;
    public event EventHandler? OnAdClosed;

    public void LoadAd(AdRequest request, string adUnitId)
    {
        Unit = adUnitId;
        if (Showing) return;
        Load.Begin(_client);
    }

    public void Show()
    {
        if (!IsLoaded || Showing) return;
        Load.UsedUp();
        Showing = true;
        Watched = 0f;
        Earned = false;
        _client.Redraw();
    }

    internal void Advance(float dt)
    {
        if (!Showing || Earned) return;
        Watched = Math.Min(HouseAdClient.RewardedSeconds, Watched + dt);
        if (Watched < HouseAdClient.RewardedSeconds - 1e-4f) return;
        Earned = true;
        OnAdRewarded?.Invoke(this, EventArgs.Empty);
    }

    internal void Close()
    {
        if (!Showing) return;
        Showing = false;
        _client.Redraw();
        OnAdClosed?.Invoke(this, EventArgs.Empty);
    }
}
