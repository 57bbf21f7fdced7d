/*
 * Shows the sign-in form and answers a posted name and password. Both handlers pass the return
 * address through SafeReturn, so ReturnUrl is either a local address starting with /admin or
 * /admin itself. A post hands the input and the caller's address to AdminAccess.SignInAsync, then
 * turns the outcome into a session with a redirect, a 429 or a 401.
 */
using Hookline.ProjectServer.Admin;
using Hookline.ProjectServer.Storage;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Mvc.RazorPages;

namespace Hookline.ProjectServer.Pages.Admin;

public sealed class LoginModel(AdminAccess access, ProjectStore store, TimeProvider time) : PageModel
{
    public string? Message { get; private set; }

    public string Name { get; private set; } = "";

    public string ReturnUrl { get; private set; } = "/admin";

    public void OnGet(string? returnUrl) => ReturnUrl = SafeReturn(returnUrl);

    public async Task<IActionResult> OnPostAsync(string? name, string? password, string? returnUrl)
    {
        // Set before the outcome is known, because each refusal shows the form again and needs
        // both values. A missing name becomes an empty one.
        ReturnUrl = SafeReturn(returnUrl);
        Name = name?.Trim() ?? "";
        var from = HttpContext.Connection.RemoteIpAddress;
        var (outcome, person) = await access.SignInAsync(from, Name, password ?? "", HttpContext.RequestAborted);
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        switch (outcome)
        {
            case AdminAccess.Outcome.SignedIn:
                // The person is set when the outcome is SignedIn; this case relies on that and
                // does not check for null.
                await AdminSession.SignInAsync(HttpContext, person!);
                await store.AuditAsync(person!.Name, AuditActions.SignIn, "", AdminAccess.AddressOf(from), now, HttpContext.RequestAborted);
                // LocalRedirect throws on an address that is not local, so it depends on the
                // IsLocalUrl test in SafeReturn.
                return LocalRedirect(ReturnUrl);
            case AdminAccess.Outcome.Blocked:
                Message = AdminText.TooManyAttempts;
                Response.StatusCode = StatusCodes.Status429TooManyRequests;
                return Page();
            case AdminAccess.Outcome.BlockedOverall:
                Message = AdminText.TooManyAttemptsOverall;
                Response.StatusCode = StatusCodes.Status429TooManyRequests;
                return Page();
            // Takes every outcome not named above, so a new member of Outcome would be answered as
            // a wrong password until it gets its own case.
            default:
                // The name as given: whom someone tried to be is what an owner reading the log wants.
                await store.AuditAsync(AdminAccess.NameOrFirstOwner(Name), AuditActions.SignInFailed, "wrong name or password",
                    AdminAccess.AddressOf(from), now, HttpContext.RequestAborted);
                Message = AdminText.WrongPassword;
                Response.StatusCode = StatusCodes.Status401Unauthorized;
                return Page();
        }
    }

    // Only a page of this admin, never another site; anything odd (a control character among it)
    // is no address to go back to.
    private string SafeReturn(string? url) =>
        url is { Length: > 1 } && url.StartsWith("/admin", StringComparison.OrdinalIgnoreCase) && !url.StartsWith("//", StringComparison.Ordinal)
            && !url.Contains('\\') && !url.Any(char.IsControl) && Url.IsLocalUrl(url)
            ? url
            : "/admin";
}
