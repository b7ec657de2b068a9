/*
 * Exercises SoundManager and the dialog buttons that play through it, against a silent backend
 * that records each clip and volume. The constructor installs that backend, an in-memory
 * preference store and an empty scene, and clears the static instance so that the first manager
 * built can claim it. Tests build a manager, run one frame so that it reads the "Volum"
 * preference, then call it directly or by operation name and compare the history, the pause state
 * and the two switch buttons. Backend, store, pause and instance are all static, so Dispose resets
 * each of them.
 */
using System.Numerics;
using TileRunner.Engine;
using TileRunner.Engine.Storage;
using TileRunner.Game;

namespace TileRunner.Tests.Game;

public sealed class SoundManagerTests : IDisposable
{
    private readonly IAudioBackend _oldBackend = AudioListener.Backend;
    private readonly PreferenceStore _oldStore = Prefs.Store;
    private readonly SilentAudioBackend _audio = new();
    private readonly StoreLogRecorder _log = new();
    private GameRuntime _rt;

    public SoundManagerTests()
    {
        AudioListener.Backend = _audio;
        Prefs.Store = PreferenceStore.InMemory();
        // Cleared before any manager exists: a leftover instance could keep a new manager from
        // claiming the place.
        SoundManager._instance = null;
        _rt = NewRuntime();
    }

    public void Dispose()
    {
        _rt.Dispose();
        // Un-paused while the silent backend is still installed, so the saved backend comes back
        // to a listener that is not paused.
        AudioListener.pause = false;
        AudioListener.Backend = _oldBackend;
        // Disposes whichever store is current, which may be one a test opened on disk, and only
        // then puts the saved one back.
        Prefs.Store.Dispose();
        Prefs.Store = _oldStore;
        SoundManager._instance = null;
        _log.Dispose();
    }

    /// <summary>
    /// Starts a runtime with a fixed seed and loads an empty scene at once, so objects can be
    /// created before the first frame.
    /// </summary>
    private static GameRuntime NewRuntime()
    {
        var rt = new GameRuntime(seed: 1);
        rt.RegisterScene("T", _ => { });
        rt.LoadSceneNow("T");
        return rt;
    }

    /// <summary>
    /// One second of silence: 8000 samples at 8000 Hz on one channel. The name is what the history
    /// reports.
    /// </summary>
    private static AudioClip Clip(string name) => new(name, new short[8000], 8000, 1);

    /// <summary>A manager with an audio source, every clip named after its field, and both switch buttons shown.</summary>
    private static SoundManager Manager(bool withSource = true)
    {
        var go = new GameObject("SoundManager");
        if (withSource) go.AddComponent<AudioSource>();
        var sm = go.AddComponent<SoundManager>();
        sm.touchClick = Clip("touchClick");
        sm.jumpBirdRed1 = Clip("jumpBirdRed1");
        sm.jumpBirdRed2 = Clip("jumpBirdRed2");
        sm.jumpBirdRed3 = Clip("jumpBirdRed3");
        sm._diamonSound = Clip("_diamonSound");
        sm._buttonClick = Clip("_buttonClick");
        sm._birdRedDead = Clip("_birdRedDead");
        sm.GameOverShowClip = Clip("GameOverShowClip");
        sm._levelUp = Clip("_levelUp");
        sm._zoomMAp = Clip("_zoomMAp");
        sm.helpDialog = Clip("helpDialog");
        // The fifth entry has its own role: OcSenGot plays it, while OcSenSound draws from the
        // four before it.
        sm.Snail = [Clip("snail0"), Clip("snail1"), Clip("snail2"), Clip("snail3"), Clip("snail4")];
        sm.soundOff = new GameObject("SoundOff");
        sm.soundOn = new GameObject("SoundOn");
        return sm;
    }

    /// <summary>
    /// The buttons show the state they end: soundOff is visible while sound is on, soundOn while it
    /// is muted. So (true, false) means sound on.
    /// </summary>
    private static (bool off, bool on) Buttons(SoundManager sm) => (sm.soundOff!.activeSelf, sm.soundOn!.activeSelf);

