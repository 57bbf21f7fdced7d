using System.Text;
using Hookline.ProjectServer.Admin;
using Microsoft.AspNetCore.Mvc;

namespace Hookline.ProjectServer.Pages.Admin;

/// <summary>The database as a data file, to seed another server or keep as a backup.</summary>
public sealed class ExportModel : AdminPage
{
    public ExportModel(IServiceProvider services)
        : base(services)
    {
    }

    // It holds every project's signatures: not for viewers.
    [Needs(AdminRole.Editor)]
    public async Task<IActionResult> OnGetAsync()
    {
        var json = await Store.ExportAsync(HttpContext.RequestAborted);
        await AuditAsync(AuditActions.Export, "the projects as " + ProjectServerData.FileName);
        return File(Encoding.UTF8.GetBytes(json), "application/json", ProjectServerData.FileName);
    }
}
