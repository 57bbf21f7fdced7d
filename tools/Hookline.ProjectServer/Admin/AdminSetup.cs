using System.Net;
using System.Security.Claims;
using System.Text;
using Hookline.ProjectServer.Storage;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Authentication.Cookies;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.DataProtection;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Hookline.ProjectServer.Admin;

/// <summary>The admin pages: server-rendered, behind a cookie sign-in, every form with its antiforgery token.</summary>
internal static class AdminSetup
{
    public const string CookieName = "hookline_admin";
    public const string AntiforgeryCookieName = "hookline_admin_af";
    public const string Path = "/admin";

    /// <summary>How long a client is asked to wait before trying a page again while the database is unavailable.</summary>
    public const int RetryAfterSeconds = 30;

    // Set by UseAuthentication/UseAuthorization on the builder they are called on; the admin branch
    // calls them on its own, so the whole server would otherwise get them a second time.
    private const string AuthenticationSetKey = "__AuthenticationMiddlewareSet";
    private const string AuthorizationSetKey = "__AuthorizationMiddlewareSet";

    public static void AddServices(WebApplicationBuilder builder, string dataDirectory)
    {
        var services = builder.Services;
        services.AddRazorPages(o =>
        {
            o.Conventions.AuthorizeFolder("/Admin");
            o.Conventions.AllowAnonymousToPage("/Admin/Login");
            o.Conventions.AllowAnonymousToPage("/Admin/Invite");
        }).AddMvcOptions(o => o.Filters.Add(new RoleFilter()));
        // The cookies are scoped to "/admin", and cookie paths are case-sensitive.
        services.Configure<RouteOptions>(o => o.LowercaseUrls = true);
        services.AddAuthentication(CookieAuthenticationDefaults.AuthenticationScheme).AddCookie(o =>
        {
            o.LoginPath = "/admin/login";
            o.LogoutPath = "/admin/logout";
            o.AccessDeniedPath = "/admin/login";
            o.Cookie.Name = CookieName;
            o.Cookie.Path = Path;
            o.Cookie.HttpOnly = true;
            o.Cookie.SameSite = SameSiteMode.Strict;
            o.Cookie.SecurePolicy = CookieSecurePolicy.SameAsRequest;
            o.ExpireTimeSpan = TimeSpan.FromHours(8);
            o.SlidingExpiration = true;
            // A cookie is only as good as its person's session stamp: a sign-out, a revocation or a
            // new password (on any server) ends it, copies included. The role is the database's of
            // now, so a change of role counts from the next request.
            o.Events.OnValidatePrincipal = async context =>
            {
                var access = context.HttpContext.RequestServices.GetRequiredService<AdminAccess>();
                var name = context.Principal?.FindFirst(ClaimTypes.Name)?.Value;
                var stamp = context.Principal?.FindFirst(AdminAccess.SessionStampClaim)?.Value;
                if (await access.CurrentRoleAsync(name, stamp, context.HttpContext.RequestAborted) is not { } role)
                {
                    context.RejectPrincipal();
                    await context.HttpContext.SignOutAsync(CookieAuthenticationDefaults.AuthenticationScheme);
                    return;
                }

                context.ReplacePrincipal(AdminSession.Principal(name!, role, stamp!));
            };
        });
        services.AddAuthorization();
        services.AddAntiforgery(o =>
        {
            o.Cookie.Name = AntiforgeryCookieName;
            o.Cookie.Path = Path;
            o.Cookie.SameSite = SameSiteMode.Strict;
            // Secure over https (behind a trusted proxy that says so), as the sign-in cookie.
            o.Cookie.SecurePolicy = CookieSecurePolicy.SameAsRequest;
        });
        services.AddSingleton<AdminAccess>();
        services.AddHttpClient();

        // Sign-in cookies and form tokens must survive a restart and be read by every instance
        // that shares this data folder.
        var keys = new DirectoryInfo(System.IO.Path.Combine(dataDirectory, "DataProtection-Keys"));
        try
        {
            keys.Create();
            services.AddDataProtection().SetApplicationName("Hookline.ProjectServer").PersistKeysToFileSystem(keys);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            services.AddDataProtection().SetApplicationName("Hookline.ProjectServer");
        }
    }

    /// <summary>Sign-in, headers and the database's state for the admin pages only; the game's requests never pass here.</summary>
    public static void Use(WebApplication app)
    {
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Hookline.ProjectServer.Admin");
        app.UseWhen(c => c.Request.Path.StartsWithSegments(Path, StringComparison.OrdinalIgnoreCase), admin =>
        {
            admin.Use(async (context, next) =>
            {
                // Never framed by another site, never sniffed into another type, never cached;
                // the cache headers are those antiforgery wants, so it has nothing to warn about.
                var headers = context.Response.Headers;
                headers.XFrameOptions = "DENY";
                headers.XContentTypeOptions = "nosniff";
                headers.ContentSecurityPolicy = "frame-ancestors 'none'; form-action 'self'; base-uri 'none'";
                headers.CacheControl = "no-cache, no-store";
                headers.Pragma = "no-cache";
                headers["Referrer-Policy"] = "same-origin";
                try
                {
                    if (!await context.RequestServices.GetRequiredService<AdminAccess>().PasswordSetAsync(context.RequestAborted))
                    {
                        await Text(context, StatusCodes.Status404NotFound, AdminText.Off);
                        return;
                    }

                    await next(context);
                }
                catch (Exception e) when (StoreFailures.Is(e) && !context.Response.HasStarted)
                {
                    log.LogWarning("Admin page {Path} not served, the database is unavailable: {Message}", context.Request.Path.Value, e.Message);
                    await UnavailableAsync(context);
                }
            });
            admin.UseAuthentication();
            admin.UseAuthorization();
        });
        var properties = ((IApplicationBuilder)app).Properties;
        properties[AuthenticationSetKey] = true;
        properties[AuthorizationSetKey] = true;
    }

    public static void Map(WebApplication app)
    {
        app.MapRazorPages();
    }

    /// <summary>The page a maker sees while the database is down or gone (503, with when to try again).</summary>
    public static Task UnavailableAsync(HttpContext context)
    {
        context.Response.Clear();
        context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
        context.Response.Headers.RetryAfter = RetryAfterSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        context.Response.Headers.CacheControl = "no-cache, no-store";
        context.Response.ContentType = "text/html; charset=utf-8";
        var html = $"""
            <!DOCTYPE html>
            <html lang="en"><head><meta charset="utf-8" /><title>Database unavailable · Hookline project server</title></head>
            <body style="font-family: sans-serif; margin: 1.5rem;">
            <h1>Database unavailable</h1>
            <p id="message">{WebUtility.HtmlEncode(AdminText.DatabaseUnavailable)}</p>
            </body></html>
            """;
        return context.Response.WriteAsync(html, Encoding.UTF8);
    }

    private static Task Text(HttpContext context, int status, string text)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "text/plain; charset=utf-8";
        return context.Response.WriteAsync(text, Encoding.UTF8);
    }
}