    /// <summary>
    /// Only exactly 1 and 0 are acted on. The two 0.5 rows begin from opposite pause states and
    /// both keep them, which shows that the manager writes nothing in that case. The 1 and 0 rows
    /// begin from the opposite of what they expect, so the change must come from the manager.
    /// </summary>
    [Theory]
    [InlineData(null, true, false, true, false)]   // absent reads 1: sound on, un-paused
    [InlineData(1f, true, false, true, false)]
    [InlineData(0f, false, true, false, true)]     // muted from the first frame
    [InlineData(0.5f, true, true, true, true)]     // neither state: pause and buttons stay as the scene has them
    [InlineData(0.5f, false, false, true, true)]
    public void First_frame_restores_the_switch_from_Volum(float? stored, bool pausedBefore, bool paused, bool offShown, bool onShown)
    {
        // A null row leaves the key out of the store altogether, which is not the same as storing
        // a value.
        if (stored is { } v) Prefs.SetFloat("Volum", v);
        var sm = Manager();
        // Set before the frame that restores the switch, so that the frame has a known state to
        // change or keep.
        AudioListener.pause = pausedBefore;
        _rt.Run(1);
        Assert.Equal(paused, AudioListener.pause);
        Assert.Equal(paused, _audio.Paused);
        Assert.Equal((offShown, onShown), Buttons(sm));
    }

    /// <summary>
    /// A tap writes 0 only when the stored value counts as on. Absent reads as 1, so the taps give
    /// 0 then 1; from 0 or 0.5 they give 1 then 0.
    /// </summary>
    [Theory]
    [InlineData(null, 0f, 1f)]
    [InlineData(0f, 1f, 0f)]
    [InlineData(0.5f, 1f, 0f)]   // never written by the game: the first tap turns sound on
    public void The_switch_flips_and_writes_Volum_each_time(float? stored, float afterFirst, float afterSecond)
    {
        if (stored is { } v) Prefs.SetFloat("Volum", v);
        var sm = Manager();
        _rt.Run(1);
        foreach (var expected in new[] { afterFirst, afterSecond })
        {
            Assert.True(sm.SendOperation("OnOfFBX"));
            var muted = expected == 0f;
            // The fallback of -1 tells a missing key from a stored 0.
            Assert.Equal(expected, Prefs.GetFloat("Volum", -1f));
            Assert.Equal(muted, AudioListener.pause);
            Assert.Equal(muted, _audio.Paused);
            Assert.Equal((!muted, muted), Buttons(sm));
        }
    }

    [Fact]
    public void A_muted_switch_survives_reopening_the_store_without_a_save()
    {
        using var dir = new StoreScratchDir();
        Prefs.Store = PreferenceStore.Open(dir.Path);
        var sm = Manager();
        _rt.Run(1);
        sm.OnOfFBX();
        // Closing the store without an explicit save and opening the same folder again means that
        // the second manager can only read what reached the disk.
        Prefs.Store.Dispose();

        Prefs.Store = PreferenceStore.Open(dir.Path);
        // A fresh runtime with an empty scene plays the part of the next start of the game.
        _rt = NewRuntime();
        AudioListener.Backend = _audio;
        sm = Manager();
        _rt.Run(1);
        Assert.True(AudioListener.pause);
        Assert.Equal((false, true), Buttons(sm));
    }

