/*
 * Tests the admin pages of a project server from both ends: a headless Chromium or a plain HTTP
 * client edits as a maker would, and requests like the game's show what players then get.
 * AdminBrowserTestBase gives a test its own data folder and server and starts the browser on first
 * use; its Find and Submit wait for the page, so that steps don't overtake it. AdminSignInTests
 * needs no browser and covers the brake on guessing, the antiforgery check, the password hash and
 * upload checks. Two attributes skip tests on machines that lack the tools they need.
 */
using System.Globalization;
using System.Net;
using System.Text;
using Hookline.ProjectServer.Storage;
using OpenQA.Selenium;
using OpenQA.Selenium.Chrome;
using OpenQA.Selenium.Support.UI;

namespace Hookline.ProjectServer.Tests;

/// <summary>A fact driven through Debian's chromium and chromedriver; skipped with the reason when either is missing.</summary>
public sealed class BrowserFactAttribute : FactAttribute
{
    /// <summary>
    /// The skip check and StartBrowser use the same two paths, so the files that were found are the
    /// ones that run.
    /// </summary>
    public const string Chromium = "/usr/bin/chromium";
    public const string ChromeDriver = "/usr/bin/chromedriver";

    /// <summary>
    /// xunit reads Skip from the attribute, so setting it in the constructor is enough to keep the
    /// test from running and to report why.
    /// </summary>
    public BrowserFactAttribute()
    {
        if (!File.Exists(Chromium) || !File.Exists(ChromeDriver))
        {
            Skip = SkipReason.Missing($"no browser: install Debian's chromium and chromium-driver ({Chromium}, {ChromeDriver})");
        }
    }
}

/// <summary>A theory that needs ffprobe on the PATH; skipped with the reason without it.</summary>
public sealed class FfprobeTheoryAttribute : TheoryAttribute
{
    public FfprobeTheoryAttribute()
    {
        // An unset PATH counts as having no folders. Empty entries are passed over, because
        // combined with the name they would look in the current directory.
        var found = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Any(dir => dir.Length > 0 && File.Exists(Path.Combine(dir, "ffprobe")));
        if (!found)
        {
            Skip = SkipReason.Missing("no ffprobe: install ffmpeg");
        }
    }
}

/// <summary>A real server on 127.0.0.1 with an admin password, and a headless Chromium to use its admin pages.</summary>
public abstract class AdminBrowserTestBase : IAsyncLifetime
{
    protected const string Password = "browser-test-password-1";
    /// <summary>
    /// An upper limit, not a delay: the waits end as soon as their condition holds.
    /// </summary>
    protected static readonly TimeSpan Wait = TimeSpan.FromSeconds(20);

    /// <summary>
    /// A new name for each test instance, so browsers running side by side don't share a profile,
    /// cookies or cache.
    /// </summary>
    private string _profile = null!;
    /// <summary>
    /// Stays null until Browser is first read, which lets DisposeAsync tell whether there is a
    /// browser to quit.
    /// </summary>
    private ChromeDriver? _driver;

    protected string DataDir { get; private set; } = null!;

    protected ProjectServerHost Host { get; private set; } = null!;

    /// <summary>
    /// Starts the browser on first use and keeps it for the rest of the test. xunit makes a new
    /// instance for each test, so cookies don't carry over from one to the next.
    /// </summary>
    protected ChromeDriver Browser => _driver ??= StartBrowser();

    public virtual async Task InitializeAsync()
    {
        DataDir = ServerTestBase.CreateDataDirectory();
        _profile = Path.Combine(Path.GetTempPath(), "hookline-chromium-" + Guid.NewGuid().ToString("N"));
        Host = await ProjectServerHost.StartAsync(new ProjectServerOptions { DataDirectory = DataDir, AdminPassword = Password });
    }

    /// <summary>
    /// The browser goes first and the server second, since both may hold files open in the folders
    /// deleted afterwards. It uses the field and not Browser, which would start a browser just to
    /// close it.
    /// </summary>
    public virtual async Task DisposeAsync()
    {
        _driver?.Quit();
        _driver?.Dispose();
        await Host.DisposeAsync();
        Directory.Delete(DataDir, recursive: true);
        // Chromium creates the profile folder, so it is missing when the test never opened a page.
        if (Directory.Exists(_profile))
        {
            Directory.Delete(_profile, recursive: true);
        }
    }

    private ChromeDriver StartBrowser()
    {
        // The service wants the folder and the file name apart, so the one constant is split;
        // naming them keeps Selenium from looking for a driver of its own.
        var service = ChromeDriverService.CreateDefaultService(Path.GetDirectoryName(BrowserFactAttribute.ChromeDriver), Path.GetFileName(BrowserFactAttribute.ChromeDriver));
        service.SuppressInitialDiagnosticInformation = true;
        service.HideCommandPromptWindow = true;
        var options = new ChromeOptions { BinaryLocation = BrowserFactAttribute.Chromium };
        // --disable-dev-shm-usage moves shared memory to temporary files, as /dev/shm is often too
        // small in containers. The fixed window size keeps layout and screenshots alike from run
        // to run.
        options.AddArguments("--headless=new", "--no-sandbox", "--disable-gpu", "--disable-dev-shm-usage", "--no-first-run",
            "--window-size=1280,1000", "--user-data-dir=" + _profile);
        // A command may take 60 s and a page load 30 s, so a slow page runs into its own limit
        // first and is reported as such.
        var driver = new ChromeDriver(service, options, TimeSpan.FromSeconds(60));
        driver.Manage().Timeouts().PageLoad = TimeSpan.FromSeconds(30);
        return driver;
    }

