using System.Runtime.InteropServices;
using OpenQA.Selenium;
using OpenQA.Selenium.Chrome;
using Xunit;

namespace SlideMerge.TestKit.Browser;

/// <summary>
/// Debian's Chromium, headless, driven through its chromedriver: the browser the operator's console is tested
/// in. scripts/deps.sh installs both (packages chromium and chromium-driver); SLIDEMERGE_CHROMIUM and
/// SLIDEMERGE_CHROMEDRIVER name other files. Each browser gets a fresh, empty profile, removed afterwards, and
/// talks to nothing but the loopback addresses the tests give it.
/// </summary>
public sealed class ConsoleBrowser : IDisposable
{
    public const string ScreenshotVariable = "SLIDEMERGE_CONSOLE_SCREENSHOTS";

    private static readonly TimeSpan WaitLimit = TimeSpan.FromSeconds(15);

    private readonly string profile;

    private ConsoleBrowser(ChromeDriver driver, string profile)
    {
        Driver = driver;
        this.profile = profile;
    }

    public ChromeDriver Driver { get; }

    public static string Chromium => Environment.GetEnvironmentVariable("SLIDEMERGE_CHROMIUM") is { Length: > 0 } c ? c : "/usr/bin/chromium";

    public static string ChromeDriverFile =>
        Environment.GetEnvironmentVariable("SLIDEMERGE_CHROMEDRIVER") is { Length: > 0 } d ? d : "/usr/bin/chromedriver";

    [DllImport("libc", EntryPoint = "geteuid")]
    private static extern uint GetEuid();

    private static bool RunningAsRoot => OperatingSystem.IsLinux() && GetEuid() == 0;

    public static ConsoleBrowser Start()
    {
        Assert.True(File.Exists(Chromium) && File.Exists(ChromeDriverFile),
            $"The console's browser tests need Chromium ({Chromium}) and its driver ({ChromeDriverFile}): "
            + "./test.sh installs them as root (apt packages chromium and chromium-driver).");
        var profile = Path.Combine(Path.GetTempPath(), "slidemerge-browser", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(profile);
        var options = new ChromeOptions { BinaryLocation = Chromium };
        options.AddArguments("--headless", "--disable-gpu", "--disable-quic", "--no-first-run", "--disable-background-networking",
            "--disable-component-update", "--disable-sync", "--disable-dev-shm-usage", "--window-size=1280,900",
            "--user-data-dir=" + profile);
        // Chromium's sandbox cannot start for root; as anyone else it stays on.
        if (RunningAsRoot) options.AddArgument("--no-sandbox");
        var service = ChromeDriverService.CreateDefaultService(Path.GetDirectoryName(ChromeDriverFile)!, Path.GetFileName(ChromeDriverFile));
        service.HideCommandPromptWindow = true;
        service.SuppressInitialDiagnosticInformation = true;
        try
        {
            return new ConsoleBrowser(new ChromeDriver(service, options, TimeSpan.FromSeconds(60)), profile);
        }
        catch
        {
            service.Dispose();
            TryDelete(profile);
            throw;
        }
    }

    public void Open(string url) => Driver.Navigate().GoToUrl(url);

    public object? Script(string script, params object[] args) => Driver.ExecuteScript(script, args);

    /// <summary>What the console keeps in the tab's session storage (null once signed out).</summary>
    public string? StoredToken => Script("return sessionStorage.getItem('slidemerge.adminToken');") as string;

    /// <summary>The first element matching the selector that is shown (and passes the test, if any); fails after a bounded wait.</summary>
    public IWebElement WaitFor(string css, Func<IWebElement, bool>? until = null)
    {
        var deadline = DateTime.UtcNow + WaitLimit;
        Exception? last = null;
        while (DateTime.UtcNow < deadline)
        {
            try
            {
                foreach (var e in Driver.FindElements(By.CssSelector(css)))
                    if (e.Displayed && (until is null || until(e)))
                        return e;
            }
            catch (StaleElementReferenceException e)
            {
                // The view was replaced while we looked; look again.
                last = e;
            }
            Thread.Sleep(50);
        }
        throw new TimeoutException($"Nothing shown matches \"{css}\" after {WaitLimit.TotalSeconds} s; the page shows: "
                                   + Driver.FindElement(By.TagName("body")).Text, last);
    }

    /// <summary>Waits until the page's text holds <paramref name="text"/>.</summary>
    public void WaitForText(string css, string text) => WaitFor(css, e => e.Text.Contains(text, StringComparison.Ordinal));

    public void SignIn(string token)
    {
        var field = WaitFor("#token");
        field.Clear();
        field.SendKeys(token);
        Driver.FindElement(By.CssSelector("#login-form button[type=submit]")).Click();
    }

    /// <summary>
    /// A picture of the page as it is now, as a PNG under the temporary folder, or in the folder that
    /// SLIDEMERGE_CONSOLE_SCREENSHOTS names (how the README's pictures are made). Gives the file.
    /// </summary>
    public string Screenshot(string name, int height = 900)
    {
        var folder = Environment.GetEnvironmentVariable(ScreenshotVariable) is { Length: > 0 } dir
            ? dir
            : Path.Combine(Path.GetTempPath(), "slidemerge-browser", "screenshots");
        Directory.CreateDirectory(folder);
        var size = Driver.Manage().Window.Size;
        Driver.Manage().Window.Size = new System.Drawing.Size(1280, height);
        var file = Path.Combine(folder, name + ".png");
        Driver.GetScreenshot().SaveAsFile(file);
        Driver.Manage().Window.Size = size;
        return file;
    }

    public void Dispose()
    {
        try
        {
            Driver.Quit();
        }
        finally
        {
            Driver.Dispose();
            TryDelete(profile);
        }
    }

    private static void TryDelete(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
