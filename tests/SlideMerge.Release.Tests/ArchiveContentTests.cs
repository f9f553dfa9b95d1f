using System.Buffers.Binary;
using System.Text;

namespace SlideMerge.Release.Tests;

/// <summary>What each system's archive holds, and that its programs are built for that system.</summary>
[Collection(ReleaseCollection.Name)]
public sealed class ArchiveContentTests(ReleaseArchives archives)
{
    /// <summary>
    /// Per system: where the program's folder is in the archive, the launcher a player starts, the native
    /// files and the format each must have, and the icon files.
    /// </summary>
    public sealed record Layout(string Rid, string ProgramFolder, string Launcher, string? LauncherFormat, string Format,
        string[] Natives, string[] Icons, string[] Also);

    public static readonly TheoryData<Layout> Layouts = new()
    {
        new("linux-x64", "lib/", "SlideMerge", null, Formats.ElfX64,
            ["lib/SlideMerge.Desktop", "lib/libcoreclr.so", "lib/libhostfxr.so", "lib/libraylib.so", "lib/libe_sqlite3.so"],
            ["slidemerge.png"], ["slidemerge.desktop", "install-menu-entry.sh"]),
        // Raylib-cs carries no raylib for Linux on Arm: that archive uses the system's and says so.
        new("linux-arm64", "lib/", "SlideMerge", null, Formats.ElfArm64,
            ["lib/SlideMerge.Desktop", "lib/libcoreclr.so", "lib/libhostfxr.so", "lib/libe_sqlite3.so"],
            ["slidemerge.png"], ["slidemerge.desktop", "install-menu-entry.sh"]),
        new("win-x64", "", "SlideMerge.exe", Formats.PeX64, Formats.PeX64,
            ["coreclr.dll", "hostfxr.dll", "raylib.dll", "e_sqlite3.dll"], [], []),
        new("osx-arm64", "SlideMerge.app/Contents/MacOS/", "SlideMerge.app/Contents/MacOS/SlideMerge", Formats.MachOArm64, Formats.MachOArm64,
            ["SlideMerge.app/Contents/MacOS/libcoreclr.dylib", "SlideMerge.app/Contents/MacOS/libhostfxr.dylib",
             "SlideMerge.app/Contents/MacOS/libraylib.dylib", "SlideMerge.app/Contents/MacOS/libe_sqlite3.dylib"],
            ["SlideMerge.app/Contents/Resources/slidemerge.icns"], ["SlideMerge.app/Contents/Info.plist", "SlideMerge.app/Contents/PkgInfo"]),
    };

    private static bool ReadWhole(string name) =>
        name.EndsWith("SlideMerge.Game.dll", StringComparison.Ordinal) || name.EndsWith(".png", StringComparison.Ordinal) ||
        name.EndsWith(".icns", StringComparison.Ordinal) || name.EndsWith(".txt", StringComparison.Ordinal) ||
        name.EndsWith(".plist", StringComparison.Ordinal) || name.EndsWith(".desktop", StringComparison.Ordinal) ||
        name.EndsWith("/SlideMerge", StringComparison.Ordinal) || name.EndsWith(".exe", StringComparison.Ordinal);

    [Theory]
    [MemberData(nameof(Layouts))]
    public void EachArchiveHoldsTheGameBuiltForItsSystem(Layout layout)
    {
        var top = $"SlideMerge-{Repo.Version}-{layout.Rid}/";
        var files = archives.Read(layout.Rid, ReadWhole);
        ArchiveFile File(string name) =>
            files.TryGetValue(top + name, out var f) ? f : throw new Xunit.Sdk.XunitException($"{layout.Rid}: no {top + name} in the archive");

        // Everything in one folder named after the game, its version and its system.
        Assert.All(files.Keys, k => Assert.StartsWith(top, k));

        // The launcher: executable, and of the system's own format (the Linux one is a shell script).
        var launcher = File(layout.Launcher);
        if (layout.LauncherFormat is null)
            Assert.StartsWith("#!/bin/sh\n", Encoding.ASCII.GetString(launcher.Whole!));
        else
            Assert.Equal(layout.LauncherFormat, Formats.Describe(launcher.Head));
        if (!layout.Rid.StartsWith("win", StringComparison.Ordinal))
            Assert.True(launcher.Mode.HasFlag(UnixFileMode.UserExecute), $"{layout.Launcher} is not executable ({launcher.Mode})");

        // The runtime and the native libraries it needs, all for this system: nothing is taken from the machine.
        foreach (var native in layout.Natives)
            Assert.True(Formats.Describe(File(native).Head) == layout.Format, $"{layout.Rid}: {native} is {Formats.Describe(File(native).Head)}");
        // A self-contained program: its runtime settings list the frameworks it carries instead of asking for installed ones.
        var runtimeConfig = Encoding.UTF8.GetString(File(layout.ProgramFolder + "SlideMerge.Desktop.runtimeconfig.json").Head);
        Assert.Contains("\"includedFrameworks\"", runtimeConfig);
        Assert.DoesNotContain("\"framework\"", runtimeConfig);

        // The game's own code was compiled ahead of time for this system and processor.
        Assert.Equal(layout.Rid, Formats.ReadyToRunTarget(File(layout.ProgramFolder + "SlideMerge.Game.dll").Whole!));

        // Its assets and settings, beside the program where it looks for them.
        foreach (var name in new[] { "assets/scene.json", "assets/sprites.json", "config/game.json", "config/protocol.json", "config/host.json", "config/server.json", "config/bridge.json" })
            File(layout.ProgramFolder + name);

        // The licences: an index naming the runtime, raylib and the database drivers, each with its text.
        var index = Encoding.UTF8.GetString(File("LICENSES/README.txt").Whole!);
        foreach (var bundled in new[] { "Microsoft.NETCore.App.Runtime." + layout.Rid, "Raylib-cs", "Npgsql", "SQLitePCLRaw.lib.e_sqlite3" })
            Assert.Contains(bundled + " ", index);
        Assert.Contains(files.Keys, k => k.StartsWith(top + "LICENSES/Npgsql/", StringComparison.Ordinal));
        Assert.Contains($"SlideMerge {Repo.Version}", Encoding.UTF8.GetString(File("README.txt").Whole!));

        foreach (var icon in layout.Icons) CheckIcon(File(icon));
        foreach (var also in layout.Also) File(also);
        Extra(layout.Rid, File, files, top);
    }

