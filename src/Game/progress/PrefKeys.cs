using System.Globalization;

namespace TileRunner.Game.Progress;

/// <summary>
/// Names of the progress and settings keys in the preference store, with their kinds.
/// Level numbers L are 1-based as shown on the level buttons; level indexes N = L - 1 are 0-based.
/// </summary>
public static class PrefKeys
{
    /// <summary>int: highest unlocked level number L; levels 1..L are playable.</summary>
    public const string ValueMaxLevel = "ValueMaxLevel";

    /// <summary>int: index N of the level being played or last played.</summary>
    public const string ValuePlayLevel = "ValuePlayLevel";

    /// <summary>int: diamonds banked over all levels.</summary>
    public const string DiamondTotal = "DiamondTotal";

    /// <summary>int: snails owned.</summary>
    public const string Snail = "Snail";

    /// <summary>int: 1 once the help panel has been dismissed.</summary>
    public const string HelpPanel = "HelpPanel";

    /// <summary>int: 0 until the level map has been opened once from a run, then 10.</summary>
    public const string First = "First";

    /// <summary>int: 1 once a flag marker position has been stored; never reset.</summary>
    public const string CheckFlag = "CheckFlag";

    /// <summary>vector (through <see cref="VectorPrefs"/>): position of the flag marker.</summary>
    public const string PosFlag = "PosFlag";

    /// <summary>float: sound switch, 1 on, 0 muted; read with 1 as the default.</summary>
    public const string Volum = "Volum";

    /// <summary>int: number of characters ticked in the roster.</summary>
    public const string Check = "Check";

    /// <summary>int: number 0..19 of the character last drawn at random.</summary>
    public const string RandomNumber = "RandomNumber";

    /// <summary>int: when 1, character 19 is selectable.</summary>
    public const string FBCharacter = "FBCharacter";

    public const string ItemsCountLevelPrefix = "ItemsCountLevel";
    public const string ItemsLevelPrefix = "ItemsLevel";
    public const string ChoosedPrefix = "Choosed";
    public const string UnlockedPrefix = "Unlocked";

    /// <summary>int: best diamond count of one completed run of level number L.</summary>
    public static string ItemsCountLevel(int level) => ItemsCountLevelPrefix + Number(level);

    /// <summary>string: "True" once level number L was completed with all its diamonds, else "False".</summary>
    public static string ItemsLevel(int level) => ItemsLevelPrefix + Number(level);

    /// <summary>int: 1 while character C (0..19) is ticked in the roster.</summary>
    public static string Choosed(int character) => ChoosedPrefix + Number(character);

    /// <summary>int: 1 once the unlock celebration of character K + 1 has run (K = 0..18).</summary>
    public static string Unlocked(int k) => UnlockedPrefix + Number(k);

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
}
