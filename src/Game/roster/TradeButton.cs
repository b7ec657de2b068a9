using System.Globalization;
using TileRunner.Engine;
using TileRunner.Engine.Storage;
using TileRunner.Game.Progress;

namespace TileRunner.Game;

/// <summary>
/// The shop's trade button shows whether the banked diamonds pay for a trade: greyed, with the diamonds still
/// missing on it ("150 MORE"), while they do not; a press then shakes it with the "not yet" buzz (the shop does
/// that). Refreshed whenever the bank changes.
/// </summary>
public sealed class TradeButton : Behaviour
{
    public Button? button;
    public Text? caption;
    public string readyCaption = "TRADE";

    // The look of a button that cannot be used, while it still takes the press that says why.
    private static readonly Color Greyed = new(0.78f, 0.78f, 0.78f, 0.5f);
    private int _shown = int.MinValue;

    /// <summary>Whether the bank pays for a trade now.</summary>
    public static bool Affordable => Prefs.GetInt(PrefKeys.DiamondTotal) >= Shop.TradePrice;

    protected override void OnActiveChanged(bool activeInHierarchy)
    {
        if (activeInHierarchy) Refresh();
    }

    protected override void OnUpdate() => Refresh();

    private void Refresh()
    {
        var bank = Prefs.GetInt(PrefKeys.DiamondTotal);
        if (bank == _shown) return;
        _shown = bank;
        var missing = Shop.TradePrice - bank;
        if (button is not null)
        {
            button.normalColor = missing > 0 ? Greyed : Color.white;
            button.pressedColor = missing > 0 ? Greyed : new Color(0.78f, 0.78f, 0.78f, 1f);
        }
        if (caption is null) return;
        caption.text = missing > 0 ? missing.ToString(CultureInfo.InvariantCulture) + " MORE" : readyCaption;
        caption.fontSize = missing > 0 ? 32f : 38f;
    }
}
