using TileRunner.Engine;

namespace TileRunner.Game;

/// <summary>
/// For pictures of the services' screens: the setting "Services:Preview" makes one press for the player once the
/// scene is ready, as the buttons would. "Interstitial" shows the interstitial as soon as it has loaded; "Rewarded"
/// shows the reward video as soon as one has loaded; "Video" presses the game-over panel's video button once the
/// panel is up (closing a house card first), which shows the no-network dialog with --offline and the
/// video-not-loaded dialog while no video has loaded; "Leaderboard" presses the leaderboard button; "Share" the
/// share button. "Services:PreviewAfter" is the real time waited first (2 s). Without the setting it does nothing.
/// </summary>
public sealed class ServicesPreview : Behaviour
{
    public const string Setting = "Services:Preview";
    public const string AfterSetting = "Services:PreviewAfter";

    private string _action = "";
    private float _waited;
    private bool _done;

    protected override void OnStart() => _action = Settings.Get(Setting);

    protected override void OnUpdate()
    {
        if (_done || _action.Length == 0) return;
        var ads = Live(Demo._instance) ? Demo._instance : null;
        if (_action == "Video" && !GameOverPanelUp) return;
        _waited += Time.unscaledDeltaTime;
        if (_waited < Settings.GetFloat(AfterSetting, 2f)) return;
        switch (_action)
        {
            case "Interstitial":
                if (ads?.Interstitial is not { IsLoaded: true }) return;
                ads.showIntertitial();
                break;
            case "Rewarded":
                if (ads?.rewardBasedVideo is not { IsLoaded: true }) return;
                ads.ShowVideo();
                break;
            case "Video":
                if (AdServices.Client is HouseAdClient house && house.OpenCard is not null)
                {
                    house.CloseCard();
                    _waited = 0f;
                    return;
                }
                if (!Live(Shop._instance)) return;
                Shop._instance!.FreeVideoPorn();
                break;
            case "Leaderboard":
                if (!Live(LeaderboardManager.Instance)) return;
                LeaderboardManager.Instance!.OnShowLeaderBoard();
                break;
            case "Share":
                GetComponent<ShareScreenShoot>()?.ButtonShare();
                break;
            default:
                Log.Warning($"ServicesPreview: \"{_action}\" is not a preview (Interstitial, Rewarded, Video, Leaderboard, Share)");
                break;
        }
        _done = true;
    }

    private static bool GameOverPanelUp =>
        Live(UIManager._instance) && UIManager._instance!.GameOverShownPanel is { activeInHierarchy: true };
}
