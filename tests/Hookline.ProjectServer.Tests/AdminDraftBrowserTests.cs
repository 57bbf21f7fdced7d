/*
 * Drives the admin pages in a browser and, beside it, asks the server for ad placements over plain
 * HTTP as the game would. Each test first keeps the reply games get for project 1001, then signs
 * in, acts on the pages and compares a new reply with the kept one, so a page message alone is not
 * taken as proof. The tests rely on the project starting with no draft and with a published Google
 * placement "LevelFailed, Network, 0". The host, the browser and the page helpers come from the
 * base class.
 */
using Hookline.ProjectServer.Admin;
using OpenQA.Selenium;

namespace Hookline.ProjectServer.Tests;

/// <summary>Drafts, publishing and deleting a project, as makers use them in Chromium.</summary>
public sealed class AdminDraftBrowserTests : AdminBrowserTestBase
{
    private const string PersonPassword = "browser-draft-password-3";
    /// <summary>
    /// The whole reply expected once the two lines typed in SaveDraftOfPlacements are live:
    /// "LevelComplete, CrossPromo, 4" becomes Placement, PlacementType and Use 4. It is compared as
    /// text, so property order and spacing count, and the two must change together.
    /// </summary>
    private const string Edited = """{"Data":[{"Placement":"MainMenu","PlacementType":"Network","Use":1},{"Placement":"LevelComplete","PlacementType":"CrossPromo","Use":4}]}""";

