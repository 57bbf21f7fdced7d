using System.Security.Claims;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Authentication.Cookies;
using Microsoft.AspNetCore.Http;

namespace Hookline.ProjectServer.Admin;

/// <summary>The sign-in cookie's content: who, in which role, under which session stamp.</summary>
public static class AdminSession
{
    public static ClaimsPrincipal Principal(string name, AdminRole role, string stamp) => new(new ClaimsIdentity(
        [new Claim(ClaimTypes.Name, name), new Claim(AdminAccess.RoleClaim, role.ToString()), new Claim(AdminAccess.SessionStampClaim, stamp)],
        CookieAuthenticationDefaults.AuthenticationScheme));

    public static Task SignInAsync(HttpContext context, AdminAccess.Person person) =>
        context.SignInAsync(CookieAuthenticationDefaults.AuthenticationScheme, Principal(person.Name, person.Role, person.SessionStamp));

    /// <summary>The role of the person signed in; none signed in is no role at all.</summary>
    public static AdminRole? RoleOf(ClaimsPrincipal user) =>
        user.Identity?.IsAuthenticated == true ? AdminAccess.ParseRole(user.FindFirst(AdminAccess.RoleClaim)?.Value) : null;

    public static string NameOf(ClaimsPrincipal user) => user.Identity?.Name ?? "";
}
