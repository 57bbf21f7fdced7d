using Hookline.ProjectServer.Admin;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Authentication.Cookies;
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Mvc.RazorPages;

namespace Hookline.ProjectServer.Pages.Admin;

public sealed class LogoutModel(AdminAccess access) : PageModel
{
    public IActionResult OnGet() => Redirect("/admin");

    /// <summary>
    /// Ends every admin session (there is one admin password), this one and any copy of its
    /// cookie, on every server of the database.
    /// </summary>
    public async Task<IActionResult> OnPostAsync()
    {
        await access.EndAllSessionsAsync(HttpContext.RequestAborted);
        await HttpContext.SignOutAsync(CookieAuthenticationDefaults.AuthenticationScheme);
        return Redirect("/admin/login");
    }
}