    /// <summary>
    /// The path is appended to the base address as it is, so it begins with a slash.
    /// </summary>
    protected void Open(string path) => Browser.Navigate().GoToUrl(Host.BaseUrl + path);

    /// <summary>
    /// Retries until the element is there, so it can be called right after a navigation. To check
    /// that something is absent the tests use FindElements, which returns an empty list without
    /// this wait.
    /// </summary>
    protected IWebElement Find(string id)
    {
        try
        {
            return new WebDriverWait(Browser, Wait).Until(d => d.FindElement(By.Id(id)));
        }
        catch (WebDriverTimeoutException)
        {
            // Puts the address and source of the page into the failure, since a bare timeout would
            // not tell which page came up instead.
            Assert.Fail($"No #{id} on {Browser.Url}:\n{Browser.PageSource}");
            // Assert.Fail has thrown by now, but the compiler doesn't take that into account and
            // wants this path to return or throw.
            throw;
        }
    }

    protected void SignIn(string password) => SignIn("", password);

    protected void SignIn(string name, string password)
    {
        // Without a session the server answers this address with the sign-in page.
        Open("/admin");
        // An empty name leaves the name field untouched, which is how the password-only overload
        // signs in.
        if (name.Length > 0)
        {
            Find("name").SendKeys(name);
        }

        Find("password").SendKeys(password);
        Submit(Find("sign-in"));
    }

    // A click on a submit button returns before the post is answered; navigating on at once can
    // abort it (and with it the sign-in cookie). The old document carries a mark the answer's lacks.
    protected void Submit(IWebElement button, bool confirm = false)
    {
        Browser.ExecuteScript("window.hooklineBeforeSubmit = true;");
        button.Click();
        if (confirm)
        {
            // The dialog may open a moment after the click, so a missing alert means try again;
            // once it is there, it is accepted and the wait ends.
            new WebDriverWait(Browser, Wait).Until(d => { try { d.SwitchTo().Alert().Accept(); return true; } catch (NoAlertPresentException) { return false; } });
        }

        var wait = new WebDriverWait(Browser, Wait);
        wait.IgnoreExceptionTypes(typeof(WebDriverException)); // asked mid-navigation, the browser may refuse
        // Both conditions are needed. The old page is already complete, so readyState alone would
        // end the wait at once; the missing mark alone would end it while the new page is still
        // loading.
        wait.Until(d => (bool)((IJavaScriptExecutor)d).ExecuteScript(
            "return window.hooklineBeforeSubmit === undefined && document.readyState === 'complete';")!);
    }

    protected string Message() => Find("message").Text;

    /// <summary>The page as it is now, as <c>docs/screenshots/NAME.png</c> of the checkout (when the tests run from one).</summary>
    protected void Screenshot(string name)
    {
        // Outside a checkout there is nowhere to put the picture, so the test goes on without one.
        if (Hookline.Tests.Shared.RepositoryFolder.Find() is not { } repository)
        {
            return;
        }

        var folder = Path.Combine(repository, "docs", "screenshots");
        Directory.CreateDirectory(folder);
        Browser.GetScreenshot().SaveAsFile(Path.Combine(folder, name + ".png"));
    }
}

