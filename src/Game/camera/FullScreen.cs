using TileRunner.Engine;

namespace TileRunner.Game;

/// <summary>
/// Records the window size the game started with, then removes itself at the end of its first frame.
/// <see cref="ChangeFullScreen"/> switches between full screen at the display's resolution and a window
/// of the recorded size; the desktop window's full-screen key goes through the same switch
/// (<see cref="Toggle()"/>), using the size kept in <see cref="RecordedWidth"/> × <see cref="RecordedHeight"/>.
/// </summary>
public class FullScreen : Behaviour
{
    private int _defWidth;
    private int _defHeight;

    /// <summary>The window size the last <see cref="FullScreen"/> recorded (0 until one has).</summary>
    [field: ThreadStatic] public static int RecordedWidth { get; private set; }
    [field: ThreadStatic] public static int RecordedHeight { get; private set; }

    protected override void OnCreate()
    {
        _defWidth = Screen.width;
        _defHeight = Screen.height;
        RecordedWidth = _defWidth;
        RecordedHeight = _defHeight;
        GameObject.Destroy(this);
    }

    /// <summary>Full screen becomes a window of the recorded size; a window becomes full screen.</summary>
    public void ChangeFullScreen() => Toggle(_defWidth, _defHeight);

    /// <summary>The switch itself: back to a <paramref name="defWidth"/> × <paramref name="defHeight"/> window
    /// when full screen, otherwise full screen at the display's current resolution.</summary>
    public static void Toggle(int defWidth, int defHeight)
    {
        if (Screen.fullScreen)
        {
            Screen.SetResolution(defWidth, defHeight, false);
        }
        else
        {
            var (w, h) = Screen.currentResolution;
            Screen.SetResolution(w, h, true);
        }
    }

    /// <summary>
    /// The switch with the recorded size, for the window's full-screen key. When no size has been recorded yet,
    /// the current window size is recorded first (or, already full screen, nothing is known and the call is refused).
    /// </summary>
    public static void Toggle()
    {
        if (RecordedWidth <= 0 || RecordedHeight <= 0)
        {
            if (Screen.fullScreen)
            {
                Log.Warning("Full-screen switch: no window size recorded yet; staying full screen");
                return;
            }
            RecordedWidth = Screen.width;
            RecordedHeight = Screen.height;
        }
        Toggle(RecordedWidth, RecordedHeight);
    }

    /// <summary>Forgets the recorded size (a new screen host, tests).</summary>
    internal static void ForgetRecorded()
    {
        RecordedWidth = 0;
        RecordedHeight = 0;
    }
}
