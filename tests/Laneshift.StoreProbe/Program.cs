// Writes and saves preferences in a loop so a test can kill the process at any moment and
// check that every save it reported survived. Usage: Laneshift.StoreProbe <store path> [max saves]
// Each round n sets "int<n>" = n, "float<n>" = n / 4, "text<n>" = "value <n>" and overwrites
// "last" = n, saves, then prints "saved <n>".
using System.Globalization;
using Laneshift.Engine.Storage;

if (args.Length < 1)
{
    Console.Error.WriteLine("usage: Laneshift.StoreProbe <store path> [max saves]");
    return 2;
}

int max = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 200_000;
using var store = PreferenceStore.Open(args[0]);
if (!store.IsPersistent)
{
    Console.Error.WriteLine($"store at {args[0]} is not persistent");
    return 1;
}

// Stops by itself after a while in case the test that started it is gone.
var deadline = DateTime.UtcNow.AddSeconds(60);
for (int n = 1; n <= max && DateTime.UtcNow < deadline; n++)
{
    string i = n.ToString(CultureInfo.InvariantCulture);
    store.SetInt("int" + i, n);
    store.SetFloat("float" + i, n / 4f);
    store.SetString("text" + i, "value " + i);
    store.SetInt("last", n);
    store.Save();
    Console.Out.WriteLine("saved " + i);
    Console.Out.Flush();
    // Pending until the next round's save: a kill may catch it unsaved, which must never break the file.
    store.SetInt("pending" + i, n);
}
return 0;
