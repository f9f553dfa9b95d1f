/*
 * Gives the font tests real fonts as bytes; a missing file fails the test with its path and a hint
 * to install the package, before File.ReadAllBytes can throw.
 */
namespace SlideMerge.Desktop.Tests;

/// <summary>Fonts Debian installs on the build machine (fonts-wqy-microhei, fonts-droid-fallback, fonts-dejavu-core).</summary>
internal static class SystemFontFiles
{
    public const string WqyMicroHei = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc";
    public const string DroidFallback = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";
    public const string DejaVuSans = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    public static byte[] Read(string path)
    {
        Assert.True(File.Exists(path), $"{path} is missing; install the Debian package that provides it.");
        return File.ReadAllBytes(path);
    }
}
