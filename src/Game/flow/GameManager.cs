using System.Globalization;
using System.Numerics;
using TileRunner.Engine;
using TileRunner.Engine.Storage;
using TileRunner.Game.Progress;

namespace TileRunner.Game;

/// <summary>
/// Owns the level objects between attempts and carries out what contact handlers ask for through its flags (the
/// death marker, the hand-over after a snail run, a newly unlocked character), one frame later, outside the
/// physics step. Also keeps the highest-level labels, shows this platform's store buttons and opens their links,
/// and sends the back key (Escape) to the menu scene from any state.
/// </summary>
public class GameManager : SoundBase
{
    public const string MenuScene = "Menu";
    public const string LevelTag = "Level";

    /// <summary>Settings that hold the store links and the app's identifier.</summary>
    public const string DeveloperPageSetting = "Store:DeveloperPage";
    public const string StoreLinkPrefixSetting = "Store:LinkPrefix";
    public const string PackageIdSetting = "App:PackageId";

    /// <summary>The scene's level instance manager: claimed at creation when unset or gone.</summary>
    [ThreadStatic] public static GameManager? _instance;

    /// <summary>Root name of the level whose start trigger the avatar last entered, e.g. "Level12".</summary>
    public string levelToLoadAgain = "";

    /// <summary>The death marker template (from the scene).</summary>
    public Template? xDead;

    /// <summary>Arms <see cref="DestroyerLevel"/>; callers set it just before calling.</summary>
    public bool DesTroyer;

    /// <summary>Request: place the death marker at the dead avatar's position.</summary>
    public bool isDead;

    /// <summary>Labels showing the highest unlocked level (from the scene).</summary>
    public Text?[] text = [];

    public GameObject? AppStoreBT;
    public GameObject? AppStoreBt2;
    public GameObject? GoogleStoreBT;
    public GameObject? GoogleStoreBT2;

    private readonly List<GameObject> _deathMarkers = new();

    /// <summary>Request: spawn the player's character where the snail stopped.</summary>
    public bool isInstance;

    /// <summary>Request: spawn <see cref="playerSpawn"/> at <see cref="posNew"/>.</summary>
    public bool inStanceNew;

    /// <summary>Template of the newly unlocked character.</summary>
    public Template? playerSpawn;

    /// <summary>Where the newly unlocked character is spawned.</summary>
    public Vector3 posNew;

    protected override void OnCreate()
    {
        if (!Live(_instance)) _instance = this;
        UpdateText();
        LoadBTStore();
    }

    /// <summary>Gone with its scene: the claim on <see cref="_instance"/> goes too, so no scene is kept past its end.</summary>
    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    protected override void OnStart() => StartRoutine(AfterEveryStep());

    /// <summary>
    /// The requests of contact handlers are carried out at the end of the physics step that made them: a frame may run
    /// several steps, and a runner handed over mid-frame must not miss the next (a replay skipped at hundreds of steps a
    /// frame is the same run). Each frame carries out what was asked outside a step.
    /// </summary>
    private IEnumerator<Wait> AfterEveryStep()
    {
        while (true)
        {
            yield return Wait.Steps(1);
            CarryOutRequests();
        }
    }

    protected override void OnUpdate()
    {
        if (Input.back) GameRuntime.Current.LoadScene(MenuScene);
        CarryOutRequests();
    }

    private void CarryOutRequests()
    {
        if (isDead)
        {
            InstanceXDead();
            isDead = false;
        }

        if (isInstance)
        {
            Prefs.SetInt(PrefKeys.ValuePlayLevel, Prefs.GetInt(PrefKeys.ValuePlayLevel) - 1);
            if (Live(UIManager._instance)) UIManager._instance!.RandomOrNoRandom(handOver: true);
            isInstance = false;
        }

        if (inStanceNew)
        {
            if (playerSpawn?.Instantiate(posNew, Quaternion.Identity) is { } character)
                character.name = character.name.Replace("(Clone)", "");
            inStanceNew = false;
        }
    }

