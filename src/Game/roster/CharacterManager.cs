using System.Collections.Immutable;
using System.Globalization;
using TileRunner.Engine;
using TileRunner.Engine.Storage;
using TileRunner.Game.Progress;

namespace TileRunner.Game;

/// <summary>
/// The roster of twenty characters: which are ticked, which are unlocked, the random draw between ticked ones
/// and the unlock celebration. Character 0 is always there, 1 to 18 come with the highest level reached, 19 with
/// the "FBCharacter" key. The tick state lives in the store ("Choosed" + N, "Check") and is mirrored in the
/// picker's markers, <see cref="click"/>, <see cref="count"/> and the random pool.
/// </summary>
public class CharacterManager : Behaviour
{
    public const int CharacterCount = 20;
    public const string CharacterFolder = "Prefabs/Character/";
    public const string LockBadge = "Lock";
    public const string ChoiceMarker = "Choose";
    public const int VoicesPerCharacter = 3;

    /// <summary>Seconds the celebration panel stays up.</summary>
    public const float CelebrationSeconds = 2f;

    /// <summary>The scene the developer reset key reloads.</summary>
    public const string ResetScene = "LevelGame";

    /// <summary>Setting that arms the developer reset key (--dev).</summary>
    public const string DevSetting = "Dev";

    /// <summary>Highest level each of characters 0 to 18 needs to be selectable; the celebration fires at exactly that level.</summary>
    public static readonly ImmutableArray<int> UnlockLevels = [0, 2, 5, 10, 15, 17, 20, 23, 25, 27, 30, 35, 40, 45, 50, 55, 60, 65, 70];

    /// <summary>The bonus character, selectable once "FBCharacter" reads 1.</summary>
    public const int BonusCharacter = 19;

    /// <summary>The first roster created; later ones leave it alone.</summary>
    [ThreadStatic] public static CharacterManager? _instance;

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

    /// <summary>"ValueMaxLevel" as the last <see cref="LockCharacter"/> saw it; the celebration compares against it.</summary>
    public int vavlueLevel;

    /// <summary>Face of each character, by number.</summary>
    public Sprite?[] characterSprite = [];

    /// <summary>The face of the character who runs next.</summary>
    public Image? thisSprite;

    /// <summary>The celebration panel's two face slots; the table of unlocks says which one a character uses.</summary>
    public Image? faceUnlock;
    public Image? faceUnlock2;

    /// <summary>Voices, three per character: character N owns entries 3N to 3N + 2.</summary>
    public AudioClip?[] characterClip = [];

    /// <summary>Plays the voices and the jingle; the flag marker plays its sound on it too.</summary>
    public AudioSource? _audioSource;

    /// <summary>The celebration's jingle.</summary>
    public AudioClip? heroUnlock;

    /// <summary>The celebration panel.</summary>
    public GameObject? FaceUnLockLevel;

    /// <summary>Face mode: <see cref="CheckFace"/> shows the ticked character's face.</summary>
    public bool checkFace;

    /// <summary>Random mode: <see cref="RandomChar"/> draws a character.</summary>
    public bool CheckRandom;

    /// <summary>The random pool; each entry is one ticket in a draw.</summary>
    public List<Template?> _gameObjlist = new();

    /// <summary>The dice of the random draws: the game's "roster" stream.</summary>
    internal Random Dice = null!;

    /// <summary>The dice of the characters' voices: the game's "character voices" stream.</summary>
    private Random _voiceDice = null!;

    private readonly Template?[] _templates = new Template?[CharacterCount];
    private readonly bool[] _templateMissing = new bool[CharacterCount];

    protected override void OnCreate()
    {
        Dice = Engine.Dice.For("roster");
        _voiceDice = Engine.Dice.For("character voices");
        if (!Live(_instance)) _instance = this;
    }

