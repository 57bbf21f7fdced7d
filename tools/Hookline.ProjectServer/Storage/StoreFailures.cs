using System.Data.Common;
using Microsoft.EntityFrameworkCore;

namespace Hookline.ProjectServer.Storage;

/// <summary>Which exceptions mean the database could not do what was asked just now.</summary>
internal static class StoreFailures
{
    /// <summary>
    /// Down, full, locked, removed or read-only: the caller answers "unavailable, try again"
    /// (503), never a bare 500. An edit conflict is not one of them.
    /// </summary>
    public static bool Is(Exception e) => e switch
    {
        DbException or DbUpdateException or DatabaseUnavailableException or TimeoutException => e is not DbUpdateConcurrencyException,
        InvalidOperationException { InnerException: { } inner } => Is(inner),
        _ => false,
    };
}
