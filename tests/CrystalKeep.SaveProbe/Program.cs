using CrystalKeep.Platform;

// Usage: CrystalKeep.SaveProbe PREFS_FILE
// Saves a rising counter, with a record's worth of other keys, over and over; prints each saved value once
// the save has returned, so the test knows what the disk must keep when it kills this process.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: CrystalKeep.SaveProbe PREFS_FILE");
    return 2;
}
using var store = new PreferenceStore(args[0], line => Console.Error.WriteLine(line));
if (store.ReadOnly) return 3;
var n = store.GetInt("counter");
Console.Out.WriteLine($"loaded {n}");
Console.Out.Flush();
while (true)
{
    n++;
    store.SetInt("counter", n);
    for (var k = 0; k < 32; k++) store.SetInt($"field{k}", n + k);
    store.Flush();
    Console.Out.WriteLine($"saved {n}");
    Console.Out.Flush();
    // A breath between saves keeps the disk usable for everything else running beside the test.
    Thread.Sleep(1);
}
