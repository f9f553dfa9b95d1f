using SlideMerge.Engine.Storage;

// Usage: SlideMerge.PrefsWriter DIR. Saves generation after generation of the same keys into DIR's
// preference file and prints "saved N" once generation N is on disk; stops after 100000 generations.
var store = new FilePreferenceStore(args[0]);
var start = store.GetInt("generation");
for (var g = start + 1; g <= start + 100_000; g++)
{
    for (var k = 0; k < 8; k++)
    {
        store.SetString("text" + k, $"g{g}-" + new string('x', 200 + k));
        store.SetInt("int" + k, g);
    }
    store.SetInt("generation", g);
    store.Save();
    Console.Out.WriteLine("saved " + g);
    Console.Out.Flush();
}
