using System.Globalization;
using Gorivo.Engine.Diagnostics;
using Gorivo.Engine.Storage;

// Usage: StoreWriter <data directory>
// Writes "counter" (int), "counterFloat" (float) and "counterText" (string) with increasing
// values, continuing from what the store holds, and prints each value on its own line only
// after all three writes have returned. Whoever kills this process may therefore rely on every
// printed value being on disk.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: StoreWriter <data directory>");
    return 2;
}

// stdout carries nothing but acknowledgements.
Log.ConsoleEnabled = false;
using var store = SqliteSettingsStore.Open(args[0]);
var stdout = Console.Out;
for (var i = store.GetInt("counter") + 1; i < 1 << 24; i++)
{
    store.SetInt("counter", i);
    store.SetFloat("counterFloat", i); // exact up to 2^24
    store.SetString("counterText", i.ToString(CultureInfo.InvariantCulture));
    stdout.WriteLine(i.ToString(CultureInfo.InvariantCulture));
    stdout.Flush();
}
return 0;
