/*
 * Wires the admin pages into the web application. AddServices must run before the application is
 * built, Use then places the middleware and Map adds the page endpoints. A request under /admin
 * first gets its response headers, then its user from the cookie, then the authorization check,
 * which sends a visitor who is not signed in to the login page.
 */
using Microsoft.AspNetCore.Authentication.Cookies;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.DataProtection;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;

namespace Hookline.ProjectServer.Admin;

/// <summary>The admin pages: server-rendered, behind a cookie sign-in, every form with its antiforgery token.</summary>
internal static class AdminSetup
{
    public const string CookieName = "hookline_admin";
    public const string AntiforgeryCookieName = "hookline_admin_af";

    public static void AddServices(WebApplicationBuilder builder, string dataDirectory)
    {
        var services = builder.Services;
        services.AddRazorPages(o =>
        {
            o.Conventions.AuthorizeFolder("/Admin");
            // Without this exception the login page would itself demand a sign-in and redirect to
            // itself.
            o.Conventions.AllowAnonymousToPage("/Admin/Login");
        });
        // The cookies are scoped to "/admin", and cookie paths are case-sensitive.
        services.Configure<RouteOptions>(o => o.LowercaseUrls = true);
        services.AddAuthentication(CookieAuthenticationDefaults.AuthenticationScheme).AddCookie(o =>
        {
            o.LoginPath = "/admin/login";
            o.LogoutPath = "/admin/logout";
            o.AccessDeniedPath = "/admin/login";
            o.Cookie.Name = CookieName;
            o.Cookie.Path = "/admin";
            o.Cookie.HttpOnly = true;
            o.Cookie.SameSite = SameSiteMode.Strict;
            // The cookie is marked Secure only when the sign-in came over HTTPS, so plain HTTP
            // sign-ins keep working.
            o.Cookie.SecurePolicy = CookieSecurePolicy.SameAsRequest;
            o.ExpireTimeSpan = TimeSpan.FromHours(8);
            // The cookie is renewed once more than half its life has passed: a request at hour 5
            // starts a new eight hours, one at hour 3 does not.
            o.SlidingExpiration = true;
        });
        services.AddAuthorization();
        services.AddAntiforgery(o =>
        {
            o.Cookie.Name = AntiforgeryCookieName;
            o.Cookie.Path = "/admin";
            o.Cookie.SameSite = SameSiteMode.Strict;
        });
        // One instance for the whole process, because it holds the failure counts; one per request
        // would start from zero.
        services.AddSingleton<AdminAccess>();
        services.AddHttpClient();

        // Sign-in cookies and form tokens must survive a restart and be read by every instance
        // that shares this data folder.
        var keys = new DirectoryInfo(Path.Combine(dataDirectory, "DataProtection-Keys"));
        try
        {
            keys.Create();
            // Instances can read each other's cookies only with the same application name as well
            // as the same keys.
            services.AddDataProtection().SetApplicationName("Hookline.ProjectServer").PersistKeysToFileSystem(keys);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // When the folder cannot be created the server still starts, with the framework's
            // default key storage.
            services.AddDataProtection().SetApplicationName("Hookline.ProjectServer");
        }
    }

    public static void Use(WebApplication app)
    {
        // The admin pages are never framed by another site and never sniffed into another type.
        app.Use(async (context, next) =>
        {
            // Matches whole segments: /admin and /Admin/login, but not /administrator.
            if (context.Request.Path.StartsWithSegments("/admin", StringComparison.OrdinalIgnoreCase))
            {
                var headers = context.Response.Headers;
                headers.XFrameOptions = "DENY";
                headers.XContentTypeOptions = "nosniff";
                headers.ContentSecurityPolicy = "frame-ancestors 'none'; form-action 'self'; base-uri 'none'";
                headers.CacheControl = "no-store";
                headers["Referrer-Policy"] = "same-origin";
            }

            // The headers are set before this call because they cannot change once the response
            // has started.
            await next(context);
        });
        // Authentication comes first, since authorization judges the user it sets.
        app.UseAuthentication();
        app.UseAuthorization();
    }

    public static void Map(WebApplication app)
    {
        app.MapRazorPages();
    }
}
