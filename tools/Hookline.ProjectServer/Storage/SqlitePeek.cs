namespace Hookline.ProjectServer.Storage;

/// <summary>What a first look at a SQLite data folder found (see <see cref="ProjectStore.PeekSqlite"/>).</summary>
/// <param name="SameAsFile">The database says just what the data file says, or is not made yet.</param>
/// <param name="Missing">No database file yet.</param>
/// <param name="Version">The data version of a database found.</param>
/// <param name="DatabaseId">The mark of a database found.</param>
/// <param name="Unwritable">Why the database (or the folder that is to hold it) cannot be written, or null.</param>
public sealed record SqlitePeek(bool SameAsFile, bool Missing, long Version, string? DatabaseId, string? Unwritable)
{
    /// <summary>The database must be opened and read whole.</summary>
    public static readonly SqlitePeek ReadWhole = new(SameAsFile: false, Missing: false, Version: 0, DatabaseId: null, Unwritable: null);
}