    /// <summary>Removes every object tagged "Level" when armed; stays armed when there is none.</summary>
    public void DestroyerLevel()
    {
        if (!DesTroyer) return;
        foreach (var level in GameObject.FindGameObjectsWithTag(LevelTag))
        {
            GameObject.Destroy(level);
            DesTroyer = false;
        }
    }

    /// <summary>Instantiates the level named by <see cref="levelToLoadAgain"/> again.</summary>
    public void LoadLevelAgain(bool isLoadLevel)
    {
        if (!isLoadLevel) return;
        if (!Live(LevelLoader._instance))
        {
            Log.Warning($"GameManager: no level loader in the scene; \"{levelToLoadAgain}\" not loaded again");
            return;
        }
        LevelLoader._instance!.InitiateLevel(levelToLoadAgain);
    }

    /// <summary>Every label in <see cref="text"/> shows the stored highest unlocked level.</summary>
    public void UpdateText()
    {
        var value = Prefs.GetInt(PrefKeys.ValueMaxLevel).ToString(CultureInfo.InvariantCulture);
        foreach (var label in text)
            if (label is not null) label.text = value;
    }

    /// <summary>Places the death marker where the avatar died (beside the path when that point lies on a tile).</summary>
    public void InstanceXDead()
    {
        var player = PlayerController._instance;
        if (xDead is null || player is null) return;
        var marker = xDead.Instantiate(player.posSaveLevel, Quaternion.Identity);
        // Beside the path, never over a tile the next attempt must read.
        marker.transform.position = MarkerSpot.ClearOfTiles(player.posSaveLevel, marker.GetComponent<SpriteRenderer>()?.Size.X ?? 1f);
        _deathMarkers.Add(marker);
    }

    /// <summary>
    /// Removes every death marker placed so far. The markers outlive the attempts at a level (play again and the
    /// revive rebuild the level, not them); the way back to the map takes them with the level.
    /// </summary>
    public void DestroyDeathMarkers()
    {
        foreach (var marker in _deathMarkers)
            if (marker.IsAlive) GameObject.Destroy(marker);
        _deathMarkers.Clear();
    }

    /// <summary>Death markers placed and not yet removed.</summary>
    internal int DeathMarkers => _deathMarkers.Count;

    /// <summary>Shows this platform's store buttons and hides the other platform's.</summary>
    public void LoadBTStore()
    {
        AppStoreBT?.SetActive(false);
        AppStoreBt2?.SetActive(false);
        GoogleStoreBT?.SetActive(true);
        GoogleStoreBT2?.SetActive(true);
    }

    /// <summary>Opens the developer's page in the other platform's store (the setting "Store:DeveloperPage").</summary>
    public void Reatappstore() => OpenStoreLink(Settings.Get(DeveloperPageSetting), DeveloperPageSetting);

    /// <summary>Opens this app's page in the platform's store: the setting "Store:LinkPrefix" followed by the app's package identifier.</summary>
    public void Reatagpstore()
    {
        var prefix = Settings.Get(StoreLinkPrefixSetting);
        var id = Settings.Get(PackageIdSetting);
        if (prefix.Length == 0 || id.Length == 0)
        {
            Log.Warning($"GameManager: the store link needs \"{StoreLinkPrefixSetting}\" and \"{PackageIdSetting}\"; nothing opened");
            Notice.Show("The store page is not set up in this build");
            return;
        }
        OpenStoreLink(prefix + id, StoreLinkPrefixSetting);
    }

    private static void OpenStoreLink(string link, string setting)
    {
        if (link.Length == 0)
        {
            Log.Warning($"GameManager: no store link is set (\"{setting}\"); nothing opened");
            Notice.Show("The store page is not set up in this build");
            return;
        }
        // A press that opened nothing says so, with the page to go to by hand.
        if (LinkOpener.Open(link)) return;
        Notice.Show(LinkOpener.TryNormalise(link, out var uri)
            ? "No web browser found for the store page:\n" + uri
            : "The store page's link is not a web link");
    }
}
