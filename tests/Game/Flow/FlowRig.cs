using System.Numerics;
using TileRunner.Engine;
using TileRunner.Engine.Storage;
using TileRunner.Game;
using TileRunner.Game.Progress;
using TileRunner.Tests.Game.Player;

namespace TileRunner.Tests.Game.Flow;

/// <summary>
/// The run's managers of <see cref="RunRig"/> (no avatar) with the game's own content: the level loader, and the
/// real game-over panel built and wired as the game scene does, under a canvas of its own, with the snail shop in
/// its shop sub-panel. The
/// first frame has run (the run flow has taken the panel's animator and hidden the panel and its sub-panels).
/// </summary>
internal sealed class FlowRig : IDisposable
{
    public RunRig R { get; }
    public GameObject Panel { get; private set; } = null!;
    public Animator PanelAnimator { get; private set; } = null!;
    public Shop Shop { get; private set; } = null!;

    public UIManager Flow => R.Flow;
    public GameManager Game => R.Game;

    /// <param name="snails">"Snail" as stored before the shop's first frame.</param>
    public FlowRig(int snails = 0, Action? beforeFirstFrame = null)
    {
        Shop._instance = null;
        R = new RunRig(_ => new GameObject("LevelLoader").AddComponent<LevelLoader>(), withAvatar: false);
        Prefs.SetInt(PrefKeys.Snail, snails);
        var canvas = new GameObject("Canvas") { layer = Layers.UI };
        canvas.AddComponent<Canvas>();
        Panel = GameOverPanel.Build(canvas, R.Score);
        GameOverPanel.Wire(Panel, R.Flow, R.Game);
        Shop = ShopPanel.CreateShop();
        ShopPanel.Build(Part(RosterScene.ShopContent), Shop);
        R.Game.LoadBTStore(); // the scene wires the panel before the manager's creation does this
        PanelAnimator = Panel.GetComponent<Animator>()!;
        R.Sound._zoomMAp = RunRig.Clip("zoomMap");
        R.Flow.timerDeactiveGameOver = 0.35f;
        R.Flow.FlagDead = Resources.LoadTemplate(GameScene.FlagTemplate);
        R.Game.xDead = Resources.LoadTemplate(GameScene.DeathMarkerTemplate);
        beforeFirstFrame?.Invoke();
        R.Run();
    }

    public void Run(int frames = 1) => R.Run(frames);

    /// <summary>Runs frames of 0.02 s until the condition holds; false when it still does not after the seconds.</summary>
    public bool RunUntil(Func<bool> done, float seconds)
    {
        for (var i = 0; i < seconds / RunRig.Frame; i++)
        {
            if (done()) return true;
            R.Run();
        }
        return done();
    }

    public GameObject Part(string path) => Panel.transform.Find(path)!.gameObject;

    public string State => PanelAnimator.GetCurrentAnimatorStateInfo(0).name;

    /// <summary>The panel as a death leaves it once it has settled: shown, play again usable.</summary>
    public void ShowSettled()
    {
        Flow.GameOverShow();
        Run(60);
    }

    public bool ButtonsShown(int except = -1) =>
        Flow.buttonArray.Where((_, i) => i != except).All(b => b!.activeSelf);

    public bool ButtonsHidden(int except = -1) =>
        Flow.buttonArray.Where((_, i) => i != except).All(b => !b!.activeSelf);

    /// <summary>A pointer click at the middle of a widget, seen by the next two frames (down, then up).</summary>
    public void Click(GameObject widget)
    {
        var rect = widget.GetComponent<RectTransform>()!.screenRect;
        Input.InjectTap(new Vector2(rect.x + rect.width / 2, rect.y + rect.height / 2));
        Run(2);
    }

    public void Dispose()
    {
        R.Dispose();
        Shop._instance = null;
        PageSnapper._instance = null;
    }
}