    /// <summary>Gone with its scene: the claim on <see cref="_instance"/> goes too, so no scene is kept past its end.</summary>
    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    /// <summary>Start-up: the stored draw and tick count, the face, the locks, the tick state; ticks character 0 when nothing is.</summary>
    protected override void OnStart()
    {
        FaceUnLockLevel?.SetActive(false);
        aa = Prefs.GetInt(PrefKeys.RandomNumber);
        unlock = true;
        count = Prefs.GetInt(PrefKeys.Check);
        MendTickCount();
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
            // Take the default tick in at once (button state, pool, spawn template, face): left for a later
            // refresh, a tap on character 0 before it would count it a second time.
            UpdateSelect();
            CheckFace();
        }
    }

    /// <summary>
    /// "Check" must count the ticked characters: a store whose count drifted (celebrations that came again once
    /// counted twice) is set right, so that unticking can never leave nobody ticked. None ticked is taken up by
    /// the first-run default that follows.
    /// </summary>
    private void MendTickCount()
    {
        var ticked = 0;
        for (var i = 0; i < CharacterCount; i++)
            if (Prefs.GetInt(PrefKeys.Choosed(i)) == 1) ticked++;
        if (count == ticked) return;
        Log.Warning($"CharacterManager: the stored tick count {count} does not match the {ticked} characters ticked; set to {ticked}");
        count = ticked;
        Prefs.SetInt(PrefKeys.Check, ticked);
    }

    protected override void OnUpdate()
    {
        // A stray A on a desktop keyboard must not erase a player's progress: the key only works in developer mode.
        if (!Input.GetKeyDown(Key.A) || !Settings.GetBool(DevSetting)) return;
        Log.Info($"CharacterManager: developer reset: every stored key erased, reloading \"{ResetScene}\"");
        Prefs.DeleteAll();
        Prefs.Save();
        GameRuntime.Current.LoadScene(ResetScene);
    }

    /// <summary>True when a highest level of maxLevel makes character n (0..18) selectable; 19 goes by "FBCharacter".</summary>
    public static bool IsUnlockedAt(int n, int maxLevel) => n >= 0 && n < UnlockLevels.Length && maxLevel >= UnlockLevels[n];

    /// <summary>When armed: every button locked, then those whose level threshold the stored maximum level meets unlocked in order; "FBCharacter" unlocks 19 without its celebration.</summary>
    public void LockCharacter()
    {
        if (!unlock) return;
        vavlueLevel = Prefs.GetInt(PrefKeys.ValueMaxLevel);
        for (var i = 0; i < characters.Length; i++) SetLocked(i, true);
        for (var n = 0; n < UnlockLevels.Length; n++)
        {
            if (!IsUnlockedAt(n, vavlueLevel)) break;
            SetLocked(n, false);
        }
        if (Prefs.GetInt(PrefKeys.FBCharacter) == 1)
        {
            SetLocked(BonusCharacter, false);
            Prefs.SetInt(PrefKeys.Unlocked(BonusCharacter - 1), 1);
        }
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
                var template = TemplateOf(i);
                if (template is not null) _gameObjlist.Add(template);
                ShowChoice(i, true);
                SetSpawn(template);
            }
            else if (v == 0)
            {
                click[i] = false;
                ShowChoice(i, false);
            }
        }
        if (Prefs.GetInt(PrefKeys.Check) == 1) CheckRandom = false;
    }

    /// <summary>In face mode, shows the face of the highest-numbered ticked character.</summary>
    public void CheckFace()
    {
        if (!checkFace) return;
        for (var i = 0; i < CharacterCount; i++)
            if (Prefs.GetInt(PrefKeys.Choosed(i)) == 1) ShowFace(thisSprite, i);
    }

    /// <summary>
    /// In random mode, draws a character from the pool into <see cref="aa"/> and "RandomNumber" and shows its face.
    /// An empty pool (reachable when "Check" counts more than are ticked) draws among the ticked characters
    /// instead, or takes character 0 when none is, so that "RandomNumber" always names a character.
    /// </summary>
    public void RandomChar()
    {
        if (!CheckRandom) return;
        checkFace = false;
        int n;
        if (_gameObjlist.Count > 0)
        {
            var drawn = _gameObjlist[Dice.Next(_gameObjlist.Count)];
            if (!TryNumber(drawn, out n))
            {
                Log.Warning($"CharacterManager: pool entry \"{drawn?.name ?? "(missing template)"}\" is not a character number; drawing among the ticked characters");
                n = DrawTicked();
            }
        }
        else n = DrawTicked();
        aa = n;
        Prefs.SetInt(PrefKeys.RandomNumber, n);
        ShowFace(thisSprite, n);
    }

    public void SelectCharacter0() => SelectCharacter(0);
    public void SelectCharacter1() => SelectCharacter(1);
    public void SelectCharacter2() => SelectCharacter(2);
    public void SelectCharacter3() => SelectCharacter(3);
    public void SelectCharacter4() => SelectCharacter(4);
    public void SelectCharacter5() => SelectCharacter(5);
    public void SelectCharacter6() => SelectCharacter(6);
    public void SelectCharacter7() => SelectCharacter(7);
    public void SelectCharacter8() => SelectCharacter(8);
    public void SelectCharacter9() => SelectCharacter(9);
    public void SelectCharacter10() => SelectCharacter(10);
    public void SelectCharacter11() => SelectCharacter(11);
    public void SelectCharacter12() => SelectCharacter(12);
    public void SelectCharacter13() => SelectCharacter(13);
    public void SelectCharacter14() => SelectCharacter(14);
    public void SelectCharacter15() => SelectCharacter(15);
    public void SelectCharacter16() => SelectCharacter(16);
    public void SelectCharacter17() => SelectCharacter(17);
    public void SelectCharacter18() => SelectCharacter(18);
    public void SelectCharacter19() => SelectCharacter(19);

    /// <summary>Name of the roster button handler of character n.</summary>
    public static string SelectOperation(int n) => "SelectCharacter" + n.ToString(CultureInfo.InvariantCulture);

    /// <summary>A roster button: ticks character n (with one of its voices) or unticks it; the last ticked one stays ticked.</summary>
    private void SelectCharacter(int n)
    {
        if (click.Length < CharacterCount) click = new bool[CharacterCount];
        checkFace = true;
        click[n] = !click[n];
        if (click[n] && count >= 0)
        {
            if (TemplateOf(n) is { } template) _gameObjlist.Add(template);
            PlayVoice(n);
            count += 1;
            Prefs.SetInt(PrefKeys.Check, count);
            Prefs.SetInt(PrefKeys.Choosed(n), 1);
            ShowChoice(n, true);
        }
        if (count == 1)
        {
            click[n] = true;
        }
        else if (!click[n] && count > 1)
        {
            count -= 1;
            _gameObjlist.Clear();
            Prefs.SetInt(PrefKeys.Check, count);
            Prefs.SetInt(PrefKeys.Choosed(n), 0);
            ShowChoice(n, false);
            Prefs.Save();
        }
        UpdateSelect();
    }

    /// <summary>
    /// The unlock celebration, as the runner leaves a goal: for the character whose level the highest level
    /// equals (and for 19 while "FBCharacter" is 1), unless its "Unlocked" key is set, the panel shows its face
    /// with the jingle for two seconds and the character is ticked in addition to the others.
    /// </summary>
    public void CheckSound()
    {
        for (var n = 1; n < UnlockLevels.Length; n++)
            if (vavlueLevel == UnlockLevels[n]) Celebrate(n);
        if (Prefs.GetInt(PrefKeys.FBCharacter) == 1) Celebrate(BonusCharacter);
    }

    /// <summary>The face slot a character's celebration uses: the second for characters 2 and 3, the first for the others.</summary>
    public Image? FaceSlotOf(int n) => n is 2 or 3 ? faceUnlock2 : faceUnlock;

    private void Celebrate(int n)
    {
        if (Prefs.GetInt(PrefKeys.Unlocked(n - 1)) != 0) return;
        // Marked done here: the level markers mark only characters 1 to 8, and every celebration that came again
        // counted one more tick for a character already ticked.
        Prefs.SetInt(PrefKeys.Unlocked(n - 1), 1);
        var wasTicked = Prefs.GetInt(PrefKeys.Choosed(n)) == 1;
        FaceUnLockLevel?.SetActive(true);
        if (_audioSource is not null)
        {
            _audioSource.clip = heroUnlock;
            _audioSource.Play();
        }
        var shown = FaceSlotOf(n);
        var other = n is 2 or 3 ? faceUnlock : faceUnlock2;
        shown?.gameObject.SetActive(true);
        other?.gameObject.SetActive(false);
        ShowFace(shown, n);
        StartRoutine(deactiveFaceUnlock());
        var template = TemplateOf(n);
        if (template is not null) _gameObjlist.Add(template);
        if (!wasTicked) count += 1;
        if (click.Length < CharacterCount) click = new bool[CharacterCount];
        click[n] = true;
        Prefs.SetInt(PrefKeys.Check, count);
        Prefs.SetInt(PrefKeys.Choosed(n), 1);
        ShowChoice(n, true);
        SetSpawn(template);
    }

    /// <summary>Hides the celebration panel two seconds after its own start.</summary>
    public IEnumerator<Wait> deactiveFaceUnlock()
    {
        yield return Wait.Seconds(CelebrationSeconds);
        FaceUnLockLevel?.SetActive(false);
    }

    /// <summary>Marks character 1's celebration as done at highest level 2 when the key has never been written.</summary>
    public void CheckUnLockedLevel()
    {
        var key = PrefKeys.Unlocked(0);
        if (Prefs.GetInt(PrefKeys.ValueMaxLevel) == 2 && !Prefs.HasKey(key)) Prefs.SetInt(key, 1);
    }

    // ---- helpers ----

    /// <summary>The template of character n, read once; null (logged once) when it is missing.</summary>
    public Template? TemplateOf(int n)
    {
        if (n is < 0 or >= CharacterCount) return null;
        if (_templates[n] is { } t) return t;
        if (_templateMissing[n]) return null;
        t = Resources.LoadTemplate(CharacterFolder + n.ToString(CultureInfo.InvariantCulture));
        if (t is null)
        {
            _templateMissing[n] = true;
            Log.Warning($"CharacterManager: template \"{CharacterFolder}{n}\" is missing; character {n} cannot run");
        }
        _templates[n] = t;
        return t;
    }

    private static bool TryNumber(Template? t, out int n)
    {
        n = 0;
        return t is not null
            && int.TryParse(t.name, NumberStyles.None, CultureInfo.InvariantCulture, out n)
            && n is >= 0 and < CharacterCount;
    }

    /// <summary>One of the characters whose "Choosed" key reads 1, evenly; character 0 when none does.</summary>
    private int DrawTicked()
    {
        Span<int> ticked = stackalloc int[CharacterCount];
        var k = 0;
        for (var i = 0; i < CharacterCount; i++)
            if (Prefs.GetInt(PrefKeys.Choosed(i)) == 1) ticked[k++] = i;
        return k == 0 ? 0 : ticked[Dice.Next(k)];
    }

    private void PlayVoice(int n)
    {
        if (_audioSource is null) return;
        var i = VoicesPerCharacter * n + _voiceDice.Next(VoicesPerCharacter);
        _audioSource.clip = i < characterClip.Length ? characterClip[i] : null;
        _audioSource.Play();
    }

    /// <summary>Points the run flow's spawn at a character; a missing template leaves the previous one.</summary>
    private static void SetSpawn(Template? template)
    {
        if (template is not null && Live(UIManager._instance)) UIManager._instance!.playerSpwan = template;
    }

    private void ShowFace(Image? slot, int n)
    {
        if (slot is null) return;
        slot.sprite = n >= 0 && n < characterSprite.Length ? characterSprite[n] : null;
    }

    private GameObject? ButtonOf(int i) => i >= 0 && i < characters.Length ? characters[i] : null;

    private void ShowChoice(int i, bool shown) => ButtonOf(i)?.transform.Find(ChoiceMarker)?.gameObject.SetActive(shown);

    private void SetLocked(int i, bool locked)
    {
        if (ButtonOf(i) is not { } button) return;
        button.transform.Find(LockBadge)?.gameObject.SetActive(locked);
        if (button.GetComponent<Button>() is { } b) b.interactable = !locked;
    }
}
