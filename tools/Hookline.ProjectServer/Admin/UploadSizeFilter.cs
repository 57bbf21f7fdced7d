using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Mvc.Filters;

namespace Hookline.ProjectServer.Admin;

/// <summary>
/// An upload over the size limit is told so, by the page, with the size: otherwise the form fails
/// to read inside the antiforgery check, which answers a bare 400. Runs after the size-limit
/// filters (900) and before the antiforgery check (1000); it reads the form that check reads.
/// </summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class UploadSizeFilterAttribute : Attribute, IAsyncAuthorizationFilter, IOrderedFilter
{
    public int Order => 950;

    public async Task OnAuthorizationAsync(AuthorizationFilterContext context)
    {
        var request = context.HttpContext.Request;
        if (!HttpMethods.IsPost(request.Method) || !request.HasFormContentType)
        {
            return;
        }

        var cancel = context.HttpContext.RequestAborted;
        try
        {
            await request.ReadFormAsync(cancel);
        }
        catch (Exception e) when (e is InvalidDataException or BadHttpRequestException { StatusCode: StatusCodes.Status413PayloadTooLarge })
        {
            // The rest is read (up to a bound) and dropped, so the browser, still sending, takes the answer.
            var read = await DrainAsync(request.Body, cancel);
            var size = request.ContentLength ?? read;
            var id = FormTextId(request.Query["id"]);
            context.Result = new RedirectResult($"/admin/campaign?id={id}&tooLarge={size}");
        }
    }

    private static string FormTextId(string? id) =>
        id is { Length: > 0 and <= 9 } && !id.AsSpan().ContainsAnyExceptInRange('0', '9') ? id : "";

    private static async Task<long> DrainAsync(Stream body, CancellationToken cancellationToken)
    {
        var buffer = new byte[81920];
        long total = 0;
        try
        {
            int n;
            while ((n = await body.ReadAsync(buffer, cancellationToken)) > 0)
            {
                total += n;
            }
        }
        catch (BadHttpRequestException)
        {
            // Past the bound: the connection is closed after the answer.
        }
        catch (IOException)
        {
            // The client gave up.
        }

        return total;
    }
}
