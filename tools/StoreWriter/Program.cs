using System.Globalization;
using TileRunner.Engine;
using TileRunner.Engine.Storage;

// Writes preference keys as fast as it can and acknowledges each one on stdout once its set has
// returned, so a test can kill it at any moment and check that every acknowledged key survived.
//   usage: TileRunner.StoreWriter <data-dir> [count]
// Key i: "k<i>" holds i * 7 + 1 (int) when i is even and "v<i>" (string) when odd; "last" holds i.
if (args.Length < 1)
{
    Console.Error.WriteLine("usage: TileRunner.StoreWriter <data-dir> [count]");
    return 2;
}
var count = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : int.MaxValue;

Log.EchoToStderr = true;
using var store = PreferenceStore.Open(args[0]);
Console.Out.WriteLine("open");
for (var i = 0; i < count; i++)
{
    var key = "k" + i.ToString(CultureInfo.InvariantCulture);
    if (i % 2 == 0) store.SetInt(key, i * 7 + 1);
    else store.SetString(key, "v" + i.ToString(CultureInfo.InvariantCulture));
    store.SetInt("last", i);
    Console.Out.WriteLine(i.ToString(CultureInfo.InvariantCulture));
}
Console.Out.WriteLine("done");
return 0;