/// <summary>The admin pages in a real browser against a real server on 127.0.0.1.</summary>
public sealed class AdminBrowserTests : AdminBrowserTestBase
{
    /// <summary>
    /// Posts a form the way the game does, from a client without the maker's cookies, and returns
    /// the body whatever the status is.
    /// </summary>
    private async Task<string> GameAsksAsync(string path, params (string Key, string Value)[] fields)
    {
        using var http = new HttpClient { BaseAddress = Host.BaseAddress };
        using var content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Key, f.Value)));
        // With a leading slash the path would replace any path in the base address instead of
        // extending it.
        using var reply = await http.PostAsync(path.TrimStart('/'), content);
        return await reply.Content.ReadAsStringAsync();
    }

    private Task<string> PlacementsReplyAsync() =>
        GameAsksAsync(ProjectServerPaths.AdPlacements, ("ProjectId", "1001"), ("Signature", ServerTestBase.SignatureA), ("Platform", "Google"));

    [BrowserFact]
    public async Task Signing_in_and_changing_a_placement_changes_the_reply_the_game_gets()
    {
        // Checked before the edit, so that finding LevelComplete afterwards can only come from the
        // save.
        Assert.DoesNotContain("LevelComplete", await PlacementsReplyAsync(), StringComparison.Ordinal);
        SignIn(Password);
        Find("edit-1001").Click();

        var placements = Find("placements-Google");
        placements.Clear();
        // One placement to a line: name, kind, number. The reply below must hold them in the same
        // order, the number as Use.
        placements.SendKeys("MainMenu, Network, 1\nLevelComplete, CrossPromo, 4");
        Submit(Find("save"));

        Assert.StartsWith("Saved.", Message(), StringComparison.Ordinal);
        Assert.Equal(
            """{"Data":[{"Placement":"MainMenu","PlacementType":"Network","Use":1},{"Placement":"LevelComplete","PlacementType":"CrossPromo","Use":4}]}""",
            await PlacementsReplyAsync());

        // The replies page shows the same text the game now gets.
        Open("/admin/replies?id=1001&platform=Google");
        Assert.Equal(await PlacementsReplyAsync(), Find("reply-fetchadplacements").Text);
        Assert.Equal("""{"is_request_in_eea_or_unknown":false}""", Find("reply-region").Text);
    }

    [BrowserFact]
    public async Task A_save_from_a_page_left_open_while_another_maker_saved_is_refused_and_keeps_what_was_typed()
    {
        SignIn(Password);
        // Opened before the other maker saves, so this page is based on the older state of the
        // project.
        Open("/admin/project?id=1001");
        var placements = Find("placements-Google");
        placements.Clear();
        placements.SendKeys("MainMenu, Network, 7");

        // Meanwhile another maker saves the mediation ids of the same project.
        using (var other = new AdminClient(Host.BaseUrl))
        {
            await other.SignInAsync(Password);
            var page = await other.ReadAsync("/admin/project?id=1001");
            Assert.Equal(HttpStatusCode.Redirect, (await other.PostFormFromAsync(page, "/admin/project?id=1001",
            [
                new("Id", "1001"), new("Name", "Hookline"), new("Signature", ServerTestBase.SignatureA),
                new("Platforms[0].Platform", "Google"), new("Platforms[0].Has", "true"), new("Platforms[0].ShowAds", "true"),
                new("Platforms[0].CampaignType", "1"), new("Platforms[0].CampaignOverride", "3"),
                new("Platforms[0].Placements", "MainMenu, Both, 1\nLevelFailed, Network, 0\nPauseScreen, CrossPromo, 2"),
                new("Platforms[1].Platform", "Apple"), new("Platforms[1].Has", "true"),
                new("Banners", "Google, 4, 2, 20\nApple, 3, 1, 45.5"), new("AdIds", "Google, ISKey, a-new-key"), new("Promoted", "2001, 2002, 2003"),
            ])).StatusCode);
        }

        // What the game gets after the other maker's save; the refused save below must leave
        // exactly this.
        var edited = await PlacementsReplyAsync();
        Submit(Find("save"));

        var message = Message();
        Assert.StartsWith("Not saved: project 1001 was saved by someone else after you opened this page. Changed since then: ", message, StringComparison.Ordinal);
        Assert.Contains("network ids. Your input is kept below", message, StringComparison.Ordinal);
        // The typed line is still in the field although it was not stored, so the maker doesn't
        // have to type it again.
        Assert.Equal("MainMenu, Network, 7", Find("placements-Google").GetAttribute("value"));
        Assert.Equal(edited, await PlacementsReplyAsync());

        // Having read what changed, the maker saves again: now the typed placements count.
        Submit(Find("save"));
        Assert.StartsWith("Saved.", Message(), StringComparison.Ordinal);
        Assert.Equal("""{"Data":[{"Placement":"MainMenu","PlacementType":"Network","Use":7}]}""", await PlacementsReplyAsync());
    }

    [BrowserFact]
    public void A_video_over_the_games_limit_is_refused_by_the_page_with_its_size()
    {
        var big = Path.Combine(DataDir, "big.mp4");
        using (var file = File.Create(big))
        {
            // SetLength gives the file its size, 70 × 1,048,576 = 73,400,320 bytes, without
            // writing contents. The check must therefore go by size, as there is no video in it.
            file.SetLength(70L * 1024 * 1024);
        }

        SignIn(Password);
        Open("/admin/campaign?id=2001");
        Assert.Contains("videos up to 32 MiB", Find("upload-limits").Text, StringComparison.Ordinal);
        Find("upload-file").SendKeys(big);
        Submit(Find("upload"));

        Assert.StartsWith("The upload is 70 MiB; at most 32 MiB are taken for a video", Message(), StringComparison.Ordinal);
        // Looks in the campaign's creatives folder; the file made above lies in the data folder
        // itself and stays there.
        Assert.False(File.Exists(Path.Combine(DataDir, ProjectServerData.CreativesFolderName, "2001", "big.mp4")));
    }

    [BrowserFact]
    public async Task A_save_after_the_database_file_was_removed_says_so_and_keeps_what_was_typed()
    {
        // Taken while the file still exists, to compare with the reply after its removal.
        var before = await PlacementsReplyAsync();
        SignIn(Password);
        Open("/admin/project?id=1001");
        var file = Path.Combine(DataDir, Storage.ProjectStore.SqliteFileName);
        // SQLite keeps recent writes in the -wal file and that file's index in -shm, so all three
        // go. File.Delete doesn't mind one that is missing.
        foreach (var part in new[] { file, file + "-wal", file + "-shm" })
        {
            File.Delete(part);
        }

        var placements = Find("placements-Google");
        placements.Clear();
        placements.SendKeys("LevelComplete, Both, 3");
        Submit(Find("save"));

        Assert.Contains("was removed while the server ran: edits are refused until the server is restarted", Message(), StringComparison.Ordinal);
        Assert.Equal("LevelComplete, Both, 3", Find("placements-Google").GetAttribute("value"));
        // The game goes on getting the old reply: neither the lost file nor the refused edit
        // changes what is served.
        Assert.Equal(before, await PlacementsReplyAsync());
    }

    [BrowserFact]
    public void Signing_out_in_one_browser_signs_out_every_other()
    {
        SignIn(Password);
        Open("/admin/project?id=1001");
        // Waiting for the field proves that the browser is signed in before the other session
        // signs out.
        Find("placements-Google");
        using var other = new AdminClient(Host.BaseUrl);
        // The test method is synchronous, so the calls of the HTTP client are waited for in place.
        other.SignInAsync(Password).GetAwaiter().GetResult();
        Assert.Equal(HttpStatusCode.Redirect, other.PostFormAsync("/admin", "/admin/logout", []).GetAwaiter().GetResult().StatusCode);

        Open("/admin/project?id=1001");

        // The browser has followed the redirect by now, so its address tells where the server sent
        // it.
        Assert.Contains("/admin/login", Browser.Url, StringComparison.Ordinal);
        Assert.Empty(Browser.FindElements(By.Id("placements-Google")));
    }

    [BrowserFact]
    public async Task A_bad_placement_is_refused_with_a_message_and_changes_nothing()
    {
        var before = await PlacementsReplyAsync();
        SignIn(Password);
        Open("/admin/project?id=1001");
        var placements = Find("placements-Google");
        placements.Clear();
        placements.SendKeys("MainMenu, Both, 1\nSomewhere, Network, 1");
        Submit(Find("save"));

        Assert.Contains("Google placements, line 2", Message(), StringComparison.Ordinal);
        Assert.Equal(before, await PlacementsReplyAsync());
    }

    [BrowserFact]
    public async Task An_uploaded_creative_is_served_and_offered_to_the_game()
    {
        var picture = Path.Combine(AppContext.BaseDirectory, "SampleData", "Creatives", "2001", "icon.png");
        SignIn(Password);
        Open("/admin/campaign?id=2001");
        Find("upload-file").SendKeys(picture);
        // The option's value comes back as AdType 2 in the reply checked at the end.
        Find("upload-type").FindElement(By.CssSelector("option[value='2']")).Click();
        // Differs from the picked file's name, icon.png, so the test shows that the typed name is
        // the one used for storing and linking.
        Find("upload-name").SendKeys("fresh.png");
        Submit(Find("upload"));

        Assert.Equal("Uploaded fresh.png.", Message());
        Assert.NotNull(Browser.FindElement(By.CssSelector("img.preview[alt='fresh.png']")));
        using var http = new HttpClient { BaseAddress = Host.BaseAddress };
        // Compares the bytes, so a picture that was cut short or altered on the way would fail.
        Assert.Equal(File.ReadAllBytes(picture), await http.GetByteArrayAsync("tallowads/ads/2001/fresh.png"));
        var creatives = await GameAsksAsync(ProjectServerPaths.CrossPromoCreatives,
            ("Signature", ServerTestBase.SignatureA), ("Platform", "Google"), ("Count", "1"), ("ProjectId1", "2001"));
        Assert.Contains("\"AdType\":2,\"FileLink\":\"2001/fresh.png\"", creatives, StringComparison.Ordinal);
    }

    [BrowserFact]
    public async Task A_campaign_past_its_last_day_is_not_served_and_the_heaviest_is_sent_first()
    {
        // Takes the first line of the reply, which holds the ordered list of project ids.
        async Task<string> PromotedIdsAsync() => (await GameAsksAsync(ProjectServerPaths.CrossPromoProjects,
            ("ProjectId", "1001"), ("Signature", ServerTestBase.SignatureA), ("Platform", "Google"))).Split('\n')[0];
        void SetCampaign(int project, string first, string last, string weight)
        {
            Open($"/admin/campaign?id={project}");
            // Set by script, because typing into a date field depends on the browser's locale. An
            // empty text clears the date and leaves that side open.
            Browser.ExecuteScript("arguments[0].value = arguments[1]; arguments[2].value = arguments[3];",
                Find("campaign-start"), first, Find("campaign-end"), last);
            Find("campaign-weight").Clear();
            Find("campaign-weight").SendKeys(weight);
            Submit(Find("save"));
            Assert.Equal("Saved.", Message());
        }

        // Reckoned in UTC and written in the form that date fields take as their value, whatever
        // the culture of the machine.
        var yesterday = DateOnly.FromDateTime(DateTime.UtcNow).AddDays(-1).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        SignIn(Password);
        SetCampaign(2001, "2026-01-01", yesterday, "0");
        Assert.Equal("The campaign does not run today: games are not offered this project.", Find("campaign-state").Text);
        // Project 2001 ended yesterday and drops out, while the other two stay in their order.
        Assert.Equal("""{"Data":[{"Id":2002},{"Id":2003}]}""", await PromotedIdsAsync());

        // No dates bring 2001 back with weight 2, and 2003 gets 5. The heavier comes first, so the
        // list becomes 2003, 2001, 2002.
        SetCampaign(2001, "", "", "2");
        SetCampaign(2003, "", "2099-12-31", "5");
        Assert.Equal("The campaign runs today.", Find("campaign-state").Text);
        Assert.Equal("2099-12-31", Find("campaign-end").GetAttribute("value"));
        Screenshot("admin-campaign-days");
        Assert.Equal("""{"Data":[{"Id":2003},{"Id":2001},{"Id":2002}]}""", await PromotedIdsAsync());

        // A save of the project page keeps the campaign it does not show.
        Open("/admin/project?id=2003");
        Submit(Find("save"));
        // The open first day is stored as null. Read from the server's data, because the project
        // page doesn't show the campaign.
        Assert.Equal(new CampaignSchedule(null, new DateOnly(2099, 12, 31), 5), Host.Data.Projects.Single(p => p.ProjectId == 2003).Campaign);

        Open("/admin/campaign?id=2001");
        // The last day lies one day before the first. The save is refused, and the game's list
        // below stays as it was.
        Browser.ExecuteScript("arguments[0].value = '2030-01-02'; arguments[1].value = '2030-01-01';", Find("campaign-start"), Find("campaign-end"));
        Submit(Find("save"));
        Assert.Equal("The campaign's last day is before its first day.", Message());
        Assert.Equal("""{"Data":[{"Id":2003},{"Id":2001},{"Id":2002}]}""", await PromotedIdsAsync());
    }

    [BrowserFact]
    public async Task A_replaced_creative_gets_a_new_link_so_the_preview_and_the_game_fetch_the_new_file()
    {
        var samples = Path.Combine(AppContext.BaseDirectory, "SampleData", "Creatives", "2001");
        SignIn(Password);
        Open("/admin/campaign?id=2001");
        // Looks the picture up again on each call, since an upload loads a new page and an element
        // kept from the old one would be stale.
        var preview = () => Browser.FindElement(By.CssSelector("#creatives tr:has(img[alt='icon.png']) img"));
        Assert.EndsWith("/tallowads/ads/2001/icon.png", preview().GetAttribute("src"), StringComparison.Ordinal);

        // Twice: the second time the browser holds the first upload's picture in its cache.
        foreach (var (sample, revision, width) in new[] { ("icon.png", 1, 256L), ("interstitial1.png", 2, 960L) })
        {
            // The two samples differ in width, 256 and 960 pixels, but are uploaded under the same
            // name, so the width shown tells which file the browser really has.
            Find("upload-file").SendKeys(Path.Combine(samples, sample));
            Find("upload-type").FindElement(By.CssSelector("option[value='1']")).Click();
            Find("upload-name").SendKeys("icon.png");
            Submit(Find("upload"));

            Assert.Equal("Uploaded icon.png.", Message());
            // The link holds a revision that goes up with each upload, ~1 and then ~2. A new
            // address is what makes a cache fetch the file again.
            Assert.EndsWith($"/tallowads/ads/2001/~{revision}/icon.png", preview().GetAttribute("src"), StringComparison.Ordinal);
            var shown = new WebDriverWait(Browser, Wait).Until(d =>
            {
                // Gives 0 until the picture has loaded, so that a width isn't read too early.
                var w = (long)((IJavaScriptExecutor)d).ExecuteScript("return arguments[0].complete ? arguments[0].naturalWidth : 0;", preview())!;
                // Until polls again on null and accepts bool or a reference type but no number, so
                // the width is returned as text.
                return w > 0 ? w.ToString(CultureInfo.InvariantCulture) : null;
            });
            Assert.Equal(width.ToString(CultureInfo.InvariantCulture), shown);
        }

        var creatives = await GameAsksAsync(ProjectServerPaths.CrossPromoCreatives,
            ("Signature", ServerTestBase.SignatureA), ("Platform", "Google"), ("Count", "1"), ("ProjectId1", "2001"));
        // After two uploads the game is given revision 2 as well, and fetching that link must
        // yield the second picture's bytes.
        Assert.Contains("\"AdType\":1,\"FileLink\":\"2001/~2/icon.png\"", creatives, StringComparison.Ordinal);
        using var http = new HttpClient { BaseAddress = Host.BaseAddress };
        Assert.Equal(File.ReadAllBytes(Path.Combine(samples, "interstitial1.png")), await http.GetByteArrayAsync("tallowads/ads/2001/~2/icon.png"));
    }

    [BrowserFact]
    public void A_file_that_is_no_picture_is_refused_and_not_written()
    {
        var fake = Path.Combine(DataDir, "fake.png");
        // The name ends in .png but the contents are plain text, so a check of the extension alone
        // would let it through.
        File.WriteAllBytes(fake, Encoding.ASCII.GetBytes("this is not a picture at all"));
        SignIn(Password);
        Open("/admin/campaign?id=2001");
        Find("upload-file").SendKeys(fake);
        Submit(Find("upload"));

        Assert.StartsWith("The file is not a PNG or JPEG picture", Message(), StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(DataDir, ProjectServerData.CreativesFolderName, "2001", "fake.png")));
        // The refusal must also leave no entry in the project, or the game could be offered a link
        // to a file that isn't there.
        Assert.DoesNotContain(Host.Data.Projects.Single(p => p.ProjectId == 2001).Creatives, c => c.File == "fake.png");
    }

    [BrowserFact]
    public void A_wrong_password_is_refused_and_lets_no_page_through()
    {
        SignIn("not-the-password");

        Assert.Equal(Admin.AdminText.WrongPassword, Message());
        // Asks for a page directly after the refusal, to show that the failed attempt left no
        // session behind.
        Open("/admin/project?id=1001");
        Assert.Contains("/admin/login", Browser.Url, StringComparison.Ordinal);
        Assert.Empty(Browser.FindElements(By.Id("placements-Google")));
    }

    [BrowserFact]
    public async Task A_form_without_its_antiforgery_token_is_refused_and_changes_nothing()
    {
        var before = await PlacementsReplyAsync();
        SignIn(Password);
        Open("/admin/project?id=1001");
        var placements = Find("placements-Google");
        placements.Clear();
        placements.SendKeys("LevelComplete, CrossPromo, 9");
        // Takes the token out of the forms in the open page; the session cookie stays, so the
        // missing token is the reason for the refusal.
        Browser.ExecuteScript("document.querySelectorAll('input[name=__RequestVerificationToken]').forEach(e => e.remove());");
        Submit(Find("save"));

        // Waits for a page that is neither the saved one nor the form. An answer of either kind
        // would mean that the post was handled as an edit.
        new WebDriverWait(Browser, Wait).Until(d => !d.Url.Contains("saved", StringComparison.Ordinal) && d.FindElements(By.Id("placements-Google")).Count == 0);
        Assert.Equal(before, await PlacementsReplyAsync());
    }

    [BrowserFact]
    public async Task The_dashboard_shows_the_events_the_game_sent()
    {
        // Lines as the game's analytics stand-in writes them, sent as it sends them.
        var day = DateTime.UtcNow.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        var time = DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture);
        string[] events =
        [
            $$"""{"time":"{{time}}","realTime":1.5,"event":"progression","status":"Start","progression1":"MainMenu"}""",
            $$"""{"time":"{{time}}","realTime":2.5,"event":"progression","status":"Start","progression1":"3"}""",
            $$"""{"time":"{{time}}","realTime":9.5,"event":"progression","status":"Complete","progression1":"3"}""",
            $$"""{"time":"{{time}}","realTime":12,"event":"progression","status":"Start","progression1":"4"}""",
            $$"""{"time":"{{time}}","realTime":15,"event":"progression","status":"Fail","progression1":"4"}""",
            $$"""{"time":"{{time}}","realTime":16,"event":"ad","action":"Show","adType":"Interstitial","adSdkName":"tallowadinterstitial","adPlacement":"Crane Crew"}""",
            $$"""{"time":"{{time}}","realTime":17,"event":"ad","action":"Clicked","adType":"Interstitial","adSdkName":"tallowadinterstitial","adPlacement":"Crane Crew"}""",
        ];
        Assert.Equal("Stored 7 events.", await GameAsksAsync(AnalyticsIntake.Path,
            ("ProjectId", "1001"), ("Signature", ServerTestBase.SignatureA), ("Platform", "Google"), ("Events", string.Join("\n", events))));

        SignIn(Password);
        Open("/admin/dashboard?id=1001");

        Assert.Equal("7 events.", Find("total").Text);
        // Picks one bar by chart, label and series. It doesn't wait, so the page must have loaded,
        // which the look at the total above has ensured.
        IWebElement Bar(string chart, string label, string series) =>
            Browser.FindElement(By.CssSelector($"#{chart} rect[data-label='{label}'][data-series='{series}']"));
        // Three progression events have the status Start, but those with the numbers 3 and 4
        // belong to the levels chart. MainMenu is the one left as a scene start, hence 1.
        Assert.Equal("1", Bar("scene-starts", day, "Starts").GetAttribute("data-value"));
        Assert.Equal("1", Bar("levels", "Level 3", "Complete").GetAttribute("data-value"));
        Assert.Equal("1", Bar("levels", "Level 4", "Fail").GetAttribute("data-value"));
        Assert.Equal("1", Bar("house-ad-kinds", "interstitial", "Clicked").GetAttribute("data-value"));
        Assert.Equal("1", Bar("house-ad-games", "Crane Crew", "Show").GetAttribute("data-value"));
    }

    [BrowserFact]
    public async Task A_date_range_narrows_every_chart_and_a_charts_csv_is_what_it_shows()
    {
        // The day is set apart from the time of receipt, which is now, so the test shows that the
        // range goes by Day.
        static AnalyticsRow Row(string day, string ev, string action, string subject, string placement = "") => new()
        {
            ProjectId = 1001, Platform = "Google", ReceivedUtc = DateTime.UtcNow, Day = day, Event = ev, Action = action, Subject = subject, Placement = placement,
        };
        // Written straight to the store, as the test needs rows on days of its own choosing.
        await Host.Store.AddAnalyticsAsync(
        [
            Row("2027-01-01", "progression", "Start", "MainMenu"),
            Row("2027-01-02", "progression", "Start", "MainMenu"),
            Row("2027-01-04", "progression", "Start", "MainMenu"),
            Row("2027-01-05", "progression", "Start", "MainMenu"),
            .. Enumerable.Range(0, 4).Select(_ => Row("2027-01-02", "ad", "Show", "interstitial", "Crane Crew")),
            Row("2027-01-03", "ad", "Clicked", "interstitial", "Crane Crew"),
            Row("2027-01-05", "ad", "Clicked", "icon", "=HYPERLINK(\"x\")"),
        ]);
        // Fetched from within the page, so the session cookie goes along and the link is the one
        // the page offers, with its range. Selenium passes a callback as the last argument and
        // returns what that is called with.
        string Csv(string chart) => (string)Browser.ExecuteAsyncScript(
            "fetch(arguments[0]).then(r => r.text()).then(arguments[arguments.length - 1]);", Find(chart + "-csv").GetAttribute("href"))!;
        SignIn(Password);
        Open("/admin/dashboard?id=1001");
        Browser.ExecuteScript("arguments[0].value = '2027-01-02'; arguments[1].value = '2027-01-04';", Find("from"), Find("to"));
        Submit(Find("show"));

        // Of the ten rows, seven lie from 2 to 4 January: two starts, four shows and one click.
        // The starts on the 1st and 5th and the icon click on the 5th drop out.
        Assert.Equal("7 events.", Find("total").Text);
        // 3 January lies in the range but has no scene start, so it gets no bar.
        Assert.Equal(["2027-01-02", "2027-01-04"], Browser.FindElements(By.CssSelector("#scene-starts rect[data-label]")).Select(r => r.GetAttribute("data-label")));
        // One click on four shows is 25.0 %. The first table row holds the headings, so the second
        // is the first game.
        Assert.Equal("Crane Crew 4 1 25.0 %", Browser.FindElement(By.CssSelector("#house-ad-games-rates tr:nth-child(2)")).Text);
        Screenshot("admin-dashboard-range");
        Assert.Equal("Label,Starts\n2027-01-02,1\n2027-01-04,1\n", Csv("scene-starts"));
        Assert.Equal("Label,Show,Clicked,CTR\nCrane Crew,4,1,25.0 %\n", Csv("house-ad-games"));

        // A name a spreadsheet would run as a formula stays text.
        Open("/admin/dashboard?id=1001");
        // Without the range the click of 5 January is included. Its name gets an apostrophe in
        // front, and its quotes are doubled as CSV requires. With 0 shows there is no rate, so the
        // last column stays empty.
        Assert.Equal("Label,Show,Clicked,CTR\n\"'=HYPERLINK(\"\"x\"\")\",0,1,\nCrane Crew,4,1,25.0 %\n", Csv("house-ad-games"));
    }
}

