using Pointfall.CrashProbe;
using Pointfall.Platform.Storage;

// Saves a data asset and writes the settings store in a loop, generation after generation, until
// it is killed. After each completed generation it prints the number, so the killer knows which
// generations must be on disk. Usage: Pointfall.CrashProbe DIR
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Pointfall.CrashProbe DIR");
    return 2;
}
string dir = args[0];
var types = new TypeRegistry();
types.Register(typeof(ProbeAsset).Assembly);
var assets = new AssetStore(dir, types);
using var store = new SqliteSettingsStore(DataFolders.SettingsPath(dir));
int start = store.GetInt("generation");
ProbeAsset asset = File.Exists(assets.FullPath("probe.json"))
    ? assets.Load<ProbeAsset>("probe.json")
    : new ProbeAsset();
if (asset.AssetPath.Length == 0)
{
    assets.Add(asset, "probe.json");
}
Console.Out.WriteLine($"ready {start} {asset.generation}");
Console.Out.Flush();
for (int g = Math.Max(start, asset.generation) + 1; ; g++)
{
    asset.generation = g;
    asset.payload = Enumerable.Repeat(g, 4000).ToList();
    asset.MarkChanged();
    assets.SaveChanged();
    store.SetString("blob", new string((char)('a' + g % 26), 3000));
    store.SetInt("generation", g);
    Console.Out.WriteLine(g);
    Console.Out.Flush();
}
