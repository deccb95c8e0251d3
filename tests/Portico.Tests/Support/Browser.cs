/*
 * Starts an installed Chromium through its installed driver and gives tests short calls to open
 * pages, find elements by id, type and wait. The constructor checks for both programs, makes a
 * profile folder and launches the browser; Dispose ends the browser and then removes that folder.
 * Elements are looked up afresh on each call, and WaitFor is the way to read a page that is still
 * changing.
 */
using System.Runtime.InteropServices;
using OpenQA.Selenium;
using OpenQA.Selenium.Chrome;
using OpenQA.Selenium.Support.UI;

namespace Portico.Tests.Support;

/// <summary>
/// Debian's Chromium, headless, driven through its own chromedriver with a fresh profile folder. Nothing is
/// looked up or fetched from outside: both programs are named by their installed paths.
/// </summary>
public sealed class Browser : IDisposable
{
    public const string ChromiumPath = "/usr/bin/chromium";
    public const string DriverPath = "/usr/bin/chromedriver";

    private readonly string _profile = Path.Combine(Path.GetTempPath(), "portico-chromium-" + Guid.NewGuid().ToString("N"));

    private Browser()
    {
        // Checked before anything is created, so a machine without the browser leaves no profile
        // folder behind.
        if (!File.Exists(ChromiumPath) || !File.Exists(DriverPath))
            throw new InvalidOperationException(
                "The browser tests need Debian's chromium and chromium-driver (apt-get install chromium chromium-driver; .ci/test installs them).");
        // Selenium must not go looking for drivers of its own.
        Environment.SetEnvironmentVariable("SE_OFFLINE", "true");
        Directory.CreateDirectory(_profile);
        var options = new ChromeOptions { BinaryLocation = ChromiumPath };
        // Chromium will not start as root with its sandbox on, which is the usual case in a
        // container.
        if (geteuid() == 0) options.AddArgument("--no-sandbox");
        options.AddArguments("--headless", "--disable-gpu", "--no-first-run", "--disable-background-networking",
            "--disable-component-update", "--disable-sync", "--window-size=1200,900", "--user-data-dir=" + _profile);
        var service = ChromeDriverService.CreateDefaultService(Path.GetDirectoryName(DriverPath)!, Path.GetFileName(DriverPath));
        service.SuppressInitialDiagnosticInformation = true;
        service.HideCommandPromptWindow = true;
        Driver = new ChromeDriver(service, options, TimeSpan.FromSeconds(60));
    }

    public ChromeDriver Driver { get; }

    public static Browser Start() => new();

    public void Go(string url) => Driver.Navigate().GoToUrl(url);

    public IWebElement Find(string id) => Driver.FindElement(By.Id(id));

    /// <summary>
    /// FindElements gives an empty list for a missing id, where Find would throw.
    /// </summary>
    public bool Has(string id) => Driver.FindElements(By.Id(id)).Count > 0;

    public void Type(string id, string text)
    {
        var field = Find(id);
        // SendKeys adds to what a field holds, so the old text has to go first.
        field.Clear();
        field.SendKeys(text);
    }

    /// <summary>Waits until the check holds; the page may change by itself meanwhile.</summary>
    public T WaitFor<T>(Func<IWebDriver, T> check, string what, TimeSpan? limit = null)
    {
        var wait = new WebDriverWait(Driver, limit ?? TimeSpan.FromSeconds(15)) { Message = "waited in vain for " + what };
        // An element that is missing or was replaced while the page redrew counts as "not yet".
        // The check is also retried while it gives null or false, and when the time is up the wait
        // throws with the message above.
        wait.IgnoreExceptionTypes(typeof(NoSuchElementException), typeof(StaleElementReferenceException));
        return wait.Until(check);
    }

    public void Dispose()
    {
        // The browser has to quit before its profile is deleted, since it keeps files there in
        // use. A driver that no longer answers must not stop the rest of the clean-up.
        try { Driver.Quit(); }
        catch (WebDriverException) { }
        Driver.Dispose();
        try { Directory.Delete(_profile, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// The effective user id from the C library; zero is root.
    /// </summary>
    [DllImport("libc")]
    private static extern uint geteuid();
}
