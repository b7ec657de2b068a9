using System.Numerics;
using System.Text.Json;
using TileRunner.Engine;
using TileRunner.Engine.Storage;
using TileRunner.Game;
using TileRunner.Game.Progress;
using TileRunner.Tests.Game.Screens;

namespace TileRunner.Tests.Game.Options;

/// <summary>
/// A headless game whose user settings file lives in a temporary folder, read at start as a launch reads it (the
/// shipped settings, then that file). <see cref="Relaunch"/> is the next launch: a new game on the same file.
/// </summary>
internal sealed class OptionsRig : IDisposable
{
    public readonly string Dir = Path.Combine(Path.GetTempPath(), "tilerunner-options-" + Guid.NewGuid().ToString("N"));
    public string File => Path.Combine(Dir, "settings.json");
    public ScreensRig Rig { get; private set; }

    public OptionsRig(string? userFile = null)
    {
        Directory.CreateDirectory(Dir);
        if (userFile is not null) System.IO.File.WriteAllText(File, userFile);
        UserSettings.Discard();
        UserSettings.File = File;
        Load();
        Rig = new ScreensRig();
        Prefs.SetInt(PrefKeys.HelpPanel, 1);
    }

    private void Load() => Settings.Load(Path.Combine(ContentPaths.Root, "settings.json"), File);

    public MenuScene.Parts Menu => Rig.Menu;
    public OptionsScreen.Parts Options => Rig.Menu.OptionsCard;

    /// <summary>The menu, then its OPTIONS button, the screen slid in.</summary>
    public void OpenOptions()
    {
        Rig.Open(MenuScene.Name);
        Rig.Tap(Menu.OptionsButton);
        Rig.RunFor(0.7f);
        Assert.True(Menu.Options.activeInHierarchy, "the options screen is not up");
    }

    /// <summary>A press at a share of a slider's width, as a player sets a volume.</summary>
    public void Slide(Slider slider, float share)
    {
        var r = slider.GetComponent<RectTransform>()!.screenRect;
        var at = new Vector2(r.x + share * r.width, r.center.Y);
        var hit = EventSystem.For(Rig.Runtime.Scene).Raycast(at);
        Assert.True(hit == slider.gameObject || hit!.transform.IsChildOf(slider.transform), $"a press on the slider lands on \"{hit?.name}\"");
        Input.InjectTap(at);
        Rig.Run(3);
    }

    /// <summary>The user settings file as written, or null while there is none.</summary>
    public JsonElement? Written(string key)
    {
        if (!System.IO.File.Exists(File)) return null;
        using var doc = JsonDocument.Parse(System.IO.File.ReadAllText(File));
        var e = doc.RootElement;
        foreach (var part in key.Split(':'))
        {
            if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(part, out e)) return null;
        }
        return e.Clone();
    }

    /// <summary>The next launch: settings read afresh from the files, a new game, the store kept.</summary>
    public void Relaunch()
    {
        UserSettings.Flush();
        Rig.Dispose();
        Load();
        Rig = new ScreensRig();
        Prefs.SetInt(PrefKeys.HelpPanel, 1);
    }

    private bool _disposed;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Rig.Dispose();
        UserSettings.Discard();
        UserSettings.File = null;
        Settings.Load(null, null);
        try { Directory.Delete(Dir, recursive: true); }
        catch (IOException) { }
    }
}
