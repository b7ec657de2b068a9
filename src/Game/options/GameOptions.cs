using System.Collections.Immutable;
using TileRunner.Engine;

namespace TileRunner.Game;

/// <summary>
/// The player's options: their settings (kept in the user settings file, never in the progress store), what each
/// reads now, and the one way each is changed, which applies it at once and keeps it for the next launch.
/// </summary>
public static class GameOptions
{
    public const string MusicVolume = AudioListener.MusicVolumeSetting;
    public const string EffectsVolume = AudioListener.EffectsVolumeSetting;
    public const string FullScreenSetting = "Window:FullScreen";
    public const string VSync = "Window:VSync";
    public const string FrameCap = "Window:FrameCap";
    public const string ReducedMotionSetting = RunFeedback.ReducedMotionSetting;
    public const string TapWindowSetting = "Accessibility:ShowTapWindow";
    public const string ColourAssistSetting = "Accessibility:ColourAssist";
    /// <summary>The name a result played with the tap window shown is marked with.</summary>
    public const string TapWindowAssist = "tap-window";

    /// <summary>The frame caps offered, frames a second (0: none, the display's rate with vsync).</summary>
    public static readonly ImmutableArray<int> FrameCaps = [0, 30, 60, 90, 120, 144, 240];

    /// <summary>How much shorter a camera turn is with reduced motion: a quarter of the time, or less.</summary>
    public const float ReducedTurnRate = 5f;

    // Both are read every frame: reduced motion by every spinning decoration, the tap window by the run's hooks.
    [ProcessWide("a read of the settings, which are the process's, kept until they change")]
    private static readonly KeptSetting<bool> Reduced = new(ReducedMotionSetting, static key => Settings.GetBool(key));
    [ProcessWide("a read of the settings, which are the process's, kept until they change")]
    private static readonly KeptSetting<bool> TapWindow = new(TapWindowSetting, static key => Settings.GetBool(key));

    public static bool ReducedMotion => Reduced.Value;
    public static bool ShowTapWindow => TapWindow.Value;
    public static bool ColourAssist => Settings.GetBool(ColourAssistSetting);
    public static bool VerticalSync => Settings.GetBool(VSync, true);
    public static int Cap => Math.Max(0, Settings.GetInt(FrameCap));

    public static void SetMusicVolume(float v)
    {
        AudioListener.musicVolume = v;
        UserSettings.Set(MusicVolume, AudioListener.musicVolume);
    }

    public static void SetEffectsVolume(float v)
    {
        AudioListener.effectsVolume = v;
        UserSettings.Set(EffectsVolume, AudioListener.effectsVolume);
    }

    /// <summary>Full screen on or off, kept for the next launch; the F11 key comes here too.</summary>
    public static void SetFullScreen(bool on)
    {
        if (Screen.fullScreen != on) FullScreen.Toggle();
        UserSettings.Set(FullScreenSetting, Screen.fullScreen);
    }

    /// <summary>The full-screen key: the switch flipped, and kept.</summary>
    public static void ToggleFullScreen()
    {
        SetFullScreen(!Screen.fullScreen);
        UserSettings.Flush();
    }

    /// <summary>The window hears the change and turns vsync on or off at once.</summary>
    public static void SetVerticalSync(bool on) => UserSettings.Set(VSync, on);

    public static void SetFrameCap(int fps) => UserSettings.Set(FrameCap, Math.Max(0, fps));

    /// <summary>The next cap of <see cref="FrameCaps"/> after the current one (a cap not on the list goes to none).</summary>
    public static int NextFrameCap(int current)
    {
        var i = FrameCaps.IndexOf(current);
        return FrameCaps[(i + 1) % FrameCaps.Length];
    }

    /// <summary>The cap one step up or down the list from the current one, staying at its ends (a cap not on the list steps from none).</summary>
    public static int StepFrameCap(int current, int by)
    {
        var i = Math.Max(0, FrameCaps.IndexOf(current));
        return FrameCaps[Math.Clamp(i + Math.Sign(by), 0, FrameCaps.Length - 1)];
    }

    public static void SetReducedMotion(bool on) => UserSettings.Set(ReducedMotionSetting, on);

    public static void SetShowTapWindow(bool on) => UserSettings.Set(TapWindowSetting, on);

    /// <summary>The assisted palette and tile set on or off, the scene on screen redrawn with it.</summary>
    public static void SetColourAssist(bool on)
    {
        UserSettings.Set(ColourAssistSetting, on);
        if (GameRuntime.CurrentOrNull?.Scene is { } scene) AssistedArt.Refresh(scene);
        else AssistedArt.Apply();
    }

    /// <summary>Binds a key and keeps every action's keys; false (nothing changed) for a key that is kept for something else.</summary>
    public static bool BindKey(InputAction action, int slot, Key key)
    {
        if (!KeyBindings.Set(action, slot, key)) return false;
        KeepKeys();
        return true;
    }

    public static void DefaultKeys()
    {
        KeyBindings.SetDefaults();
        KeepKeys();
    }

    private static void KeepKeys()
    {
        foreach (var a in KeyBindings.Actions) UserSettings.Set(KeyBindings.SettingFor(a), KeyBindings.Stored(a));
        UserSettings.Flush();
    }

    /// <summary>"OFF", "60 FPS".</summary>
    public static string CapLabel(int fps) => fps <= 0 ? "OFF" : fps.ToString(System.Globalization.CultureInfo.InvariantCulture) + " FPS";
}
