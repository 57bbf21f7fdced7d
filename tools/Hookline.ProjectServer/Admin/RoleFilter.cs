/*
 * Runs around each page handler and either lets it go on or answers 403 with a small HTML page.
 * Needed works out the least role for the request, and AdminSession reads the role the user has.
 * The two are compared with <, so the values of AdminRole must rise with what a role may do. The
 * filter holds no state.
 */
using System.Net;
using System.Reflection;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Mvc.Filters;

namespace Hookline.ProjectServer.Admin;

/// <summary>
/// Every handler of every admin page checks the role on the server: what a page hides from a
/// viewer is refused to a viewer's hand-made post all the same.
/// </summary>
internal sealed class RoleFilter : IAsyncPageFilter
{
    /// <summary>
    /// The interface asks for this step; the check waits for OnPageHandlerExecutionAsync.
    /// </summary>
    public Task OnPageHandlerSelectionAsync(PageHandlerSelectedContext context) => Task.CompletedTask;

    public async Task OnPageHandlerExecutionAsync(PageHandlerExecutingContext context, PageHandlerExecutionDelegate next)
    {
        var user = context.HttpContext.User;
        if (user.Identity?.IsAuthenticated != true)
        {
            // The sign-in and invite pages: the rest is behind the sign-in already.
            await next();
            return;
        }

        var needed = Needed(context);
        // A signed-in user without a role is refused too, whatever the page needs.
        if (AdminSession.RoleOf(user) is not { } role || role < needed)
        {
            var text = $"Refused: this needs the role {needed.ToString().ToLowerInvariant()}, and {AdminSession.NameOf(user)} is "
                + $"{(AdminSession.RoleOf(user)?.ToString().ToLowerInvariant() ?? "no one")}. Ask an owner if you need it.";
            // Setting Result and returning without calling next keeps the handler from running.
            context.Result = new ContentResult
            {
                StatusCode = StatusCodes.Status403Forbidden,
                ContentType = "text/html; charset=utf-8",
                Content = $"""
                    <!DOCTYPE html>
                    <html lang="en"><head><meta charset="utf-8" /><title>Refused · Hookline project server</title></head>
                    <body style="font-family: sans-serif; margin: 1.5rem;">
                    <h1>Refused</h1>
                    <p class="message error" id="message">{WebUtility.HtmlEncode(text)}</p>
                    <p><a href="/admin">Back to the projects</a></p>
                    </body></html>
                    """,
            };
            return;
        }

        await next();
    }

    private static AdminRole Needed(PageHandlerExecutingContext context)
    {
        // The handler's own attribute wins over the page's, even when it names a lower role.
        // HandlerMethod is null when no handler matches the request.
        if (context.HandlerMethod?.MethodInfo.GetCustomAttribute<NeedsAttribute>() is { } onHandler)
        {
            return onHandler.Role;
        }

        // An attribute on a base class counts as well, since attribute lookup follows inheritance
        // by default.
        if (context.HandlerInstance.GetType().GetCustomAttribute<NeedsAttribute>() is { } onPage)
        {
            return onPage.Role;
        }

        // With no attribute the HTTP method decides: a viewer's GET passes, the same viewer's POST
        // needs Editor and is refused.
        return HttpMethods.IsGet(context.HttpContext.Request.Method) || HttpMethods.IsHead(context.HttpContext.Request.Method)
            ? AdminRole.Viewer
            : AdminRole.Editor;
    }
}