/// <summary>The admin sign-in over plain HTTP: the brake on guessing and the antiforgery check.</summary>
public sealed class AdminSignInTests : IAsyncLifetime
{
    private const string Password = "sign-in-test-password";
    private string _dataDir = null!;
    private ProjectServerHost _host = null!;

    /// <summary>
    /// Every test has its own folder and server, so failed sign-ins counted in one test don't block
    /// another.
    /// </summary>
    public async Task InitializeAsync()
    {
        _dataDir = ServerTestBase.CreateDataDirectory();
        _host = await ProjectServerHost.StartAsync(new ProjectServerOptions { DataDirectory = _dataDir, AdminPassword = Password });
    }

    public async Task DisposeAsync()
    {
        // The server stops first, since it holds the database in the folder that is deleted next.
        await _host.DisposeAsync();
        Directory.Delete(_dataDir, recursive: true);
    }

    [Fact]
    public async Task After_five_wrong_passwords_even_the_right_one_is_refused_for_a_while()
    {
        using var admin = new AdminClient(_host.BaseUrl);
        for (var i = 0; i < Admin.AdminAccess.MaxFailures; i++)
        {
            Assert.Equal(HttpStatusCode.Unauthorized, (await admin.SignInAsync("guess-" + i)).StatusCode);
        }

        // The right password is refused too, so the brake must come before the password check;
        // otherwise a guesser would still learn when a guess was right.
        var blocked = await admin.SignInAsync(Password);
        Assert.Equal(HttpStatusCode.TooManyRequests, blocked.StatusCode);
        Assert.Contains("Too many failed sign-in attempts", await blocked.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task Behind_a_trusted_proxy_the_brake_holds_the_guessing_client_only()
    {
        // A second server on the same data folder, which takes the forwarded address from
        // loopback. It is disposed of when the test ends, before the folder is deleted.
        await using var proxied = await ProjectServerHost.StartAsync(new ProjectServerOptions
        {
            DataDirectory = _dataDir, AdminPassword = Password, TrustedProxies = [IPAddress.Loopback],
        });
        using var guesser = new AdminClient(proxied.BaseUrl, forwardedFor: "203.0.113.5");
        for (var i = 0; i < Admin.AdminAccess.MaxFailures; i++)
        {
            // The replies aren't looked at here; the 429 that follows shows that the guesses were
            // counted.
            await guesser.SignInAsync("guess-" + i);
        }

        Assert.Equal(HttpStatusCode.TooManyRequests, (await guesser.SignInAsync(Password)).StatusCode);
        // Another forwarded address signs in at once, so failures are counted by client and not
        // for the proxy they all come through.
        using var maker = new AdminClient(proxied.BaseUrl, forwardedFor: "203.0.113.6");
        Assert.Equal(HttpStatusCode.Redirect, (await maker.SignInAsync(Password)).StatusCode);
    }

    [Fact]
    public async Task A_sign_in_without_the_antiforgery_token_is_refused()
    {
        using var http = new HttpClient { BaseAddress = _host.BaseAddress };
        // Posted without reading the sign-in page first, so there is neither a token nor its
        // cookie. The password is right, which leaves the missing token as the reason for the 400.
        using var content = new FormUrlEncodedContent([new("password", Password)]);
        using var reply = await http.PostAsync("admin/login", content);

        Assert.Equal(HttpStatusCode.BadRequest, reply.StatusCode);
        // A reply that sets no cookies at all has no such header and counts as an empty list.
        var cookies = reply.Headers.TryGetValues("Set-Cookie", out var set) ? set : [];
        Assert.DoesNotContain(cookies, c => c.StartsWith("hookline_admin=", StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_password_is_kept_only_as_a_hash()
    {
        // Nobody has signed in yet, so the account comes from starting the server with a password.
        var hash = (await _host.Store.AccountByNameAsync(Admin.AdminAccess.FirstOwner))?.PasswordHash;

        Assert.NotNull(hash);
        Assert.DoesNotContain(Password, hash, StringComparison.Ordinal);
        // Searches the raw database file as well, to catch a copy in any other table. Bytes that
        // aren't valid UTF-8 are replaced in decoding, but a plain ASCII password would still be
        // found.
        var db = await File.ReadAllBytesAsync(Path.Combine(_dataDir, Storage.ProjectStore.SqliteFileName));
        Assert.DoesNotContain(Password, Encoding.UTF8.GetString(db), StringComparison.Ordinal);
    }

    private static string Sample(string link) => Path.Combine(AppContext.BaseDirectory, "SampleData", "Creatives", link);

    /// <summary>
    /// Columns: what is uploaded, the name under test in percent-escaped form, the sample with the
    /// bytes, and a part of the expected refusal, or null where the upload must succeed.
    /// </summary>
    public static TheoryData<string, string, string, string?> PictureUploads => new()
    {
        { "a real picture", "still.png", "2001/icon.png", null },
        { "a path for a name", "..%2Fescape.png", "2001/icon.png", "is not a plain file name" },
        { "an unknown kind", "notes.txt", "2001/icon.png", "Only .png, .jpg and .jpeg pictures" },
    };

    /// <summary>
    /// The same columns as above, kept apart because these rows need ffprobe and run under the
    /// attribute that checks for it. An empty sample stands for generated bytes.
    /// </summary>
    public static TheoryData<string, string, string, string?> VideoUploads => new()
    {
        { "a real video", "video.mp4", "2001/video.mp4", null },
        { "a picture named as a video", "clip.mp4", "2001/icon.png", "The file is not a video ffprobe can read" },
        { "random bytes as a video", "noise.mp4", "", "The file is not a video ffprobe can read" },
    };

    [Theory]
    [MemberData(nameof(PictureUploads))]
    public Task Picture_uploads_are_checked_before_they_are_written(string what, string fileName, string sample, string? refusal) =>
        UploadAsync(what, fileName, sample, refusal);

    [FfprobeTheory]
    [MemberData(nameof(VideoUploads))]
    public Task Video_uploads_are_probed_before_they_are_written(string what, string fileName, string sample, string? refusal) =>
        UploadAsync(what, fileName, sample, refusal);

    private async Task UploadAsync(string what, string fileName, string sample, string? refusal)
    {
        // The generated bytes are the same on each run, so a failure can be repeated: they begin
        // 0, 138, 25. The remainder stays below 251 and fits a byte, and the largest product, 4095
        // × 7919, fits an int.
        var bytes = sample.Length > 0 ? File.ReadAllBytes(Sample(sample)) : [.. Enumerable.Range(0, 4096).Select(i => (byte)(i * 7919 % 251))];
        using var admin = new AdminClient(_host.BaseUrl);
        await admin.SignInAsync(Password);
        // The file part is called upload.bin each time and the name under test goes in the
        // fileName field, so the refusals by name come from that field.
        var reply = await admin.PostFileAsync("/admin/campaign?id=2001", "/admin/campaign?id=2001&handler=upload",
            [new("Id", "2001"), new("adType", "4"), new("fileName", Uri.UnescapeDataString(fileName))], "file", "upload.bin", bytes);
        // Decoded, since the page escapes quotes and other characters that the expected text holds
        // as they are.
        var page = WebUtility.HtmlDecode(await reply.Content.ReadAsStringAsync());
        // With the unescaped name ../escape.png this path leads out of the campaign's folder, to
        // the very place where an unchecked name would have put the file.
        var stored = Path.Combine(_dataDir, ProjectServerData.CreativesFolderName, "2001", Uri.UnescapeDataString(fileName));
        if (refusal is null)
        {
            // Success is a redirect, while a refusal shows the page again with its message; the
            // page is added to the failure text to show what was refused.
            Assert.True(reply.StatusCode == HttpStatusCode.Redirect, what + ": " + page);
            Assert.Equal(bytes, File.ReadAllBytes(stored));
        }
        else
        {
            Assert.Contains(refusal, page, StringComparison.Ordinal);
            Assert.False(File.Exists(stored), what);
        }

        // Nothing half-written is ever left beside the creatives.
        Assert.Empty(Directory.GetFiles(Path.Combine(_dataDir, ProjectServerData.CreativesFolderName, "2001"), "*.part"));
    }
}
