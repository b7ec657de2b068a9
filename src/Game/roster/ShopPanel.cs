using System.Numerics;
using TileRunner.Engine;
using static TileRunner.Game.RosterUi;
using static TileRunner.Game.WidgetKit;

namespace TileRunner.Game;

/// <summary>
/// The snail shop's content: the snails owned, the two offers (200 banked diamonds for 2 snails, a video for
/// 2 snails) with their buttons, and the pair of state badges the shop switches: "no snails left" and "snails
/// ready". Also the two dialogs of the video path (no network, no video loaded), over the whole game-over panel.
/// </summary>
public static class ShopPanel
{
    public const string ShopObject = "Shop";
    public const string NoNetworkDialog = "NoNetworkDialog";
    public const string NoVideoDialog = "NoVideoDialog";

    /// <summary>The shop behaviour on its own object named "Shop" (the panel's video button calls it by that name).</summary>
    public static Shop CreateShop()
    {
        var go = new GameObject(ShopObject);
        return go.AddComponent<Shop>();
    }

    /// <summary>Fills the shop's content area and hands the snail counter and the state badges to the shop.</summary>
    public static void Build(GameObject content, Shop shop)
    {
        var target = shop.gameObject;

        // What is owned: the snails (the shop's counter) and the banked diamonds the trade spends.
        var owned = Pill(content, "Owned", new Vector2(-135f, -2f), "ui/icon_snail");
        shop.snailText = Label(owned, "Count", "0", Right, new Vector2(-24f, 0f), new Vector2(140f, 90f), 60, Ink);
        var bank = Pill(content, "Bank", new Vector2(135f, -2f), "ui/icon_diamond");
        var bankText = Label(bank, "Count", "0", Right, new Vector2(-24f, 0f), new Vector2(140f, 90f), 52, Ink);
        var bankLabel = bank.AddComponent<StoredNumberLabel>();
        bankLabel.key = Progress.PrefKeys.DiamondTotal;
        bankLabel.label = bankText;

        var trade = Offer(content, "Trade", -128f, "ui/icon_diamond", Shop.TradePrice.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "ui/btn_wide_green", "TRADE", target, nameof(Shop.MinusDiamond));
        var look = trade.AddComponent<TradeButton>();
        look.button = trade.GetComponent<Button>();
        look.caption = trade.transform.Find("Label")?.gameObject.GetComponent<Text>();
        shop.tradeButton = trade;
        Offer(content, "Video", -240f, "ui/btn_video", "VIDEO",
            "ui/btn_wide_orange", "WATCH", target, nameof(Shop.FreeVideoPorn));

        var none = Badge(content, "NoSnail", "No snails left: pick an offer", new Color(0.93f, 0.36f, 0.4f, 1f));
        var ready = Badge(content, "SnailsReady", "Snails ready: close and tap REVIVE", Picked);
        ready.SetActive(false);
        shop.buttonSnail = [none, ready];
    }

    public const string VideosOffMessage = "Videos are turned off.\nTrade diamonds for snails.";

    /// <summary>The no-network and no-video dialogs over the game-over panel, each closed by its button on the ad controller.</summary>
    public static void BuildDialogs(GameObject panel, Demo ads)
    {
        ads.checkNetwork = Dialog(panel, NoNetworkDialog, "NO NETWORK", "Connect to the internet\nto watch a video.",
            ads.gameObject, nameof(Demo.DisableCheckInternetDialog));
        // With ads turned off no video ever comes: the dialog says so instead of asking the player to wait.
        var message = AdServices.AdsOff ? VideosOffMessage : "No video is ready yet.\nTry again in a moment.";
        ads.CheckNoloadVideoDialog = Dialog(panel, NoVideoDialog, "NO VIDEO", message, ads.gameObject, nameof(Demo.DisableNetWorkDialog));
    }

    /// <summary>One offer row: what is paid (icon and caption), the 2 snails it gives, and its button.</summary>
    /// <returns>The offer's button.</returns>
    private static GameObject Offer(GameObject content, string name, float y, string payIcon, string payCaption, string buttonSprite, string buttonCaption,
        GameObject target, string operation)
    {
        // Left-anchored pieces are placed by their left edges, the button by its right edge.
        var row = Widget(content, name, Top, new Vector2(0f, y), new Vector2(540f, 100f));
        Icon(row, "PayIcon", payIcon, Left, new Vector2(6f, 0f), new Vector2(66f, 66f));
        Label(row, "Pay", payCaption, Left, new Vector2(74f, 0f), new Vector2(116f, 70f), 38, Ink);
        Label(row, "Equals", "=", Left, new Vector2(188f, 0f), new Vector2(32f, 70f), 40, Soft);
        Icon(row, "GainIcon", "ui/icon_snail", Left, new Vector2(222f, 2f), new Vector2(62f, 62f));
        Label(row, "Gain", "+" + Shop.SnailsPerGrant.ToString(System.Globalization.CultureInfo.InvariantCulture), Left, new Vector2(282f, 0f), new Vector2(64f, 70f), 38, Ink);
        return WideButton(row, "Button", buttonSprite, buttonCaption, Right, Vector2.Zero, new Vector2(180f, 80f), target, operation);
    }

    /// <summary>A light pill with an icon on its left, for a count on its right.</summary>
    private static GameObject Pill(GameObject content, string name, Vector2 at, string icon)
    {
        var pill = Widget(content, name, Top, at, new Vector2(250f, 92f));
        Picture(pill, Resources.LoadSprite("ui/slot"), new Color(0.86f, 0.92f, 1f, 1f));
        Icon(pill, "Icon", icon, Left, new Vector2(18f, 2f), new Vector2(76f, 76f));
        return pill;
    }

    private static GameObject Badge(GameObject content, string name, string text, Color color)
    {
        var badge = Widget(content, name, Bottom, new Vector2(0f, 4f), new Vector2(520f, 52f));
        Label(badge, "Text", text, Centre, Vector2.Zero, new Vector2(520f, 52f), 28, color);
        return badge;
    }

    private static GameObject Dialog(GameObject panel, string name, string title, string message, GameObject target, string operation)
    {
        var root = Stretch(panel, name);
        // The shade takes the presses meant for what lies under the dialog.
        var shade = root.AddComponent<Image>();
        shade.color = new Color(0.05f, 0.06f, 0.14f, 0.6f);
        shade.fillsWindow = true;
        var card = Widget(root, "Card", Centre, new Vector2(0f, 40f), new Vector2(540f, 400f));
        Picture(card, Resources.LoadSprite("ui/panel"));
        Ribbon(card, "Header", title, new Vector2(0f, 50f), new Vector2(420f, 120f), 48);
        var text = Label(card, "Message", message, Centre, new Vector2(0f, 10f), new Vector2(480f, 130f), 34, Ink);
        text.bold = false;
        var ok = WideButton(card, "OK", "ui/btn_wide_green", "OK", Bottom, new Vector2(0f, 70f), new Vector2(220f, 92f), target, operation);
        Popup.Mark(root, ok.GetComponent<Button>());
        root.SetActive(false);
        return root;
    }
}

/// <summary>Shows an int of the store in decimal while its object is active, rewritten when the value changes.</summary>
public sealed class StoredNumberLabel : Behaviour
{
    public string key = "";
    public Text? label;
    private int? _shown;

    protected override void OnUpdate()
    {
        if (label is null || key.Length == 0) return;
        var value = Engine.Storage.Prefs.GetInt(key);
        if (_shown == value) return;
        _shown = value;
        label.text = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
