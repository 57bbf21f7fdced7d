/*
 * Asks the store for the audit log on each GET, passing 500 as the limit, and hands the result to
 * the page through Entries.
 */
using Hookline.ProjectServer.Admin;
using Hookline.ProjectServer.Storage;

namespace Hookline.ProjectServer.Pages.Admin;

/// <summary>What people did on the admin pages, for owners.</summary>
[Needs(AdminRole.Owner)]
public sealed class AuditModel : AdminPage
{
    public const int MaxShown = 500;

    public AuditModel(IServiceProvider services)
        : base(services)
    {
    }

    public List<AuditEntry> Entries { get; private set; } = [];

    public async Task OnGetAsync() => Entries = await Store.AuditLogAsync(MaxShown, HttpContext.RequestAborted);
}
