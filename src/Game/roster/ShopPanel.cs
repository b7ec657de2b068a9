using System.Numerics;
using TileRunner.Engine;
using static TileRunner.Game.RosterUi;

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

        var owned = Widget(content, "Owned", Top, new Vector2(0f, -2f), new Vector2(300f, 96f));
        Picture(owned, Resources.LoadSprite("ui/slot"), new Color(0.86f, 0.92f, 1f, 1f));
        Icon(owned, "Icon", "ui/icon_snail", Left, new Vector2(70f, 2f), new Vector2(84f, 84f));
        shop.snailText = Label(owned, "Count", "0", Right, new Vector2(-40f, 0f), new Vector2(150f, 90f), 64, Ink, TextAlignment.MiddleCenter);

        Offer(content, "Trade", -128f, "ui/icon_diamond", Shop.TradePrice.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "ui/btn_wide_green", "TRADE", target, nameof(Shop.MinusDiamond));
        Offer(content, "Video", -240f, "ui/btn_video", "VIDEO",
            "ui/btn_wide_orange", "WATCH", target, nameof(Shop.FreeVideoPorn));

        var none = Badge(content, "NoSnail", "No snails left: pick an offer", new Color(0.93f, 0.36f, 0.4f, 1f));
        var ready = Badge(content, "SnailsReady", "Snails ready: close and tap REVIVE", Picked);
        ready.SetActive(false);
        shop.buttonSnail = [none, ready];
    }

    /// <summary>The no-network and no-video dialogs over the game-over panel, each closed by its button on the ad controller.</summary>
    public static void BuildDialogs(GameObject panel, Demo ads)
    {
        ads.checkNetwork = Dialog(panel, NoNetworkDialog, "NO NETWORK", "Connect to the internet\nto watch a video.",
            ads.gameObject, nameof(Demo.DisableCheckInternetDialog));
        ads.CheckNoloadVideoDialog = Dialog(panel, NoVideoDialog, "NO VIDEO", "No video is ready yet.\nTry again in a moment.",
            ads.gameObject, nameof(Demo.DisableNetWorkDialog));
    }

    /// <summary>One offer row: what is paid (icon and caption), the 2 snails it gives, and its button.</summary>
    private static void Offer(GameObject content, string name, float y, string payIcon, string payCaption, string buttonSprite, string buttonCaption,
        GameObject target, string operation)
    {
        var row = Widget(content, name, Top, new Vector2(0f, y), new Vector2(540f, 100f));
        Icon(row, "PayIcon", payIcon, Left, new Vector2(40f, 0f), new Vector2(68f, 68f));
        Label(row, "Pay", payCaption, Left, new Vector2(136f, 0f), new Vector2(120f, 70f), 40, Ink);
        Label(row, "Equals", "=", Left, new Vector2(214f, 0f), new Vector2(40f, 70f), 42, Soft);
        Icon(row, "GainIcon", "ui/icon_snail", Left, new Vector2(268f, 2f), new Vector2(64f, 64f));
        Label(row, "Gain", "+" + Shop.SnailsPerGrant.ToString(System.Globalization.CultureInfo.InvariantCulture), Left, new Vector2(322f, 0f), new Vector2(60f, 70f), 40, Ink);
        WideButton(row, "Button", buttonSprite, buttonCaption, Right, new Vector2(-70f, 0f), new Vector2(180f, 80f), target, operation);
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
        root.AddComponent<Image>().color = new Color(0.05f, 0.06f, 0.14f, 0.6f);
        var card = Widget(root, "Card", Centre, new Vector2(0f, 40f), new Vector2(540f, 400f));
        Picture(card, Resources.LoadSprite("ui/panel"));
        Ribbon(card, "Header", title, new Vector2(0f, 50f), new Vector2(420f, 120f), 48);
        var text = Label(card, "Message", message, Centre, new Vector2(0f, 10f), new Vector2(480f, 130f), 34, Ink);
        text.bold = false;
        WideButton(card, "OK", "ui/btn_wide_green", "OK", Bottom, new Vector2(0f, 70f), new Vector2(220f, 92f), target, operation);
        root.SetActive(false);
        return root;
    }
}