    private static void Extra(string rid, Func<string, ArchiveFile> file, Dictionary<string, ArchiveFile> files, string top)
    {
        switch (rid)
        {
            case "linux-x64" or "linux-arm64":
                {
                    var entry = Encoding.UTF8.GetString(file("slidemerge.desktop").Whole!);
                    Assert.Contains("[Desktop Entry]", entry);
                    Assert.Contains("Type=Application", entry);
                    Assert.True(file("lib/SlideMerge.Desktop").Mode.HasFlag(UnixFileMode.UserExecute));
                    if (rid == "linux-arm64") Assert.Contains("libraylib550", Encoding.UTF8.GetString(file("README.txt").Whole!));
                    break;
                }
            case "win-x64":
                {
                    var exe = file("SlideMerge.exe").Whole!;
                    // A window program: no console window opens beside the game.
                    Assert.Equal(2, Formats.PeSubsystem(exe));
                    // The icon's images are inside the .exe (Explorer and the taskbar show it).
                    var png256 = SlideMerge.Packager.IconFiles.Png(256);
                    Assert.True(exe.AsSpan().IndexOf(png256) >= 0, "the 256 px icon is not in SlideMerge.exe");
                    Assert.Contains(top + "SlideMerge.Desktop.dll", files.Keys);
                    break;
                }
            case "osx-arm64":
                {
                    var plist = Encoding.UTF8.GetString(file("SlideMerge.app/Contents/Info.plist").Whole!);
                    Assert.Contains("<key>CFBundleExecutable</key>\n  <string>SlideMerge</string>", plist);
                    Assert.Contains($"<key>CFBundleShortVersionString</key>\n  <string>{Repo.Version}</string>", plist);
                    Assert.Contains("<key>CFBundleIconFile</key>\n  <string>slidemerge.icns</string>", plist);
                    // Apple silicon runs no native code without a signature: the program and raylib carry one.
                    foreach (var signed in new[] { "SlideMerge.app/Contents/MacOS/SlideMerge", "SlideMerge.app/Contents/MacOS/libraylib.dylib", "SlideMerge.app/Contents/MacOS/libcoreclr.dylib" })
                        Assert.True(Formats.MachOLoadCommands(file(signed).Head).Contains(Formats.LcCodeSignature), $"{signed} has no code signature");
                    break;
                }
        }
    }

    /// <summary>A PNG that decodes, square; an ICNS whose entries are PNGs of the sizes their types name.</summary>
    private static void CheckIcon(ArchiveFile icon)
    {
        var data = icon.Whole!;
        if (icon.Name.EndsWith(".png", StringComparison.Ordinal))
        {
            var image = StbImageSharp.ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((256, 256), (image.Width, image.Height));
            return;
        }
        Assert.Equal("icns"u8.ToArray(), data[..4]);
        Assert.Equal(data.Length, (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(4)));
        var sizes = new Dictionary<string, int> { ["icp4"] = 16, ["icp5"] = 32, ["ic07"] = 128, ["ic08"] = 256, ["ic09"] = 512, ["ic10"] = 1024 };
        var seen = new HashSet<string>();
        for (var at = 8; at < data.Length;)
        {
            var type = Encoding.ASCII.GetString(data, at, 4);
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at + 4));
            Assert.InRange(length, 9, data.Length - at);
            if (sizes.TryGetValue(type, out var size))
            {
                var image = StbImageSharp.ImageResult.FromMemory(data[(at + 8)..(at + length)], StbImageSharp.ColorComponents.RedGreenBlueAlpha);
                Assert.Equal((size, size), (image.Width, image.Height));
                seen.Add(type);
            }
            at += length;
        }
        Assert.Equal(sizes.Keys.Order(), seen.Order());
    }
}
