using System.Buffers;
using System.Buffers.Binary;
using System.Numerics;
using TileRunner.Engine;
using TileRunner.Engine.Storage;

namespace TileRunner.Game.Progress;

/// <summary>
/// A vector kept under one string preference: the Base64 text of 13 bytes, a list-kind code 0
/// (list of floats) followed by x, y and z as little-endian IEEE-754 singles.
/// </summary>
public static class VectorPrefs
{
    /// <summary>List-kind code of a list of floats; the only kind a stored vector may carry.</summary>
    private const byte FloatListCode = 0;

    private const string FloatListName = "Float";

    private const int StoredBytes = 1 + 3 * sizeof(float);

    /// <summary>Writes the vector's text under key through the string setter.</summary>
    public static bool StoreVector(string key, Vector3 vector)
    {
        Span<byte> bytes = stackalloc byte[StoredBytes];
        bytes[0] = FloatListCode;
        BinaryPrimitives.WriteSingleLittleEndian(bytes[1..], vector.X);
        BinaryPrimitives.WriteSingleLittleEndian(bytes[5..], vector.Y);
        BinaryPrimitives.WriteSingleLittleEndian(bytes[9..], vector.Z);
        Prefs.SetString(key, Convert.ToBase64String(bytes));
        return true;
    }

    /// <summary>Stores a flat vector with z = 0.</summary>
    public static bool StoreVector(string key, Vector2 vector) => StoreVector(key, new Vector3(vector, 0f));

    /// <summary>
    /// The vector stored under key; the zero vector when the key is absent, when its list holds fewer
    /// than three floats, or when its text is damaged (that last case is logged at error level).
    /// </summary>
    public static Vector3 ReadVector(string key)
    {
        if (!Prefs.HasKey(key)) return Vector3.Zero;
        var text = Prefs.GetString(key);

        var capacity = text.Length / 4 * 3 + 3;
        byte[]? rented = null;
        Span<byte> buffer = capacity <= 256 ? stackalloc byte[256] : (rented = ArrayPool<byte>.Shared.Rent(capacity));
        try
        {
            if (!Convert.TryFromBase64String(text, buffer, out var count) || (count - 1) % 4 != 0)
            {
                Log.Error("Corrupt preference file for " + key);
                return Vector3.Zero;
            }
            if (buffer[0] != FloatListCode)
            {
                Log.Error(key + " is not a " + FloatListName + " array");
                return Vector3.Zero;
            }
            if ((count - 1) / 4 < 3) return Vector3.Zero;
            return new Vector3(
                BinaryPrimitives.ReadSingleLittleEndian(buffer[1..]),
                BinaryPrimitives.ReadSingleLittleEndian(buffer[5..]),
                BinaryPrimitives.ReadSingleLittleEndian(buffer[9..]));
        }
        finally
        {
            if (rented != null) ArrayPool<byte>.Shared.Return(rented);
        }
    }
}
