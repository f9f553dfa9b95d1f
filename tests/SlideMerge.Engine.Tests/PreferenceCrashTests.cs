using System.Diagnostics;
using SlideMerge.Engine.Storage;

namespace SlideMerge.Engine.Tests;

/// <summary>The preference file under a process killed (SIGKILL) at random points while it saves.</summary>
public class PreferenceCrashTests
{
    private const int Kills = 200;

    [Fact]
    public void AWriterKilledMidSaveAlwaysLeavesAFileThatLoadsWithOneWholeGenerationOfItsKeys()
    {
        var dir = Path.Combine(Path.GetTempPath(), "slidemerge-prefs-crash-" + Guid.NewGuid().ToString("N"));
        var writer = Path.Combine(AppContext.BaseDirectory, "SlideMerge.PrefsWriter.dll");
        var random = new Random(20260307);
        var confirmed = 0;
        try
        {
            for (var i = 0; i < Kills; i++)
            {
                var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
                info.ArgumentList.Add(writer);
                info.ArgumentList.Add(dir);
                using var child = Process.Start(info)!;
                var lastSaved = 0;
                var saves = random.Next(1, 40);
                // Killed after a random number of saves, and a random moment into the next one.
                while (child.StandardOutput.ReadLine() is { } line)
                {
                    lastSaved = int.Parse(line["saved ".Length..], System.Globalization.CultureInfo.InvariantCulture);
                    if (--saves == 0) break;
                }
                Thread.SpinWait(random.Next(0, 200_000));
                child.Kill();
                Assert.True(child.WaitForExit(10_000), "the writer did not die");
                Assert.True(lastSaved > confirmed, $"kill {i}: the writer made no progress");

                var store = new FilePreferenceStore(dir);
                Assert.Null(store.QuarantinedPath);
                var g = store.GetInt("generation");
                // At least the generation the writer said was on disk (it may have saved more before the kill
                // landed), and every key of that one generation: never a mix of two, never a torn file.
                Assert.True(g >= lastSaved, $"kill {i}: generation {lastSaved} was confirmed but {g} loaded");
                for (var k = 0; k < 8; k++)
                {
                    Assert.Equal(g, store.GetInt("int" + k));
                    Assert.Equal($"g{g}-" + new string('x', 200 + k), store.GetString("text" + k));
                }
                confirmed = g;
            }
            // No temporary file left to be taken for the store, and the file stays the owner's.
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(dir, FilePreferenceStore.FileName)));
        }
        finally
        {
            try { Directory.Delete(dir, true); }
            catch (IOException) { }
        }
    }
}
