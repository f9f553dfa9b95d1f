using SlideMerge.IconMaker;

// Writes the game's icon into a folder for scripts/release.sh:
//   slidemerge.png (256 px, the Linux menu entry's), slidemerge-512.png, slidemerge.ico, slidemerge.icns
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: SlideMerge.IconMaker OUTPUT-FOLDER");
    return 2;
}
var output = Directory.CreateDirectory(args[0]).FullName;
// Each size is drawn once and shared by the files that hold it.
var cache = new Dictionary<int, byte[]>();
byte[] Png(int size) => cache.TryGetValue(size, out var png) ? png : cache[size] = IconFiles.Png(size);
File.WriteAllBytes(Path.Combine(output, "slidemerge.png"), Png(256));
File.WriteAllBytes(Path.Combine(output, "slidemerge-512.png"), Png(512));
File.WriteAllBytes(Path.Combine(output, "slidemerge.ico"), IconFiles.Ico(Png));
File.WriteAllBytes(Path.Combine(output, "slidemerge.icns"), IconFiles.Icns(Png));
Console.WriteLine($"Icons written to {output}");
return 0;
