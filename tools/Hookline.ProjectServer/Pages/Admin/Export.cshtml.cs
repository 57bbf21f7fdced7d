using System.Text;
using Microsoft.AspNetCore.Mvc;

namespace Hookline.ProjectServer.Pages.Admin;

/// <summary>The database as a data file, to seed another server or keep as a backup.</summary>
public sealed class ExportModel : AdminPage
{
    public ExportModel(IServiceProvider services)
        : base(services)
    {
    }

    public async Task<IActionResult> OnGetAsync()
    {
        var json = await Store.ExportAsync(HttpContext.RequestAborted);
        return File(Encoding.UTF8.GetBytes(json), "application/json", ProjectServerData.FileName);
    }
}
