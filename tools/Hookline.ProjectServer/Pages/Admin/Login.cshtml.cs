using System.Security.Claims;
using Hookline.ProjectServer.Admin;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Authentication.Cookies;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Mvc.RazorPages;

namespace Hookline.ProjectServer.Pages.Admin;

public sealed class LoginModel(AdminAccess access) : PageModel
{
    public string? Message { get; private set; }

    public string ReturnUrl { get; private set; } = "/admin";

    public void OnGet(string? returnUrl) => ReturnUrl = SafeReturn(returnUrl);

    public async Task<IActionResult> OnPostAsync(string? password, string? returnUrl)
    {
        ReturnUrl = SafeReturn(returnUrl);
        switch (await access.SignInAsync(HttpContext.Connection.RemoteIpAddress, password ?? "", HttpContext.RequestAborted))
        {
            case AdminAccess.Outcome.SignedIn:
                var stamp = await access.SessionStampAsync(HttpContext.RequestAborted);
                var identity = new ClaimsIdentity(
                    [new Claim(ClaimTypes.Name, "admin"), new Claim(AdminAccess.SessionStampClaim, stamp)],
                    CookieAuthenticationDefaults.AuthenticationScheme);
                await HttpContext.SignInAsync(CookieAuthenticationDefaults.AuthenticationScheme, new ClaimsPrincipal(identity));
                return LocalRedirect(ReturnUrl);
            case AdminAccess.Outcome.Blocked:
                Message = AdminText.TooManyAttempts;
                Response.StatusCode = StatusCodes.Status429TooManyRequests;
                return Page();
            case AdminAccess.Outcome.BlockedOverall:
                Message = AdminText.TooManyAttemptsOverall;
                Response.StatusCode = StatusCodes.Status429TooManyRequests;
                return Page();
            default:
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
