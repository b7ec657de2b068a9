/*
 * Checks how VectorPrefs packs vectors into preference strings and how it reads back damaged ones,
 * along with the key names from PrefKeys. VectorPrefs works through the static Prefs.Store, so the
 * constructor swaps in an empty memory store and Dispose puts the earlier one back. The recorder
 * lives as long as the test object, so its error counts span a whole test case.
 */
using System.Numerics;
using TileRunner.Engine.Storage;
using TileRunner.Game.Progress;

namespace TileRunner.Tests;

public sealed class VectorPrefsTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so this captures the store in place
    /// before the swap.
    /// </summary>
    private readonly PreferenceStore _previous = Prefs.Store;
    private readonly StoreLogRecorder _log = new();

    public VectorPrefsTests() => Prefs.Store = PreferenceStore.InMemory();

    public void Dispose()
    {
        _log.Dispose();
        // The memory store is closed while Prefs still points to it; after the restore it could no
        // longer be reached from here.
        Prefs.Store.Dispose();
        Prefs.Store = _previous;
    }

    [Fact]
    public void FlagPositionIsStoredAsTheBase64OfThirteenLittleEndianBytes()
    {
        Assert.True(VectorPrefs.StoreVector(PrefKeys.PosFlag, new Vector3(1.5f, -2f, 0f)));

        var text = Prefs.GetString("PosFlag");
        Assert.Equal("AAAAwD8AAADAAAAAAA==", text);
        // One leading 00 byte, then three floats with the low byte first: 1.5f is 0x3FC00000,
        // stored as 00 00 C0 3F, and -2f is 0xC0000000, stored as 00 00 00 C0.
        Assert.Equal(
            new byte[] { 0x00, 0x00, 0x00, 0xC0, 0x3F, 0x00, 0x00, 0x00, 0xC0, 0x00, 0x00, 0x00, 0x00 },
            Convert.FromBase64String(text));
        Assert.Equal(new Vector3(1.5f, -2f, 0f), VectorPrefs.ReadVector("PosFlag"));
        Assert.Empty(_log.Errors);
    }

    [Theory]
    [InlineData(-123.25f, 4.0e6f, 0.001f)]
    [InlineData(float.MaxValue, float.MinValue, float.Epsilon)]
    public void VectorsComeBackBitForBit(float x, float y, float z)
    {
        VectorPrefs.StoreVector("v", new Vector3(x, y, z));
        // Base64 turns each started group of 3 bytes into 4 characters, so 13 bytes make 5 groups
        // and 20 characters, whatever the values.
        Assert.Equal(20, Prefs.GetString("v").Length);
        Assert.Equal(new Vector3(x, y, z), VectorPrefs.ReadVector("v"));

        VectorPrefs.StoreVector("flat", new Vector2(x, y));
        // A two-component vector reads back with z as 0.
        Assert.Equal(new Vector3(x, y, 0f), VectorPrefs.ReadVector("flat"));
    }

    /// <summary>Stored bytes (hex), the error line they must log (or none) and the vector read back.</summary>
    [Theory]
    [InlineData("00 0000803F 00000040", null, 0f, 0f, 0f)]                                       // two floats
    [InlineData("00", null, 0f, 0f, 0f)]                                                         // no floats
    [InlineData("05 0000803F 00000040 00004040", "PosFlag is not a Float array", 0f, 0f, 0f)]    // vector kind code
    [InlineData("00 0000803F 00000040 000040", "Corrupt preference file for PosFlag", 0f, 0f, 0f)] // 12 bytes
    [InlineData("", "Corrupt preference file for PosFlag", 0f, 0f, 0f)]                          // empty text
    [InlineData("00 0000803F 00000040 00004040 00008040", null, 1f, 2f, 3f)]                     // extra float ignored
    public void StoredBytesAreCheckedBeforeTheyAreRead(string hex, string? error, float x, float y, float z)
    {
        // Spaces in the hex just separate the kind byte from the floats. After that byte the
        // length must be a multiple of four: the 12-byte case leaves 11 and counts as corrupt,
        // while two whole floats are well formed but too few, and read as zero without an error.
        var text = Convert.ToBase64String(Convert.FromHexString(hex.Replace(" ", "")));
        Prefs.SetString("PosFlag", text);

        Assert.Equal(new Vector3(x, y, z), VectorPrefs.ReadVector("PosFlag"));

        if (error == null) Assert.Empty(_log.Errors);
        else Assert.Equal(error, Assert.Single(_log.Errors));
        Assert.Equal(text, Prefs.GetString("PosFlag")); // reading never rewrites the value
    }

    [Theory]
    [InlineData("not base64 at all!")]
    [InlineData("AAAAwD8AAADAAAAAAA")]   // fill characters missing
    public void TextThatIsNotBase64ReadsAsZeroWithTheCorruptLine(string text)
    {
        // The second sample is the valid text from the flag test without its "==": 18 characters,
        // not a multiple of four, so decoding fails.
        Prefs.SetString("PosFlag", text);
        Assert.Equal(Vector3.Zero, VectorPrefs.ReadVector("PosFlag"));
        Assert.Equal("Corrupt preference file for PosFlag", Assert.Single(_log.Errors));
    }

    [Fact]
    public void FreshStore_AbsentFlagIsZeroAndAbsentSoundSwitchIsOn()
    {
        Assert.False(Prefs.HasKey(PrefKeys.PosFlag));
        Assert.Equal(Vector3.Zero, VectorPrefs.ReadVector(PrefKeys.PosFlag));
        Assert.Equal(1f, Prefs.GetFloat(PrefKeys.Volum, 1f));
        Assert.Empty(_log.Errors);
    }

    [Theory]
    [InlineData(3, "ItemsCountLevel3", "ItemsLevel3", "Choosed3", "Unlocked3")]
    [InlineData(12, "ItemsCountLevel12", "ItemsLevel12", "Choosed12", "Unlocked12")]
    public void NumberedKeysAppendThePlainDecimal(int n, string count, string items, string choosed, string unlocked)
    {
        Assert.Equal(count, PrefKeys.ItemsCountLevel(n));
        Assert.Equal(items, PrefKeys.ItemsLevel(n));
        Assert.Equal(choosed, PrefKeys.Choosed(n));
        Assert.Equal(unlocked, PrefKeys.Unlocked(n));
    }
}