    /// <summary>
    /// The volume column is what the source must end up with. TouchClick and LevelUp take it from
    /// their argument; the rows with null send no argument and get the effect's own fixed volume.
    /// </summary>
    [Theory]
    [InlineData("TouchClick", 0.3f, "touchClick", 0.3f)]
    [InlineData("Jump1", null, "jumpBirdRed1", 0.7f)]
    [InlineData("Jump2", null, "jumpBirdRed2", 0.7f)]
    [InlineData("Jump3", null, "jumpBirdRed3", 0.7f)]
    [InlineData("BirdDead", null, "_birdRedDead", 0.8f)]
    [InlineData("GameOverShow", null, "GameOverShowClip", 0.8f)]
    [InlineData("ButtonClick", null, "_buttonClick", 1f)]
    [InlineData("DiamondSound", null, "_diamonSound", 1f)]
    [InlineData("HelpDialogSound", null, "helpDialog", 1f)]
    [InlineData("ZoomMapOverPanel", null, "_zoomMAp", 1f)]
    [InlineData("LevelUp", 0.6f, "_levelUp", 0.6f)]
    [InlineData("OcSenGot", null, "snail4", 1f)]
    public void Each_effect_plays_its_clip_once_at_its_volume(string operation, float? argument, string clip, float volume)
    {
        var sm = Manager();
        _rt.Run(1);
        // Dropped so that the comparison below sees nothing but the operation under test.
        _audio.History.Clear();
        Assert.True(sm.SendOperation(operation, argument));
        Assert.Equal([new SilentAudioBackend.Played(clip, volume, false)], _audio.History);
        Assert.Equal(volume, sm._audioSource!.volume);
        Assert.Null(sm._audioSource.clip);   // a one-shot: the source's own clip is untouched
    }

    /// <summary>
    /// The dialog's operation names differ from the manager's: DiaLogSoundBox plays helpDialog and
    /// SnailGot plays the fifth Snail clip. The dialog's TouchClick takes no volume and plays at 1.
    /// </summary>
    [Theory]
    [InlineData("TouchClick", "touchClick")]
    [InlineData("DiaLogSoundBox", "helpDialog")]
    [InlineData("SnailGot", "snail4")]
    public void Dialog_buttons_play_through_the_scene_manager_at_full_volume(string operation, string clip)
    {
        Manager().LevelUp(0.2f);   // leaves the source at a lower volume
        var dialog = new GameObject("Dialog").AddComponent<SoundDialogBox>();
        _rt.Run(1);
        _audio.History.Clear();
        Assert.True(dialog.SendOperation(operation));
        Assert.Equal([new SilentAudioBackend.Played(clip, 1f, false)], _audio.History);
    }

    [Fact]
    public void An_effect_stops_what_the_source_was_playing_and_keeps_its_own_volume()
    {
        var sm = Manager();
        _rt.Run(1);
        _audio.History.Clear();
        sm.OcSenSound();       // voice 1: the source's own clip
        sm.Jump1();            // voice 2
        sm.ButtonClick();      // voice 3
        // Starting an effect stops both kinds of sound, the clip set on the source and an earlier
        // one-shot.
        Assert.False(_audio.IsPlaying(1));
        Assert.False(_audio.IsPlaying(2));
        Assert.True(_audio.IsPlaying(3));
        // The history is zero-based while voices count from 1, so entry 1 is Jump1 at 0.7 and
        // entry 2 is ButtonClick at 1.
        Assert.Equal(0.7f, _audio.History[1].Volume);
        Assert.Equal(1f, _audio.History[2].Volume);
    }

    [Fact]
    public void Snail_voices_never_draw_the_last_entry_and_play_over_a_running_effect()
    {
        var sm = Manager();
        _rt.Run(1);
        sm.TouchClick(0.4f);   // voice 1, a one-shot that the voices must not stop
        _audio.History.Clear();
        // With 400 draws, missing one of four evenly drawn clips is practically impossible, so the
        // exact list below is a steady check.
        for (var i = 0; i < 400; i++) sm.OcSenSound();
        Assert.Equal(["snail0", "snail1", "snail2", "snail3"], _audio.History.Select(p => p.Clip).Distinct().Order());
        // OcSenSound sets no volume of its own: the 0.4 is left over from TouchClick.
        Assert.All(_audio.History, p => Assert.Equal(0.4f, p.Volume));
        Assert.True(_audio.IsPlaying(1));
        // Snail voices are put on the source as its clip, unlike the one-shot effects, which leave
        // it null.
        Assert.Contains(sm._audioSource!.clip!.name, new[] { "snail0", "snail1", "snail2", "snail3" });
    }

