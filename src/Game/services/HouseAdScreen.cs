using System.Collections.Immutable;
using System.Globalization;
using System.Numerics;
using TileRunner.Engine;
using static TileRunner.Game.ServiceUi;
using static TileRunner.Game.WidgetKit;

namespace TileRunner.Game;

/// <summary>
/// Draws the house ads of <see cref="HouseAdClient"/> on a canvas over everything else of the scene: the banner
/// strip along the bottom (or top) of the window, and the full-window cards (a banner's card, the interstitial,
/// the reward video with its countdown bar), each with its close button. The cards take every press, so nothing
/// under them can be pressed while one is up. What the cards show is the game itself: its path of tiles, its
/// runners, its colour zones, its snails; nothing is fetched from anywhere.
/// <para>
/// The banner never covers the world: while it is up the main camera draws only into the part of the window beside
/// its strip, and the run's view is laid out there, whole and a little smaller. The view takes the strip's room at
/// once when the banner comes (it comes as a run starts) and gives it back over <see cref="ViewEaseSeconds"/> when
/// the banner goes (at the game-over panel), so nothing jumps under the panel.
/// </para>
/// </summary>
[ExecutionOrder(-200)]
public sealed class HouseAdScreen : Behaviour
{
    public const string ObjectName = "House Ads";
    /// <summary>Over the scene's canvases and over the leaderboard screen.</summary>
    public const int SortingOrder = 900;
    public const float BannerHeight = 120f;
    /// <summary>Real seconds each banner line stays before the next one.</summary>
    public const float BannerLineSeconds = 6f;
    /// <summary>Real seconds the world's view takes to spread back over a banner's strip once the banner is gone.</summary>
    public const float ViewEaseSeconds = 0.3f;

    private static readonly ImmutableArray<(string face, string text)> BannerLines =
    [
        ("face/3", "TileRunner: {levels} levels, one tap.\nHow far can you run?"),
        ("face/12", "{runners} runners to unlock.\nWho joins you next?"),
        ("face/snail", "Out of snails? Trade your diamonds\nor watch a video for more."),
    ];

    private sealed record Design(string Title, string Caption, Color Background);

    private static readonly ImmutableArray<Design> Designs =
    [
        new("ONE TAP", "Tap on an arrow to turn,\non a jump tile to leap.", new Color(0.24f, 0.745f, 0.545f, 1f)),
        new("{runners} RUNNERS", "A new runner joins as you climb.\nTick several and they take turns.", new Color(0.46f, 0.33f, 0.78f, 1f)),
        new("TEN ZONES", "Every colour zone sets its own pace.\n{levels} levels: how far can you go?", new Color(0.95f, 0.52f, 0.26f, 1f)),
    ];

