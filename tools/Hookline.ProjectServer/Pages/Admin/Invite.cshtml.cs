/*
 * Turns an invite token into a signed-in account. The GET looks the invite up and shows the
 * password form, or answers 404 if there is none. The POST looks it up again, checks the two
 * passwords, accepts the invite, signs the person in, writes the audit entry and redirects to the
 * admin start page.
 */
using Hookline.ProjectServer.Admin;
using Hookline.ProjectServer.Storage;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Mvc.RazorPages;

namespace Hookline.ProjectServer.Pages.Admin;

/// <summary>The page an invite link opens: the person invited chooses a password and is signed in.</summary>
[Needs(AdminRole.Viewer)]
public sealed class InviteModel(AdminAccess access, ProjectStore store, TimeProvider time) : PageModel
{
    public AdminAccount? Account { get; private set; }

    public string Token { get; private set; } = "";

    public string? Message { get; private set; }

    public bool Failed { get; private set; }

    public async Task<IActionResult> OnGetAsync(string? token)
    {
        Token = token ?? "";
        Account = await access.InvitedAsync(token, HttpContext.RequestAborted);
        if (Account is null)
        {
            return Gone();
        }

        return Page();
    }

    public async Task<IActionResult> OnPostAsync(string? token, string? password, string? again)
    {
        Token = token ?? "";
        // Looked up anew, since the invite may have ended while the form was open.
        Account = await access.InvitedAsync(token, HttpContext.RequestAborted);
        if (Account is null)
        {
            return Gone();
        }

        // A missing password counts as length 0 and is refused here, so it is not null from here
        // on.
        if ((password ?? "").Length < AdminAccess.MinPasswordLength || password!.Length > 200)
        {
            return Refuse($"The password needs {AdminAccess.MinPasswordLength} to 200 characters.");
        }

        if (password != again)
        {
            return Refuse("The two passwords differ.");
        }

        // The invite can still go between the lookup and this call; null then leads to the same
        // answer as an unknown token.
        if (await access.AcceptInviteAsync(Token, password, HttpContext.RequestAborted) is not { } person)
        {
            return Gone();
        }

        await AdminSession.SignInAsync(HttpContext, person);
        // The name comes from the account just accepted, as the request itself began without a
        // sign-in.
        await store.AuditAsync(person.Name, AuditActions.Joined, "as " + person.Role.ToString().ToLowerInvariant(),
            AdminAccess.AddressOf(HttpContext.Connection.RemoteIpAddress), time.GetUtcNow().ToUnixTimeMilliseconds(), HttpContext.RequestAborted);
        return Redirect("/admin?done=Welcome, " + Uri.EscapeDataString(person.Name) + ".");
    }

    private PageResult Refuse(string message)
    {
        Message = message;
        Failed = true;
        return Page();
    }

    /// <summary>
    /// Clears Account, so the page has no invited person to show, and sets 404. Refuse alone leaves
    /// the status as it is.
    /// </summary>
    private PageResult Gone()
    {
        Account = null;
        Response.StatusCode = StatusCodes.Status404NotFound;
        return Refuse(AdminText.InviteGone);
    }
}
