using SlideMerge.Packager;

// The release's helpers (scripts/release.sh):
//   icons DIR                                   slidemerge.png (256 px), slidemerge-512.png, slidemerge.ico, slidemerge.icns
//   notices DEPS.JSON PACKAGES LICENCE-TEXTS DIR the licences of everything the publish bundles
//   zip FOLDER FILE.zip                         the folder zipped with its Unix modes
try
{
    switch (args)
    {
        case ["icons", var dir]:
            {
                var output = Directory.CreateDirectory(dir).FullName;
                // Each size is drawn once and shared by the files that hold it.
                var cache = new Dictionary<int, byte[]>();
                byte[] Png(int size) => cache.TryGetValue(size, out var png) ? png : cache[size] = IconFiles.Png(size);
                File.WriteAllBytes(Path.Combine(output, "slidemerge.png"), Png(256));
                File.WriteAllBytes(Path.Combine(output, "slidemerge-512.png"), Png(512));
                File.WriteAllBytes(Path.Combine(output, "slidemerge.ico"), IconFiles.Ico(Png));
                File.WriteAllBytes(Path.Combine(output, "slidemerge.icns"), IconFiles.Icns(Png));
                return 0;
            }
        case ["notices", var deps, var packages, var texts, var dir]:
            Console.WriteLine($"{Notices.Write(deps, packages, texts, dir).Count} licence notices in {dir}");
            return 0;
        case ["zip", var folder, var file]:
            Zip.Write(folder, file);
            return 0;
        default:
            Console.Error.WriteLine("usage: SlideMerge.Packager icons DIR | notices DEPS.JSON PACKAGES LICENCE-TEXTS DIR | zip FOLDER FILE.zip");
            return 2;
    }
}
catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or System.Text.Json.JsonException)
{
    Console.Error.WriteLine("SlideMerge.Packager: " + e.Message);
    return 1;
}
