/*
 * Drives the admin pages through a real browser to check roles, invites, history and the audit log
 * from the user's side. A test usually signs in as the owner, creates invite links with Invite,
 * signs out and takes up a link with Join, which leaves the browser signed in as the new person.
 * Only one person can be signed in at a time, so the order of SignOut and Join matters. What the
 * game would receive is read separately with PlacementsReplyAsync, over plain HTTP, and compared
 * before and after an edit.
 */
using Hookline.ProjectServer.Admin;
using OpenQA.Selenium;

namespace Hookline.ProjectServer.Tests;

/// <summary>People, roles, the history and the audit log as makers use them, in Chromium.</summary>
public sealed class AdminPeopleBrowserTests : AdminBrowserTestBase
{
    private const string PersonPassword = "browser-person-password-2";

    /// <summary>
    /// Asks for project 1001's Google placements without the browser's session, so the answer does
    /// not depend on who is signed in there.
    /// </summary>
    private Task<string> PlacementsReplyAsync() =>
        SendAsync(ProjectServerPaths.AdPlacements, ("ProjectId", "1001"), ("Signature", ServerTestBase.SignatureA), ("Platform", "Google"));

    /// <summary>
    /// Returns the body whatever the status is, so a refusal comes back as text to compare. The
    /// leading slash is trimmed so that the path is resolved relative to the base address instead
    /// of replacing its path.
    /// </summary>
    private async Task<string> SendAsync(string path, params (string Key, string Value)[] fields)
    {
        using var http = new HttpClient { BaseAddress = Host.BaseAddress };
        using var content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Key, f.Value)));
        using var reply = await http.PostAsync(path.TrimStart('/'), content);
        return await reply.Content.ReadAsStringAsync();
    }

    private void SignOut() => Submit(Find("sign-out"));

    /// <summary>Makes an invite on the People page as the owner and signs out; the link as the page showed it.</summary>
    private string Invite(string name, AdminRole role)
    {
        // Needs the owner to be signed in already, since other roles may not open this page.
        Open("/admin/people");
        Find("invite-name").SendKeys(name);
        // The option values are the enum names, so AdminRole.Editor selects the option with value
        // 'Editor'.
        Find("invite-role").FindElement(By.CssSelector($"option[value='{role}']")).Click();
        Submit(Find("invite"));
        // The owner is still signed in at this point. That lets a test make several invites in a
        // row, and it must call SignOut itself before Join.
        return Find("invite-link").GetAttribute("value")!;
    }

    /// <summary>
    /// Both password fields get the same text. Afterwards the browser is signed in as the invited
    /// person, with no separate sign-in step.
    /// </summary>
    private void Join(string link)
    {
        Browser.Navigate().GoToUrl(link);
        Find("new-password").SendKeys(PersonPassword);
        Find("new-password-again").SendKeys(PersonPassword);
        Submit(Find("join"));
    }

    [BrowserFact]
    public async Task Owner_editor_and_viewer_each_get_what_their_role_allows_and_a_viewers_post_is_refused()
    {
        SignIn(Password);
        var editorLink = Invite("Edda", AdminRole.Editor);
        var viewerLink = Invite("Vic", AdminRole.Viewer);
        // Shows that these elements exist for an owner, which gives meaning to their absence for
        // the editor and the viewer below.
        Assert.NotEmpty(Browser.FindElements(By.Id("nav-people")));
        Open("/admin/project?id=1001");
        Assert.NotEmpty(Browser.FindElements(By.Id("delete")));
        SignOut();

        Join(editorLink);
        Assert.Equal("Edda · editor", Find("who-am-i").Text);
        Open("/admin/project?id=1001");
        Assert.NotEmpty(Browser.FindElements(By.Id("save")));
        Assert.Empty(Browser.FindElements(By.Id("delete")));
        Assert.Empty(Browser.FindElements(By.Id("nav-people")));
        SignOut();

        Join(viewerLink);
        Open("/admin/project?id=1001");
        Assert.Equal("Vic · viewer", Find("who-am-i").Text);
        Assert.Empty(Browser.FindElements(By.Id("save")));
        // The whole page source is searched, so a signature in a hidden or disabled field would be
        // found as well.
        Assert.DoesNotContain(ServerTestBase.SignatureA, Browser.PageSource, StringComparison.Ordinal);
        Screenshot("admin-viewer-project");

        // A viewer who switches the form on and sends it is refused by the server.
        var before = await PlacementsReplyAsync();
        // Browsers do not submit fields inside a disabled fieldset, so they are enabled first. The
        // added button sits inside the form, so clicking it sends the form with the changed
        // placements, as a save button would.
        Browser.ExecuteScript("""
            document.querySelectorAll('fieldset[disabled]').forEach(f => f.disabled = false);
            document.getElementById('placements-Google').value = 'LevelComplete, Both, 1';
            const b = document.createElement('button'); b.type = 'submit'; b.id = 'forced-save';
            document.getElementById('project-form').appendChild(b);
            """);
        Submit(Find("forced-save"));
        Assert.StartsWith("Refused: this needs the role editor, and Vic is viewer.", Message(), StringComparison.Ordinal);
        Assert.Equal(before, await PlacementsReplyAsync());
    }

    [BrowserFact]
    public async Task An_invited_editor_joins_by_the_link_and_the_history_and_audit_log_name_them()
    {
        SignIn(Password);
        var link = Invite("Edda", AdminRole.Editor);
        Assert.StartsWith(Host.BaseUrl + "/admin/invite?token=", link, StringComparison.Ordinal);
        Screenshot("admin-people-invite");
        SignOut();

        Join(link);
        Assert.Equal("Welcome, Edda.", Message());
        Open("/admin/project?id=1001");
        var placements = Find("placements-Google");
        placements.Clear();
        // Each line is one placement. The second replaces the seeded "LevelFailed, Network"
        // placement, and its final 1 appears as "on" in the history.
        placements.SendKeys("MainMenu, Both, 1\nLevelComplete, CrossPromo, 1");
        Submit(Find("save"));
        Assert.Contains("LevelComplete", await PlacementsReplyAsync(), StringComparison.Ordinal);

        Find("project-history").Click();
        // The newest version is the first row, so index 0 is the save just made.
        var newest = Browser.FindElements(By.CssSelector("#history tr[id^='version-']"))[0];
        Assert.Equal("Edda", newest.FindElement(By.CssSelector("td.who")).Text);
        Assert.Contains("- Google placement 2: LevelFailed, Network, off", newest.Text, StringComparison.Ordinal);
        Assert.Contains("+ Google placement 2: LevelComplete, CrossPromo, on", newest.Text, StringComparison.Ordinal);
        Screenshot("admin-history");

        // The link was for one use: the next person to open it gets nowhere.
        SignOut();
        Browser.Navigate().GoToUrl(link);
        Assert.Equal(AdminText.InviteGone, Message());

        // The audit log is open to owners only, so the owner signs in again to read it.
        SignIn(Password);
        Open("/admin/audit");
        var rows = Browser.FindElements(By.CssSelector("#audit tr")).Select(r => r.Text).ToList();
        Assert.Contains(rows, r => r.Contains("Edda Joined as editor", StringComparison.Ordinal));
        Assert.Contains(rows, r => r.Contains("admin Invited Edda as editor", StringComparison.Ordinal));
        Screenshot("admin-audit");
    }

    [BrowserFact]
    public async Task A_version_put_back_from_the_history_is_what_the_game_gets_again()
    {
        // Read before the edit, as the reply that the restore has to reproduce exactly.
        var original = await PlacementsReplyAsync();
        SignIn(Password);
        Open("/admin/project?id=1001");
        var placements = Find("placements-Google");
        placements.Clear();
        placements.SendKeys("PauseScreen, Network, 1");
        Submit(Find("save"));
        Assert.NotEqual(original, await PlacementsReplyAsync());

        Open("/admin/history?id=1001");
        // The last row is the oldest version, which holds the project as it was seeded.
        var seeded = Browser.FindElements(By.CssSelector("#history tr[id^='version-']"))[^1];
        Submit(seeded.FindElement(By.CssSelector("button[id^='restore-']")), confirm: true);

        Assert.Contains("is put back as a new version", Message(), StringComparison.Ordinal);
        Assert.Equal(original, await PlacementsReplyAsync());
        // The rows are looked up again because submitting loaded a new page, and elements found on
        // the old one can no longer be used. The restore has added a row at the top instead of
        // removing the edit.
        var newest = Browser.FindElements(By.CssSelector("#history tr[id^='version-']"))[0];
        Assert.Contains("Restored", newest.Text, StringComparison.Ordinal);
        Assert.Contains("+ Google placement 1: MainMenu, Both, on", newest.Text, StringComparison.Ordinal);
    }
}
