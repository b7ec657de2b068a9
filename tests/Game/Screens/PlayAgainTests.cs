/*
 * Checks restarting after a fall through both inputs, taps at the button's screen point and the R
 * key. Each test has its own ScreensRig, which swaps global state such as the preference store and
 * the screen host and puts it back on Dispose, and a PlaySession driving that same rig. A test
 * opens the map, starts level 1, brings the game to the state it needs, injects input and runs
 * frames before it looks at the result.
 */
using System.Numerics;
using TileRunner.Engine;
using TileRunner.Engine.Storage;
using TileRunner.Game;
using TileRunner.Game.Progress;

namespace TileRunner.Tests.Game.Screens;

/// <summary>
/// Play again as a player presses it: the game-over panel's button, pressed twice in a hurry, and R, which is that
/// button's key and does nothing while the button could not be pressed.
/// </summary>
public sealed class PlayAgainTests : IDisposable
{
    private readonly ScreensRig _rig = new();
    private readonly PlaySession _play;

    /// <summary>
    /// Built here because a field initializer cannot read _rig, another instance field.
    /// </summary>
    public PlayAgainTests() => _play = new PlaySession(_rig);

    public void Dispose() => _rig.Dispose();

    private GameScene.Parts G => _rig.Game;

    private void PressR()
    {
        Input.InjectKey(Key.R);
        _rig.Run(2);
    }

    [Fact]
    public void Two_presses_within_the_wait_bring_one_runner()
    {
        _play.OpenMap();
        _play.StartLevel(1);
        _play.FallAndSettle();

        // The point is taken once and both taps are injected directly: _rig.Tap asserts that the
        // button is still shown and hit, which the second press may no longer find true.
        var at = ScreensRig.ScreenPoint(G.Flow.resetBt!.gameObject);
        Input.InjectTap(at);
        _rig.Run(2);
        Input.InjectTap(at);
        _rig.Run(2);
        Assert.True(_rig.RunUntil(() => PlaySession.Avatar is not null, 0.5f), "play again brought no runner");
        // Half a second more gives a second runner time to appear; counting as soon as the first
        // one exists could miss it.
        _rig.RunFor(0.5f);

        Assert.Single(PlaySession.Runners());
        Assert.Empty(_rig.Warnings);
    }

    public enum Moment { PanelNotYetUsable, MapZoomedOut, PickerOpen, MidRun }

    [Theory]
    [InlineData(Moment.PanelNotYetUsable)]
    [InlineData(Moment.MapZoomedOut)]
    [InlineData(Moment.PickerOpen)]
    [InlineData(Moment.MidRun)]
    public void R_does_nothing_while_the_play_again_button_could_not_be_pressed(Moment moment)
    {
        _play.OpenMap();
        var runner = _play.StartLevel(1);
        switch (moment)
        {
            case Moment.PanelNotYetUsable:
                Assert.True(_rig.RunUntil(() => PlaySession.Avatar is null, 40f), "the runner never fell");
                // RunUntil tests its condition before each frame, so it stops as soon as the panel
                // is active, while resetBt is still not interactable. FallAndSettle would wait
                // past that window.
                Assert.True(_rig.RunUntil(() => G.GameOverPanel.activeInHierarchy, 1f), "no game-over panel");
                Assert.False(G.Flow.resetBt!.interactable);
                break;
            case Moment.MapZoomedOut:
                _play.FallAndSettle();
                _rig.Tap(_play.Part("Zoom/Button"));
                _rig.RunFor(0.5f);
                break;
            case Moment.PickerOpen:
                _play.FallAndSettle();
                _rig.Tap(_play.Part(RosterScene.CharacterButton));
                _rig.RunFor(0.1f);
                break;
            case Moment.MidRun:
                _rig.RunFor(0.4f);
                break;
        }
        var score = G.Score._score;

        PressR();
        _rig.RunFor(0.3f);

        if (moment == Moment.MidRun)
        {
            // The same instance means no restart. The score may rise as the run goes on, so only a
            // drop fails.
            Assert.Same(runner, PlaySession.Avatar);
            Assert.True(G.Score._score >= score);
            return;
        }
        Assert.Null(PlaySession.Avatar);
        Assert.True(G.GameOverPanel.activeInHierarchy, "the panel went");
        if (moment == Moment.MapZoomedOut) Assert.True(G.Flow.isSHOW, "the zoom was let go");

        // Once the button can be pressed, R presses it, and the attempt after it ends on a whole panel.
        switch (moment)
        {
            case Moment.PanelNotYetUsable: _play.Settle(); break;
            case Moment.MapZoomedOut: _rig.Tap(_play.Part("Zoom/Button")); _rig.RunFor(0.5f); break;
            case Moment.PickerOpen: _rig.Tap(_play.Part(GameOverPanel.PickerName + "/Back")); _rig.RunFor(0.7f); break;
        }
        PressR();
        Assert.True(_rig.RunUntil(() => PlaySession.Avatar is not null, 0.5f), "R brought no runner");
        Assert.Single(PlaySession.Runners());
        Assert.False(G.Flow.isSHOW);
        _play.FallAndSettle();
        Assert.All(G.Flow.buttonArray, b => Assert.True(b!.activeSelf, $"{b.name} is hidden on the panel"));
        Assert.Empty(_rig.Warnings);
    }
}
