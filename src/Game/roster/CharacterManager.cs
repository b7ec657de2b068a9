using TileRunner.Engine;
using TileRunner.Engine.Storage;
using TileRunner.Game.Progress;

namespace TileRunner.Game;

/// <summary>
/// The roster of twenty characters: which are ticked, which are unlocked, the random draw between ticked ones
/// and the unlock celebration. The run uses the tick state and the random draw; the lock badges, the picker's
/// buttons and the celebration are filled in with the roster screen.
/// </summary>
public class CharacterManager : Behaviour
{
    public const int CharacterCount = 20;
    public const string CharacterFolder = "Prefabs/Character/";

    /// <summary>The first roster created; later ones leave it alone.</summary>
    public static CharacterManager? _instance;

    /// <summary>Roster buttons by character number, each with the child images "Lock" and "Choose".</summary>
    public GameObject?[] characters = [];

    /// <summary>Snapshot of the "Choosed" + N values taken by <see cref="UpdateSelect"/>.</summary>
    public int[] CharacterValue = [];

    /// <summary>Per character: ticked as far as the buttons are concerned.</summary>
    public bool[] click = [];

    /// <summary>Number of ticked characters; mirrors "Check".</summary>
    public int count;

    /// <summary>Arms <see cref="LockCharacter"/>; cleared by it.</summary>
    public bool unlock;

    /// <summary>Character number last drawn at random; mirrors "RandomNumber".</summary>
    public int aa;

    /// <summary>"ValueMaxLevel" as the last <see cref="LockCharacter"/> saw it.</summary>
    public int vavlueLevel;

    public Sprite?[] characterSprite = [];
    public Image? thisSprite;
    public Image? faceUnlock;
    public Image? faceUnlock2;
    public AudioClip?[] characterClip = [];

    /// <summary>Plays the voices and the jingle; the flag marker plays its sound on it too.</summary>
    public AudioSource? _audioSource;

    public AudioClip? heroUnlock;
    public GameObject? FaceUnLockLevel;

    /// <summary>Face mode: <see cref="CheckFace"/> shows the ticked character's face.</summary>
    public bool checkFace;

    /// <summary>Random mode: <see cref="RandomChar"/> draws a character.</summary>
    public bool CheckRandom;

    /// <summary>The random pool; each entry is one ticket in a draw.</summary>
    public List<Template?> _gameObjlist = new();

    private readonly Random _dice = new(19);

    protected override void OnCreate()
    {
        if (!Live(_instance)) _instance = this;
    }

    /// <summary>Start-up: the stored draw and tick count, the face, the locks, the tick state; ticks character 0 when nothing is ticked.</summary>
    protected override void OnStart()
    {
        FaceUnLockLevel?.SetActive(false);
        aa = Prefs.GetInt(PrefKeys.RandomNumber);
        unlock = true;
        count = Prefs.GetInt(PrefKeys.Check);
        CharacterValue = new int[CharacterCount];
        if (!CheckRandom)
        {
            checkFace = true;
            CheckRandom = false;
            CheckFace();
        }
        if (!checkFace)
        {
            checkFace = false;
            CheckRandom = true;
            RandomChar();
        }
        LockCharacter();
        click = new bool[CharacterCount];
        UpdateSelect();
        for (var i = 0; i < CharacterCount; i++)
        {
            if (Prefs.GetInt(PrefKeys.Choosed(i)) != 0 || count != 0) continue;
            count = 1;
            Prefs.SetInt(PrefKeys.Check, 1);
            Prefs.SetInt(PrefKeys.Choosed(0), 1);
            ShowChoice(0, true);
        }
    }

    /// <summary>Takes the stored maximum level when armed, then disarms; the lock badges come with the roster screen.</summary>
    public void LockCharacter()
    {
        if (!unlock) return;
        vavlueLevel = Prefs.GetInt(PrefKeys.ValueMaxLevel);
        unlock = false;
    }

    /// <summary>Rebuilds the tick state and the random pool from the stored keys, and points the spawn template at the highest ticked character.</summary>
    public void UpdateSelect()
    {
        if (CharacterValue.Length < CharacterCount) CharacterValue = new int[CharacterCount];
        if (click.Length < CharacterCount) click = new bool[CharacterCount];
        for (var i = 0; i < CharacterCount; i++)
        {
            var v = Prefs.GetInt(PrefKeys.Choosed(i));
            CharacterValue[i] = v;
            if (v == 1)
            {
                click[i] = true;
                var template = Resources.LoadTemplate(CharacterFolder + i);
                if (template is not null)
                {
                    _gameObjlist.Add(template);
                    if (Live(UIManager._instance)) UIManager._instance!.playerSpwan = template;
                }
                ShowChoice(i, true);
            }
            else if (v == 0)
            {
                click[i] = false;
                ShowChoice(i, false);
            }
        }
        if (Prefs.GetInt(PrefKeys.Check) == 1) CheckRandom = false;
    }

    // Showing the ticked character's face comes with the roster screen.
    public void CheckFace() { }

    /// <summary>Draws a character from the random pool into <see cref="aa"/> and "RandomNumber" while random mode is on.</summary>
    public void RandomChar()
    {
        if (!CheckRandom) return;
        checkFace = false;
        if (_gameObjlist.Count == 0) return;
        var drawn = _gameObjlist[_dice.Next(_gameObjlist.Count)];
        if (drawn is null || !int.TryParse(drawn.name, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n)
            || n is < 0 or >= CharacterCount)
        {
            Log.Warning($"CharacterManager: pool template \"{drawn?.name}\" is not named by a character number; draw ignored");
            return;
        }
        aa = n;
        Prefs.SetInt(PrefKeys.RandomNumber, n);
    }

    // The unlock celebration comes with the roster screen.
    public void CheckSound() { }

    // Storing "Unlocked0" at level 2 comes with the roster screen.
    public void CheckUnLockedLevel() { }

    private void ShowChoice(int i, bool shown)
    {
        if (i >= characters.Length || characters[i] is not { } button) return;
        button.transform.Find("Choose")?.gameObject.SetActive(shown);
    }
}