    /// <summary>An ad's text with the game's own figures: the levels the content holds and the runners of the roster.</summary>
    private static string Figures(string text) => text
        .Replace("{levels}", LevelCatalog.Count.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
        .Replace("{runners}", CharacterManager.CharacterCount.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);

    public static int DesignCount => Designs.Length;

    public GameObject Banner { get; private set; } = null!;
    /// <summary>The banner's place, a plain strip kept while a shown banner's ad is still on its way.</summary>
    public GameObject BannerSpace { get; private set; } = null!;
    public GameObject BannerCard { get; private set; } = null!;
    public GameObject Interstitial { get; private set; } = null!;
    public GameObject Rewarded { get; private set; } = null!;
    public Image RewardFill { get; private set; } = null!;
    public Text RewardCountdown { get; private set; } = null!;

    private Text _bannerText = null!;
    private Image _bannerFace = null!;
    private int _bannerLine = -1;
    private int _countdownShown = -1;
    private readonly Dictionary<GameObject, int> _cardDesign = new();
    private HouseAdClient? _client;
    private float? _heldTimeScale;
    // The share of the window's height the banner's strip takes from the main camera now, and on which edge.
    private float _reserved;
    private float _easeSpan;
    private bool _reservedAtTop;

    /// <summary>The screen under the pump's object, built hidden.</summary>
    public static HouseAdScreen Build(GameObject pump, HouseAdClient client)
    {
        var canvas = ServiceUi.Canvas(pump, ObjectName, SortingOrder);
        var screen = canvas.AddComponent<HouseAdScreen>();
        screen._client = client;
        screen.BuildBanner(canvas, client);
        screen.BannerCard = screen.BuildCard(canvas, "BannerCard", client);
        screen.Interstitial = screen.BuildCard(canvas, "Interstitial", client);
        screen.BuildRewarded(canvas, client);
        return screen;
    }

    /// <summary>
    /// A card covers the window as another application would: its taps go to the card, and the back key closes
    /// the card instead of leaving the scene. Under a banner's card or an interstitial the game holds still (game
    /// time stops until the card closes), so a run beneath is not lost; a reward video is asked for from a panel
    /// with no run beneath, and the reward it earns is granted on game time while it is still up. Runs before
    /// every other behaviour of the frame.
    /// </summary>
    /// <summary>Before the frame's steps, where the runner takes its tap: none reaches it while a card is up.</summary>
    protected override void OnInput()
    {
        if (_client is { OpenCard: not null }) Input.ConsumeTap();
    }

    protected override void OnUpdate()
    {
        FitCameraBesideBanner(Time.unscaledDeltaTime);
        if (_client is { OpenCard: { } card } client)
        {
            if (_heldTimeScale is null && card != HouseCard.Rewarded)
            {
                _heldTimeScale = Time.timeScale;
                Time.timeScale = 0f;
            }
            Input.ConsumeTap();
            if (Input.back)
            {
                Input.Consume(InputAction.Back);
                CloseCard(client);
            }
            return;
        }
        ReleaseTime();
    }

    protected override void OnDestroyed() => ReleaseTime();

    /// <summary>Closes the card on top, with the game's card-closing sound.</summary>
    private static void CloseCard(HouseAdClient client)
    {
        if (client.OpenCard is null) return;
        if (Live(SoundManager._instance)) SoundManager._instance!.CardClose();
        client.CloseCard();
    }

    /// <summary>The main camera's part of the window: all of it but the banner's strip while the banner is up.</summary>
    private void FitCameraBesideBanner(float unscaledDeltaTime)
    {
        var target = 0f;
        if (_client?.PlacedBanner is { } placed && Screen.height > 0)
        {
            var strip = BannerSpace.GetComponent<RectTransform>()!.screenRect;
            _reservedAtTop = placed.Position == AdPosition.Top;
            target = Mathx.Clamp01((_reservedAtTop ? Screen.height - strip.y : strip.yMax) / Screen.height);
        }
        if (target >= _reserved) _reserved = _easeSpan = target;
        else _reserved = MathF.Max(target, _reserved - _easeSpan * unscaledDeltaTime / ViewEaseSeconds);
        var cam = Camera.main;
        if (cam is null) return;
        var wanted = _reservedAtTop ? new Rect(0f, 0f, 1f, 1f - _reserved) : new Rect(0f, _reserved, 1f, 1f - _reserved);
        if (cam.rect != wanted) cam.rect = wanted;
    }

    /// <summary>Game time runs again as it ran before the card, unless something else set it meanwhile.</summary>
    private void ReleaseTime()
    {
        if (_heldTimeScale is not { } held) return;
        _heldTimeScale = null;
        if (Time.timeScale == 0f) Time.timeScale = held;
    }

    /// <summary>Shows what the client's ads say should be up.</summary>
    public void Show(HouseAdClient client)
    {
        var placed = client.PlacedBanner;
        if (placed is not null)
        {
            var y = placed.Position == AdPosition.Top ? 1f : 0f;
            foreach (var strip in (ReadOnlySpan<GameObject>)[Banner, BannerSpace])
            {
                var rt = strip.GetComponent<RectTransform>()!;
                rt.anchorMin = new Vector2(0f, y);
                rt.anchorMax = new Vector2(1f, y);
                rt.pivot = new Vector2(0.5f, y);
            }
        }
        var banner = client.ShownBanner;
        Banner.SetActive(banner is not null);
        BannerSpace.SetActive(placed is not null && banner is null);
        if (banner is not null)
        {
            var line = (int)(Time.unscaledTimeAsDouble / BannerLineSeconds) % BannerLines.Length;
            if (line != _bannerLine)
            {
                _bannerLine = line;
                _bannerFace.sprite = Resources.LoadSprite(BannerLines[line].face);
                _bannerText.text = Figures(BannerLines[line].text);
            }
        }

        // A banner shown in this frame's press already has its strip to itself when the frame is drawn.
        FitCameraBesideBanner(0f);

        var card = client.OpenCard;
        ShowCard(BannerCard, card == HouseCard.Banner ? client.Banners.LastOrDefault(b => b.Opened)?.Design : null);
        ShowCard(Interstitial, card == HouseCard.Interstitial ? client.Interstitials.LastOrDefault(a => a.Showing)?.Design : null);

        var video = client.Rewarded;
        Rewarded.SetActive(card == HouseCard.Rewarded);
        if (!video.Showing) return;
        RewardFill.fillAmount = Mathx.Clamp01(video.Watched / HouseAdClient.RewardedSeconds);
        // The label changes once a second (0 once the reward is earned).
        var left = video.Earned ? 0 : Math.Max(1, (int)MathF.Ceiling(video.SecondsLeft - 1e-3f));
        if (left == _countdownShown) return;
        _countdownShown = left;
        RewardCountdown.text = left == 0
            ? "Reward earned: +" + Shop.SnailsPerGrant.ToString(CultureInfo.InvariantCulture) + " snails!"
            : "Reward in " + left.ToString(CultureInfo.InvariantCulture) + " s";
    }

    private void ShowCard(GameObject card, int? design)
    {
        card.SetActive(design is not null);
        if (design is not { } d || (_cardDesign.TryGetValue(card, out var shown) && shown == d)) return;
        _cardDesign[card] = d;
        card.GetComponent<Image>()!.color = Designs[d].Background;
        for (var i = 0; i < Designs.Length; i++) card.transform.Find("Picture" + i)!.gameObject.SetActive(i == d);
        card.transform.Find("Title")!.gameObject.GetComponent<Text>()!.text = Figures(Designs[d].Title);
        card.transform.Find("TitleShadow")!.gameObject.GetComponent<Text>()!.text = Figures(Designs[d].Title);
        card.transform.Find("Caption")!.gameObject.GetComponent<Text>()!.text = Figures(Designs[d].Caption);
    }

    // ---- building ----

    private void BuildBanner(GameObject canvas, HouseAdClient client)
    {
        BannerSpace = Widget(canvas, "BannerSpace", new Vector2(0f, 0f), new Vector2(1f, 0f), Vector2.Zero, new Vector2(0f, BannerHeight));
        BannerSpace.GetComponent<RectTransform>()!.pivot = new Vector2(0.5f, 0f);
        Picture(BannerSpace, null, Night);
        BannerSpace.SetActive(false);

        Banner = Widget(canvas, "Banner", new Vector2(0f, 0f), new Vector2(1f, 0f), Vector2.Zero, new Vector2(0f, BannerHeight));
        Banner.GetComponent<RectTransform>()!.pivot = new Vector2(0.5f, 0f);
        Picture(Banner, null, Night, raycast: true);
        Banner.AddComponent<Button>().onClick.AddListener(() => client.ShownBanner?.Click());
        Picture(Widget(Banner, "Edge", new Vector2(0f, 1f), new Vector2(1f, 1f), Vector2.Zero, new Vector2(0f, 4f)), null, Orange);
        AdTag(Banner, Left, new Vector2(24f, 0f));
        _bannerFace = Icon(Banner, "Face", "face/3", Left, new Vector2(116f, 0f), new Vector2(92f, 92f));
        _bannerText = Label(Banner, "Text", "", Left, new Vector2(224f, 2f), new Vector2(400f, 100f), 30, Color.white, TextAlignment.MiddleLeft, bold: false);
        Icon(Banner, "Go", "ui/btn_play", Right, new Vector2(-22f, 0f), new Vector2(80f, 80f));
        Banner.SetActive(false);
    }

    /// <summary>A full-window house card with one picture per design; its close and play buttons close it.</summary>
    private GameObject BuildCard(GameObject canvas, string name, HouseAdClient client)
    {
        var card = Stretch(canvas, name);
        Picture(card, null, Designs[0].Background, raycast: true).fillsWindow = true;
        Icon(card, "Glow", "fx/ring", Centre, new Vector2(0f, 40f), new Vector2(620f, 620f), new Color(1f, 1f, 1f, 0.16f));
        Header(card, client);
        Label(card, "TitleShadow", Figures(Designs[0].Title), Top, new Vector2(0f, -256f), new Vector2(680f, 130f), 96, new Color(0f, 0f, 0f, 0.18f));
        Label(card, "Title", Figures(Designs[0].Title), Top, new Vector2(0f, -248f), new Vector2(680f, 130f), 96, Color.white);

        var path = Widget(card, "Picture0", Centre, new Vector2(0f, 40f), new Vector2(600f, 500f));
        // The path in the first zone's skin, as the card's green is that zone's.
        var skin = Editor.Zones.Green;
        (string sprite, float x, float y)[] tiles =
        [
            (skin.Start, -220f, -230f), (skin.Ground, -220f, -120f), (skin.Arrow + "_right", -220f, -10f), (skin.Ground, -110f, -10f),
            (skin.Jump + "_right", 0f, -10f), (skin.Ground, 110f, -10f), (skin.Arrow, 220f, -10f), ("tile/goal", 220f, 100f),
        ];
        foreach (var (sprite, x, y) in tiles) Icon(path, "Tile", sprite, Centre, new Vector2(x, y), new Vector2(112f, 112f));
        Icon(path, "Diamond", "pickup/diamond", Centre, new Vector2(0f, 78f), new Vector2(72f, 72f));
        Icon(path, "Shadow", "fx/shadow", Centre, new Vector2(-110f, -30f), new Vector2(100f, 50f), new Color(1f, 1f, 1f, 0.6f));
        Icon(path, "Runner", "char/2", Centre, new Vector2(-110f, 22f), new Vector2(124f, 124f));
        Icon(path, "Tap", "ui/icon_tap", Centre, new Vector2(-220f, 110f), new Vector2(96f, 96f));

        var runners = Widget(card, "Picture1", Centre, new Vector2(0f, 40f), new Vector2(600f, 500f));
        int[] faces = [1, 4, 6, 9, 11, 13, 16, 19];
        for (var i = 0; i < faces.Length; i++)
        {
            var at = new Vector2(-222f + 148f * (i % 4), i < 4 ? 80f : -80f);
            Icon(runners, "Slot" + i, "ui/slot", Centre, at, new Vector2(136f, 136f), new Color(1f, 1f, 1f, 0.9f));
            Icon(runners, "Face" + i, "face/" + faces[i].ToString(CultureInfo.InvariantCulture), Centre, at, new Vector2(112f, 112f));
        }
        Icon(runners, "Star", "ui/icon_star", Centre, new Vector2(0f, 200f), new Vector2(84f, 84f));

        var zones = Widget(card, "Picture2", Centre, new Vector2(0f, 40f), new Vector2(600f, 500f));
        string[] zoneTiles = ["tile/zone_green", "tile/zone_blue", "tile/zone_violet", "tile/zone_orange", "tile/zone_pink"];
        for (var i = 0; i < zoneTiles.Length; i++) Icon(zones, "Zone" + i, zoneTiles[i], Centre, new Vector2(-232f + 116f * i, -60f), new Vector2(112f, 112f));
        Icon(zones, "Shadow", "fx/shadow", Centre, new Vector2(0f, 20f), new Vector2(120f, 56f), new Color(1f, 1f, 1f, 0.6f));
        Icon(zones, "Runner", "char/7", Centre, new Vector2(0f, 110f), new Vector2(160f, 160f));
        Icon(zones, "Cup", "ui/cup", Centre, new Vector2(232f, 120f), new Vector2(110f, 110f));

        Label(card, "Caption", Figures(Designs[0].Caption), Bottom, new Vector2(0f, 300f), new Vector2(660f, 130f), 40, Color.white, bold: false);
        var play = Widget(card, "Play", Bottom, new Vector2(0f, 150f), new Vector2(420f, 120f));
        Picture(play, Resources.LoadSprite("ui/btn_wide_orange"), raycast: true);
        play.AddComponent<Button>().onClick.AddListener(() => CloseCard(client));
        Label(play, "Label", "KEEP RUNNING", Centre, new Vector2(0f, 4f), new Vector2(400f, 110f), 46, Color.white);
        card.SetActive(false);
        return card;
    }

    private void BuildRewarded(GameObject canvas, HouseAdClient client)
    {
        Rewarded = Stretch(canvas, "Rewarded");
        Picture(Rewarded, null, Night, raycast: true).fillsWindow = true;
        Header(Rewarded, client);
        Label(Rewarded, "Title", "FREE SNAILS", Top, new Vector2(0f, -248f), new Vector2(680f, 130f), 96, Color.white);
        Icon(Rewarded, "Glow", "fx/ring", Centre, new Vector2(0f, 110f), new Vector2(420f, 420f), new Color(1f, 0.8f, 0.3f, 0.45f));
        Icon(Rewarded, "Snail", "char/snail", Centre, new Vector2(0f, 120f), new Vector2(280f, 280f));
        Icon(Rewarded, "SnailIcon", "ui/icon_snail", Centre, new Vector2(-96f, -140f), new Vector2(80f, 80f));
        Label(Rewarded, "Gain", "+" + Shop.SnailsPerGrant.ToString(CultureInfo.InvariantCulture), Centre, new Vector2(30f, -140f), new Vector2(160f, 90f), 72, Color.white,
            TextAlignment.MiddleLeft);
        Label(Rewarded, "Caption", "Watch to the end to earn them.", Bottom, new Vector2(0f, 370f), new Vector2(660f, 60f), 38, new Color(1f, 1f, 1f, 0.85f), bold: false);

        var bar = Widget(Rewarded, "Countdown", Bottom, new Vector2(0f, 290f), new Vector2(560f, 40f));
        Picture(bar, Resources.LoadSprite("ui/slot"), new Color(1f, 1f, 1f, 0.18f));
        RewardFill = Picture(Stretch(bar, "Fill"), Resources.LoadSprite("ui/slot"), Orange);
        RewardFill.fillAmount = 0f;
        RewardCountdown = Label(Rewarded, "Seconds", "", Bottom, new Vector2(0f, 212f), new Vector2(560f, 60f), 40, Color.white);
        Rewarded.SetActive(false);
    }

    /// <summary>The "AD" tag, the game's name and the close button along the top of a card.</summary>
    private static void Header(GameObject card, HouseAdClient client)
    {
        AdTag(card, TopLeft, new Vector2(40f, -48f));
        Label(card, "Brand", "TileRunner", TopLeft, new Vector2(134f, -44f), new Vector2(320f, 56f), 34, new Color(1f, 1f, 1f, 0.85f), TextAlignment.MiddleLeft);
        IconButton(card, "Close", "ui/btn_close", TopRight, new Vector2(-28f, -28f), 104f, () => CloseCard(client));
    }

    private static void AdTag(GameObject parent, Vector2 anchor, Vector2 at)
    {
        var tag = Widget(parent, "AdTag", anchor, at, new Vector2(80f, 44f));
        Picture(tag, Resources.LoadSprite("ui/slot"), new Color(1f, 0.85f, 0.3f, 1f));
        Label(tag, "Label", "AD", Centre, new Vector2(0f, 1f), new Vector2(80f, 44f), 28, Ink);
    }
}
