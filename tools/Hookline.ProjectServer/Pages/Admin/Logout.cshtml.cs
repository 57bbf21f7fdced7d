using Hookline.ProjectServer.Admin;
using Hookline.ProjectServer.Storage;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Authentication.Cookies;
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Mvc.RazorPages;

namespace Hookline.ProjectServer.Pages.Admin;

public sealed class LogoutModel(AdminAccess access, ProjectStore store, TimeProvider time) : PageModel
{
    public IActionResult OnGet() => Redirect("/admin");

    /// <summary>
    /// Ends every session of the person signed in, this one and any copy of its cookie, on every
    /// server of the database.
    /// </summary>
    [Needs(AdminRole.Viewer)]
    public async Task<IActionResult> OnPostAsync()
    {
        var name = AdminSession.NameOf(User);
        await access.EndSessionsAsync(name, HttpContext.RequestAborted);
        await store.AuditAsync(name, AuditActions.SignOut, "", AdminAccess.AddressOf(HttpContext.Connection.RemoteIpAddress),
            time.GetUtcNow().ToUnixTimeMilliseconds(), HttpContext.RequestAborted);
        await HttpContext.SignOutAsync(CookieAuthenticationDefaults.AuthenticationScheme);
        return Redirect("/admin/login");
    }
}