    [Fact]
    public void Muted_effects_still_run_into_the_paused_listener()
    {
        Prefs.SetFloat("Volum", 0f);
        var sm = Manager();
        _rt.Run(1);
        sm.DiamondSound();
        sm.OcSenSound();
        // Muting pauses the listener and does not skip the calls, so both sounds are still started
        // and recorded.
        Assert.Equal(2, _audio.History.Count);
        Assert.True(_audio.Paused);
        sm.SendOperation("OnOfFBX");
        Assert.False(_audio.Paused);
        Assert.Equal(1f, Prefs.GetFloat("Volum"));
    }

    [Fact]
    public void Missing_source_clips_and_buttons_are_silent_with_one_line_each()
    {
        // This manager has neither an audio source nor a soundOff button, so playing and switching
        // each meet a missing part.
        var sm = Manager(withSource: false);
        sm.soundOff = null;
        _rt.Run(1);
        sm.ButtonClick();
        sm.OcSenSound();
        sm.OnOfFBX();
        sm.OnOfFBX();
        Assert.Empty(_audio.History);

        var short_ = Manager();
        // The single entry is also the last one, which OcSenSound never draws. OcSenGot stays
        // silent too, so it wants the fifth entry and not simply the last of whatever is there.
        short_.Snail = [Clip("snail0")];
        short_._levelUp = null;
        _rt.Run(1);
        for (var i = 0; i < 3; i++)
        {
            short_.OcSenGot();
            short_.OcSenSound();
            short_.LevelUp(1f);
        }
        Assert.Empty(_audio.History);
        // The loop alone makes nine calls, yet both managers together log five warnings: a missing
        // part is reported once and not on each use.
        Assert.Equal(5, _log.Warnings.Count(w => w.StartsWith("SoundManager", StringComparison.Ordinal)));
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void The_lookup_waits_for_a_manager_then_keeps_it()
    {
        var dialog = new GameObject("Dialog").AddComponent<SoundDialogBox>();
        _rt.Run(1);
        Assert.Null(dialog.soundManager);
        dialog.TouchClick();   // no manager: nothing, and no failure

        var hidden = Manager();
        // The manager was active when built and is switched off afterwards, so an instance that
        // exists but is inactive is what the lookup has to pass over.
        hidden.gameObject.SetActive(false);
        Assert.Null(dialog.soundManager);   // only an active one counts

        var sm = Manager();
        _rt.Run(1);
        Assert.Same(sm, dialog.soundManager);
        // Once found, the reference is not looked up again. Even with this manager destroyed and
        // another one active, the dialog still returns the same object.
        GameObject.Destroy(sm.gameObject);
        hidden.gameObject.SetActive(true);
        _rt.Run(1);
        Assert.Same(sm, dialog.soundManager);   // a found manager is kept as it is
        Assert.Empty(_log.Errors);
    }

    /// <summary>The sound switch as a scene has it: the manager with the game's clips, its two buttons and a dialog button.</summary>
    private const string SwitchTemplate = """
        { "name": "SoundSwitch", "children": [
          { "name": "Manager", "components": [
            { "type": "AudioSource" },
            { "type": "SoundManager",
              "touchClick": "sounds/touch_click", "_buttonClick": "sounds/button_click", "helpDialog": "sounds/help_dialog",
              "_diamonSound": "sounds/diamond", "_levelUp": "sounds/level_up", "_zoomMAp": "sounds/zoom_map",
              "jumpBirdRed1": "sounds/jump_1", "jumpBirdRed2": "sounds/jump_2", "jumpBirdRed3": "sounds/jump_3",
              "_birdRedDead": "sounds/death", "GameOverShowClip": "sounds/game_over",
              "Snail": ["sounds/snail_0", "sounds/snail_1", "sounds/snail_2", "sounds/snail_3", "sounds/snail_got"],
              "soundOff": { "ref": "Canvas/SoundOff" }, "soundOn": { "ref": "Canvas/SoundOn" } } ] },
          { "name": "Canvas", "components": [ { "type": "Canvas" } ], "children": [
            { "name": "SoundOff", "components": [
              { "type": "RectTransform", "sizeDelta": [160, 160] }, { "type": "Image" },
              { "type": "Button", "onClick": [ { "target": "Manager", "operation": "OnOfFBX" } ] } ] },
            { "name": "SoundOn", "components": [
              { "type": "RectTransform", "sizeDelta": [160, 160] }, { "type": "Image" },
              { "type": "Button", "onClick": [ { "target": "Manager", "operation": "OnOfFBX" } ] } ] },
            { "name": "Help", "components": [
              { "type": "RectTransform", "anchoredPosition": [0, -400], "sizeDelta": [300, 120] }, { "type": "Image" },
              { "type": "SoundDialogBox" },
              { "type": "Button", "onClick": [ { "target": "", "operation": "DiaLogSoundBox" } ] } ] } ] } ] }
        """;

    [Fact]
    public void Tapping_the_scene_buttons_flips_the_switch_and_plays_the_game_clips()
    {
        var savedScreen = Screen.Host;
        // 450 by 800 has the same 9:16 shape as a 720 by 1280 canvas, whose centre is the point
        // (360, 640) tapped below.
        Screen.Host = new HeadlessScreen(450, 800);
        try
        {
            var template = Template.Parse("test/SoundSwitch", SwitchTemplate);
            Assert.NotNull(template);
            var sm = template.Instantiate().GetComponentInChildren<SoundManager>()!;
            _rt.Run(1);
            Assert.Equal((true, false), Buttons(sm));
            Assert.All(sm.Snail, c => Assert.NotNull(c));

            // Takes canvas units and converts them to screen pixels, so the taps go through the
            // same hit testing as a finger. The frames run here let the click arrive before the
            // caller checks.
            void Tap(float canvasX, float canvasY)
            {
                Input.InjectTap(Canvas.CanvasToScreenPoint(new Vector2(canvasX, canvasY)));
                _rt.Run(2);
            }

            // Both switch buttons have no offset and so share the centre of the canvas; the tap
            // reaches the one that is active. Help sits 400 lower, at y = 240, and being 120 high
            // does not overlap them.
            Tap(360, 640);   // the shown button, SoundOff: mute
            Assert.True(AudioListener.pause);
            Assert.Equal((false, true), Buttons(sm));
            Assert.Equal(0f, Prefs.GetFloat("Volum", -1f));

            _audio.History.Clear();
            Tap(360, 240);   // the help button still sounds, into the paused listener
            Assert.Equal([new SilentAudioBackend.Played("help_dialog", 1f, false)], _audio.History);

            Tap(360, 640);   // now SoundOn: sound back
            Assert.False(AudioListener.pause);
            Assert.Equal((true, false), Buttons(sm));
            Assert.Equal(1f, Prefs.GetFloat("Volum", -1f));

            _audio.History.Clear();
            sm.OcSenGot();
            sm.Jump3();
            // A loaded clip is named after the last part of its path, so "sounds/snail_got" is
            // reported as "snail_got".
            Assert.Equal(["snail_got", "jump_3"], _audio.History.Select(p => p.Clip));
            Assert.Empty(_log.Warnings);
            Assert.Empty(_log.Errors);
        }
        finally
        {
            Screen.Host = savedScreen;
        }
    }

    [Fact]
    public void A_new_manager_claims_the_instance_only_once_the_old_one_is_gone()
    {
        var first = Manager();
        var second = Manager();
        _rt.Run(1);
        // The second manager was built while the first was alive and did not displace it.
        Assert.Same(first, SoundManager._instance);

        GameObject.Destroy(first.gameObject);
        _rt.Run(1);
        var third = Manager();
        // The instance is claimed on creation, with no frame run in between. The second manager is
        // still alive here but does not step in when the first goes.
        Assert.Same(third, SoundManager._instance);

        // A scene load removes every manager: the next scene's one takes over.
        _rt.RegisterScene("Next", _ => Manager());
        _rt.LoadScene("Next");
        _rt.Run(1);
        Assert.NotSame(third, SoundManager._instance);
        // A destroyed component is still a non-null reference, so being alive has to be asked for
        // separately.
        Assert.True(Component.Live(SoundManager._instance));
        _ = second;
    }
}
