/*
 * Plays one session against a test server, watches and closes a paid video, opens the personal
 * panel, then searches the collected log lines for six secret values. The lines are the game's
 * logs joined with the server's request lines, both held by the same AdRun. The file permissions
 * of the server's data folder are checked last, because that part returns early on Windows.
 */
using SlideMerge.Game.Ads;
using SlideMerge.Game.Frame;
using SlideMerge.Game.Tests.Ads;
using SlideMerge.Protocol;

namespace SlideMerge.Game.Tests.Faults;

/// <summary>A whole session with every debug line kept: what the logs and the data folder give away.</summary>
public class SecretsTests
{
    [Fact]
    public void ASessionLogsNoTokenKeyOrIvAndTheServersSecretsAreTheOwnersAlone()
    {
        using var ad = AdRun.Start(config: new Dictionary<string, string?> { ["13"] = "0", ["20"] = "0", ["21"] = "0", ["22"] = "0" });
        ad.Listen(VideoPoints.Bubble);
        ad.AskAndConfirm(VideoPoints.Bubble);
        ad.WatchAndClose();
        ad.Run.Until(() => ad.Events.Count == 1, 15_000, "the video was not paid");
        ad.Game.Tap("OperatePanel/Panel/Personal/Button");
        ad.Game.Run(1000);

        var keys = ProtocolSettings.FindDefault();
        var folder = ad.Server.Folder;
        var secrets = new Dictionary<string, string>
        {
            ["the login token"] = GameData.jwt,
            ["the message key"] = keys.MessageKey,
            ["the network key"] = keys.NetKey,
            ["the network IV"] = keys.NetIv,
            ["the admin token"] = ad.Server.Server.AdminToken,
            ["the token secret"] = File.ReadAllText(Path.Combine(folder, "token.secret")).Trim(),
        };
        // A blank value would be found in every line and a very short one by chance, so the search
        // means something only from 8 characters up.
        Assert.All(secrets, s => Assert.True(s.Value.Length >= 8, s.Key + " is too short to look for"));
        var lines = ad.Game.Logs.Concat(ad.Server.Requests.Lines).ToList();
        // The search below would pass on an empty log, so the session must first have written more
        // than 50 lines.
        Assert.True(lines.Count > 50, "the session logged almost nothing");
        foreach (var (what, value) in secrets)
            Assert.DoesNotContain(lines, l => l.Contains(value, StringComparison.Ordinal));

        if (OperatingSystem.IsWindows()) return;
        const UnixFileMode OwnerFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        // A folder needs the execute bit to be entered, so it has mode 700 where the files in it
        // have 600.
        Assert.Equal(OwnerFile | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
        string[] files = SlideMerge.TestKit.Server.TestDatabase.OnPostgres ? ["token.secret", "admin.token"] : ["game.db", "token.secret", "admin.token"];
        foreach (var file in files)
            Assert.Equal(OwnerFile, File.GetUnixFileMode(Path.Combine(folder, file)));
        // The database's journal files hold the same data as the database.
        foreach (var file in Directory.GetFiles(folder, "game.db-*"))
            Assert.Equal(OwnerFile, File.GetUnixFileMode(file));
    }
}