    /// <summary>
    /// Uses its own HttpClient, so the browser's sign-in cookies are not sent. The status code is
    /// not checked: an error reply comes back as its body text.
    /// </summary>
    private async Task<string> GameAsksAsync(string path, params (string Key, string Value)[] fields)
    {
        using var http = new HttpClient { BaseAddress = Host.BaseAddress };
        using var content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Key, f.Value)));
        // With a leading slash the path would resolve from the host's root and drop any path in
        // BaseAddress.
        using var reply = await http.PostAsync(path.TrimStart('/'), content);
        return await reply.Content.ReadAsStringAsync();
    }

    private Task<string> PlacementsReplyAsync() =>
        GameAsksAsync(ProjectServerPaths.AdPlacements, ("ProjectId", "1001"), ("Signature", ServerTestBase.SignatureA), ("Platform", "Google"));

    /// <summary>
    /// Needs a signed-in browser and leaves it on the page that the save returns.
    /// </summary>
    private void SaveDraftOfPlacements()
    {
        Open("/admin/project?id=1001");
        var placements = Find("placements-Google");
        // SendKeys adds to the text already in the box, so without this the published lines would
        // stay in the draft.
        placements.Clear();
        placements.SendKeys("MainMenu, Network, 1\nLevelComplete, CrossPromo, 4");
        Submit(Find("save"));
    }

    [BrowserFact]
    public async Task A_saved_draft_is_not_served_until_it_is_published_and_the_history_and_audit_log_name_who_published()
    {
        var published = await PlacementsReplyAsync();
        SignIn(Password);
        Open("/admin/project?id=1001");
        Assert.StartsWith("No unpublished changes", Find("draft-state").Text, StringComparison.Ordinal);

        SaveDraftOfPlacements();
        Assert.StartsWith("Saved as a draft.", Message(), StringComparison.Ordinal);
        Assert.Contains("Unpublished changes", Find("draft-state").Text, StringComparison.Ordinal);
        Assert.Contains("+ Google placement 2: LevelComplete, CrossPromo", Find("draft-changes").Text, StringComparison.Ordinal);
        Assert.Equal("MainMenu, Network, 1\nLevelComplete, CrossPromo, 4", Find("placements-Google").GetAttribute("value"));
        // Same reply as before the save: the draft exists but games do not get it.
        Assert.Equal(published, await PlacementsReplyAsync());
        Screenshot("admin-draft");

        // The published version beside the draft, read only.
        Submit(Find("show-published"));
        Assert.StartsWith("Shown below: the published version", Find("showing").Text, StringComparison.Ordinal);
        Assert.Contains("LevelFailed, Network, 0", Find("placements-Google").GetAttribute("value"), StringComparison.Ordinal);
        // FindElements gives an empty list when nothing matches, which lets a missing button be
        // asserted without an exception.
        Assert.Empty(Browser.FindElements(By.Id("save")));
        Submit(Find("show-draft"));

        // The replies page previews the draft as the game would get it, and still shows what games get now.
        Submit(Find("preview-draft"));
        Assert.Equal(Edited, Find("reply-fetchadplacements").Text);
        Submit(Find("replies-published"));
        Assert.Equal(published, Find("reply-fetchadplacements").Text);
        // The steps above ended on the replies page, so go back to the project page to publish.
        Open("/admin/project?id=1001");

        Submit(Find("publish"));
        Assert.StartsWith("Published.", Message(), StringComparison.Ordinal);
        Assert.StartsWith("No unpublished changes", Find("draft-state").Text, StringComparison.Ordinal);
        Assert.Equal(Edited, await PlacementsReplyAsync());

        Open("/admin/history?id=1001");
        // First takes the topmost matching row, so this depends on the history listing the newest
        // entry first.
        var newest = Browser.FindElements(By.CssSelector("#history tr")).Select(r => r.Text).First(r => r.Contains("Published", StringComparison.Ordinal));
        Assert.Contains("admin", newest, StringComparison.Ordinal);
        Assert.Contains("LevelComplete", newest, StringComparison.Ordinal);
        Open("/admin/audit");
        var rows = Browser.FindElements(By.CssSelector("#audit tr")).Select(r => r.Text).ToList();
        Assert.Contains(rows, r => r.Contains("admin Published project 1001", StringComparison.Ordinal));
    }

    [BrowserFact]
    public async Task A_discarded_draft_leaves_the_published_version_as_it_was()
    {
        var published = await PlacementsReplyAsync();
        SignIn(Password);
        SaveDraftOfPlacements();
        Submit(Find("discard"));

        Assert.StartsWith("The draft is discarded", Message(), StringComparison.Ordinal);
        Assert.StartsWith("No unpublished changes", Find("draft-state").Text, StringComparison.Ordinal);
        // The draft had dropped this line, so seeing it again shows the box is back to the
        // published text.
        Assert.Contains("LevelFailed, Network, 0", Find("placements-Google").GetAttribute("value"), StringComparison.Ordinal);
        Assert.Equal(published, await PlacementsReplyAsync());
    }

    [BrowserFact]
    public async Task A_viewer_sees_the_draft_and_the_published_version_and_can_publish_neither()
    {
        var published = await PlacementsReplyAsync();
        SignIn(Password);
        SaveDraftOfPlacements();
        // The invite is made directly in the host's store, and its token opens the join page where
        // Vic sets a password.
        var token = await AdminAccess.InviteAsync(Host.Store, "Vic", AdminRole.Viewer, DateTimeOffset.UtcNow, CancellationToken.None);
        Submit(Find("sign-out"));
        Browser.Navigate().GoToUrl(Host.BaseUrl + AdminAccess.InvitePath(token!));
        Find("new-password").SendKeys(PersonPassword);
        Find("new-password-again").SendKeys(PersonPassword);
        Submit(Find("join"));

        Open("/admin/project?id=1001");
        Assert.Contains("+ Google placement 2: LevelComplete, CrossPromo", Find("draft-changes").Text, StringComparison.Ordinal);
        Assert.Empty(Browser.FindElements(By.Id("publish")));
        Assert.Empty(Browser.FindElements(By.Id("discard")));
        Submit(Find("show-published"));
        Assert.Contains("LevelFailed, Network, 0", Find("placements-Google").GetAttribute("value"), StringComparison.Ordinal);

        // A publish form made by hand is refused by the server.
        Browser.ExecuteScript("""
            const f = document.createElement('form'); f.method = 'post'; f.action = '/admin/project?id=1001&handler=Publish';
            f.innerHTML = '<input name="Id" value="1001">' + document.querySelector('input[name=__RequestVerificationToken]').outerHTML;
            const b = document.createElement('button'); b.type = 'submit'; b.id = 'forced-publish'; f.appendChild(b);
            document.body.appendChild(f);
            """);
        // The form carries the page's own verification token, so the refusal asserted next comes
        // from the role check and not from a missing token.
        Submit(Find("forced-publish"));
        Assert.StartsWith("Refused: this needs the role editor, and Vic is viewer.", Message(), StringComparison.Ordinal);
        Assert.Equal(published, await PlacementsReplyAsync());
    }

    [BrowserFact]
    public async Task Delete_project_needs_the_projects_name_typed_and_a_wrong_name_deletes_nothing()
    {
        var published = await PlacementsReplyAsync();
        SignIn(Password);
        Open("/admin/project?id=1001");
        Find("delete-section");
        // A submit button inside the project form would post that form by default, so the delete
        // button must sit outside it.
        Assert.Empty(Browser.FindElements(By.CssSelector("#project-form #delete")));

        // The wrong name begins with the right one, so a check on the prefix alone would fail
        // here.
        Find("delete-name").SendKeys("Hookline2");
        Submit(Find("delete"));
        Assert.Equal("Not deleted: the name typed does not match. Type the project's name, Hookline, to delete it.", Message());
        Assert.Equal(published, await PlacementsReplyAsync());
        Browser.ExecuteScript("document.getElementById('delete-section').scrollIntoView();");
        Screenshot("admin-delete-refused");

        // Nothing clears the box first, so it must come back empty after the refusal; otherwise it
        // would hold "Hookline2Hookline" and not match.
        Find("delete-name").SendKeys("Hookline");
        Submit(Find("delete"));
        Assert.Equal("Project 1001 deleted.", Message());
        // Asks only that the reply has changed, not what a deleted project answers.
        Assert.NotEqual(published, await PlacementsReplyAsync());
    }
}
