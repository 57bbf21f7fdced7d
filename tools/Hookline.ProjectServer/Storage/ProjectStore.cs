using System.Security.Cryptography;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using Microsoft.Data.Sqlite;
using Microsoft.EntityFrameworkCore;

namespace Hookline.ProjectServer.Storage;

public sealed record AnalyticsCount(string Day, string Event, string Action, string Subject, string Placement, int Count);

/// <summary>
/// The constructor and Open treat whatever is not Sqlite as PostgreSQL, so a further member would
/// need its own branch there and a decision in VersionAsync, BumpAsync and ListenAsync.
/// </summary>
public enum DatabaseProvider
{
    Sqlite,
    Postgres,
}

/// <summary>
/// The server's data in its database: seeded from the data file on first start, read whole into
/// memory for the replies, changed one project at a time by the admin page.
/// </summary>
public sealed partial class ProjectStore
{
    public const string SqliteFileName = "hookline.db";

    /// <summary>
    /// Null values are left out. The relaxed encoder writes characters such as &amp; and + as they
    /// are, which keeps links readable but makes the text unfit for unescaped use inside HTML.
    /// </summary>
    private static readonly JsonSerializerOptions ExportOptions = new()
    {
        WriteIndented = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>
    /// Built once and shared by the contexts. The field has the base type; Open casts it back to
    /// the type the constructor chose for the same Provider.
    /// </summary>
    private readonly DbContextOptions _options;
    private readonly string _connectionString;
    /// <summary>
    /// Completed from the start, so a store without background initialization never waits. If the
    /// task given to ReadyAfter fails, its exception surfaces in the operations that await it.
    /// </summary>
    private Task _ready = Task.CompletedTask;

    // The SQLite file's own mark, and why writes are refused once it is gone or cannot be written.
    private string? _databaseId;
    private volatile string? _unwritable;

    public ProjectStore(DatabaseProvider provider, string connectionString)
    {
        Provider = provider;
        _connectionString = connectionString;
        _options = provider switch
        {
            DatabaseProvider.Sqlite => new DbContextOptionsBuilder<SqliteProjectDb>().UseSqlite(connectionString).Options,
            _ => new DbContextOptionsBuilder<PostgresProjectDb>().UseNpgsql(connectionString).Options,
        };
    }

    public DatabaseProvider Provider { get; }

    /// <summary>Why edits are refused (the database file was removed, replaced or cannot be written), or null.</summary>
    public string? Unwritable => _unwritable;

    private bool IsSqliteFile =>
        Provider == DatabaseProvider.Sqlite && !_connectionString.Contains("Mode=Memory", StringComparison.OrdinalIgnoreCase);

    private string SqlitePath => new SqliteConnectionStringBuilder(_connectionString).DataSource;

    /// <summary>A private SQLite database in memory; it lives while the returned connection is open.</summary>
    public static (ProjectStore Store, IDisposable KeepAlive) InMemory()
    {
        // The random name keeps two stores apart, and the shared cache lets separate connections
        // with this string reach the same database instead of a private one each.
        var connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = "hookline-" + Guid.NewGuid().ToString("N"),
            Mode = SqliteOpenMode.Memory,
            Cache = SqliteCacheMode.Shared,
        }.ToString();
        // SQLite drops a memory database when its last connection closes, and the store's own
        // connections come and go, so this one has to stay open. The database starts without
        // tables; InitializeAsync still has to run.
        var keepAlive = new SqliteConnection(connectionString);
        keepAlive.Open();
        return (new ProjectStore(DatabaseProvider.Sqlite, connectionString), keepAlive);
    }

    /// <summary>The SQLite database in <paramref name="dataDirectory"/>.</summary>
    public static string SqliteConnectionString(string dataDirectory) =>
        new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(dataDirectory, SqliteFileName),
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();

    /// <summary>Every operation waits for <paramref name="initialization"/> (a schema and seed being made in the background).</summary>
    internal void ReadyAfter(Task initialization) => _ready = initialization;

    private async Task<ProjectDb> OpenReadyAsync()
    {
        await _ready;
        return Open();
    }

    /// <summary>
    /// Does not wait for _ready. Each call makes a new context, which the caller disposes and must
    /// not use from two operations at once.
    /// </summary>
    public ProjectDb Open() => Provider == DatabaseProvider.Sqlite
        ? new SqliteProjectDb((DbContextOptions<SqliteProjectDb>)_options)
        : new PostgresProjectDb((DbContextOptions<PostgresProjectDb>)_options);

    /// <summary>
    /// Brings the schema up to date and, when the database holds no data yet (or only the data of
    /// an older data file that nobody has edited since), fills it from <paramref name="dataDirectory"/>'s data file.
    /// </summary>
    public async Task InitializeAsync(
        string dataDirectory, Action<string> warn, ProjectServerData? loaded = null, CancellationToken cancellationToken = default)
    {
        await using (var db = Open())
        {
            if (Provider == DatabaseProvider.Sqlite && !db.Database.GetConnectionString()!.Contains("Mode=Memory", StringComparison.OrdinalIgnoreCase))
            {
                // Readers never wait for a writer, also across processes.
                await db.Database.OpenConnectionAsync(cancellationToken);
                await db.Database.ExecuteSqlRawAsync("PRAGMA journal_mode=WAL;", cancellationToken);
            }

            await MigrateAsync(db, cancellationToken);
        }

        ServerRow? row;
        await using (var db = Open())
        {
            row = await db.Server.AsNoTracking().SingleOrDefaultAsync(cancellationToken);
        }

        await SeedAsync(dataDirectory, warn, loaded, row, cancellationToken);
        await MarkAsync(cancellationToken);
    }

    private async Task SeedAsync(
        string dataDirectory, Action<string> warn, ProjectServerData? loaded, ServerRow? row, CancellationToken cancellationToken)
    {
        var file = Path.Combine(dataDirectory, ProjectServerData.FileName);
        if (row is not null && !File.Exists(file))
        {
            return;
        }

        var hash = row is null || (row.SeedHash is not null && row.Version == row.SeedVersion) ? HashOf(file) : null;
        if (row is not null && (hash is null || hash == row.SeedHash))
        {
            return;
        }

        // Loading checks the file and throws for one that cannot be served.
        var data = loaded ?? ProjectDataLoader.Load(dataDirectory, warn);
        try
        {
            await ReplaceAllCoreAsync(data, hash, cancellationToken);
        }
        catch (DbUpdateException)
        {
            // Another server process seeded the same database at the same moment, from the same file.
        }
    }

    /// <summary>
    /// Gives the database its mark once and remembers it. It is a write on purpose: a read-only
    /// SQLite file opens, migrates (nothing to do) and reads without complaint, and fails only here.
    /// </summary>
    private async Task MarkAsync(CancellationToken cancellationToken)
    {
        await using var db = Open();
        var mark = Guid.NewGuid().ToString("N");
        await db.Database.ExecuteSqlAsync(
            $"UPDATE \"Server\" SET \"DatabaseId\" = COALESCE(\"DatabaseId\", {mark}) WHERE \"Id\" = 1", cancellationToken);
        _databaseId = await db.Server.Select(s => s.DatabaseId).SingleOrDefaultAsync(cancellationToken);
    }

    /// <summary>The mark of a database found ready at start (see <see cref="PeekSqlite"/>), for the checks before each edit.</summary>
    internal void Adopt(string databaseId) => _databaseId = databaseId;

    /// <summary>From now on every edit is refused with <paramref name="why"/>; replies are served from what was read.</summary>
    internal void RefuseWrites(string why) => _unwritable ??= why;

    /// <summary>
    /// Before an edit: the SQLite file this server opened is still the one at its path. A file
    /// removed or replaced under a running server would take edits that vanish (into the removed
    /// file) or land in another database; both are refused from then on.
    /// </summary>
    public async Task CheckWritableAsync(CancellationToken cancellationToken = default)
    {
        if (_unwritable is { } refused)
        {
            throw new DatabaseUnavailableException(refused);
        }

        if (!IsSqliteFile || _databaseId is null)
        {
            return;
        }

        var path = SqlitePath;
        string? found = null;
        try
        {
            // A connection of its own, not from the pool: a pooled one still holds the file it first opened.
            await using var connection = new SqliteConnection(new SqliteConnectionStringBuilder(_connectionString)
            {
                Mode = SqliteOpenMode.ReadWrite,
                Pooling = false,
            }.ToString());
            await connection.OpenAsync(cancellationToken);
            await using var command = connection.CreateCommand();
            command.CommandText = "SELECT DatabaseId FROM Server WHERE Id = 1";
            found = await command.ExecuteScalarAsync(cancellationToken) as string;
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SQLitePCL.raw.SQLITE_CANTOPEN or SQLitePCL.raw.SQLITE_NOTADB
            or SQLitePCL.raw.SQLITE_ERROR or SQLitePCL.raw.SQLITE_CORRUPT)
        {
        }

        if (found != _databaseId)
        {
            RefuseWrites(File.Exists(path)
                ? $"The database file {path} was replaced while the server ran: edits are refused until the server is restarted. Games are still answered from the data read before."
                : $"The database file {path} was removed while the server ran: edits are refused until the server is restarted. Games are still answered from the data read before.");
            throw new DatabaseUnavailableException(_unwritable!);
        }
    }

    private async Task<ProjectDb> OpenForWriteAsync(CancellationToken cancellationToken)
    {
        await _ready;
        await CheckWritableAsync(cancellationToken);
        return Open();
    }

    /// <summary>
    /// Migrations hold a lock inside the database, but making a missing PostgreSQL database comes
    /// before it: servers started together race to create it, and the losers find it made.
    /// </summary>
    private static async Task MigrateAsync(ProjectDb db, CancellationToken cancellationToken)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                await db.Database.MigrateAsync(cancellationToken);
                return;
            }
            catch (Npgsql.PostgresException e) when (attempt < 5 && e.SqlState is Npgsql.PostgresErrorCodes.DuplicateDatabase
                or Npgsql.PostgresErrorCodes.DuplicateTable or Npgsql.PostgresErrorCodes.DuplicateColumn or Npgsql.PostgresErrorCodes.UniqueViolation)
            {
                await Task.Delay(50 * attempt, cancellationToken);
            }
        }
    }

    /// <summary>The newest migration of the SQLite schema; a database without it needs the migrations run.</summary>
    public const string LatestSqliteMigration = "20270104162843_CampaignSchedules";

    /// <summary>
    /// Whether the SQLite database of <paramref name="dataDirectory"/> holds exactly what its data
    /// file says (seeded from this very file, never edited, no admin account, schema current) or
    /// is not there yet; then the data file can be served at once while the database is made
    /// behind it. A plain look without the model, so a start needs none of its cost. It also
    /// tells whether the database (or the folder that is to hold it) can be written.
    /// (An older schema has no accounts table: the look fails and the database is read whole.)
    /// </summary>
    public static SqlitePeek PeekSqlite(string dataDirectory)
    {
        var path = Path.Combine(dataDirectory, SqliteFileName);
        if (Directory.Exists(path))
        {
            return new SqlitePeek(SameAsFile: false, Missing: true, Version: 0, DatabaseId: null, Unwritable: $"{path} is a folder, not a database file.");
        }

        if (!File.Exists(path))
        {
            return new SqlitePeek(SameAsFile: true, Missing: true, Version: 0, DatabaseId: null, Unwritable: FolderUnwritable(dataDirectory));
        }

        try
        {
            using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly }.ToString());
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText =
                "SELECT Version, SeedVersion, SeedHash, NOT EXISTS (SELECT 1 FROM AdminAccounts), " +
                "(SELECT MAX(MigrationId) FROM __EFMigrationsHistory), DatabaseId FROM Server WHERE Id = 1";
            using var reader = command.ExecuteReader();
            if (!reader.Read() || reader.IsDBNull(2) || reader.IsDBNull(4) || reader.IsDBNull(5))
            {
                return SqlitePeek.ReadWhole;
            }

            var version = reader.GetInt64(0);
            var same = version == reader.GetInt64(1)
                && reader.GetString(2) == HashOf(Path.Combine(dataDirectory, ProjectServerData.FileName))
                && reader.GetBoolean(3)
                && reader.GetString(4) == LatestSqliteMigration;
            return same
                ? new SqlitePeek(SameAsFile: true, Missing: false, version, reader.GetString(5), FileUnwritable(path))
                : SqlitePeek.ReadWhole;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            return SqlitePeek.ReadWhole;
        }
    }

    // A write that is rolled back: what a read-only file refuses, with nothing written and no flush.
    private static string? FileUnwritable(string path)
    {
        try
        {
            using var connection = new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = path, Mode = SqliteOpenMode.ReadWrite, Pooling = false,
            }.ToString());
            connection.Open();
            using var transaction = connection.BeginTransaction();
            using var command = connection.CreateCommand();
            command.Transaction = transaction;
            command.CommandText = "UPDATE Server SET Id = Id WHERE 0";
            command.ExecuteNonQuery();
            transaction.Rollback();
            return null;
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SQLitePCL.raw.SQLITE_READONLY or SQLitePCL.raw.SQLITE_CANTOPEN
            or SQLitePCL.raw.SQLITE_PERM or SQLitePCL.raw.SQLITE_AUTH)
        {
            return e.Message;
        }
        catch (SqliteException)
        {
            // Busy or otherwise odd: not a sign of a read-only file; the full start reads it properly.
            return null;
        }
    }

    private static string? FolderUnwritable(string folder)
    {
        var probe = Path.Combine(folder, ".hookline-write-check-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (File.Create(probe, 1, FileOptions.DeleteOnClose))
            {
            }

            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    /// <summary>
    /// Returns the SHA-256 of the content as uppercase hexadecimal, or null when the file is
    /// missing. It is stored and compared as text, so another format would make existing seeds look
    /// changed. A difference in whitespace alone already gives another hash.
    /// </summary>
    private static string? HashOf(string file)
    {
        if (!File.Exists(file))
        {
            return null;
        }

        return Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(file)));
    }

    /// <summary>Puts <paramref name="data"/> in place of everything the database holds (analytics, accounts, the audit log and the history stay).</summary>
    public async Task ReplaceAllAsync(ProjectServerData data, CancellationToken cancellationToken = default)
    {
        await _ready;
        await CheckWritableAsync(cancellationToken);
        await ReplaceAllCoreAsync(data, null, cancellationToken);
    }

    private async Task ReplaceAllCoreAsync(ProjectServerData data, string? seedHash, CancellationToken cancellationToken)
    {
        await using var db = Open();
        await using var tx = await db.Database.BeginTransactionAsync(cancellationToken);
        var row = await db.Server.SingleOrDefaultAsync(cancellationToken);
        if (row is null)
        {
            row = new ServerRow();
            db.Server.Add(row);
        }

        await db.Projects.ExecuteDeleteAsync(cancellationToken);
        row.Region = data.Region;
        row.ProbeAvailable = data.ProbeAvailable;
        row.ProjectListKey = data.ProjectListKey;
        row.Version++;
        row.AnswersVersion = row.Version;
        row.SeedHash = seedHash;
        row.SeedVersion = seedHash is null ? -1 : row.Version;
        var version = row.Version;
        db.Projects.AddRange(data.Projects.Select(p => ToRow(p, version)));
        var seeded = new Edit(seedHash is null ? ServerAuthor : DataFileAuthor, VersionKinds.Seeded);
        Record(db, version, null, VersionKinds.Seeded, seeded, Snapshot(new ServerAnswers(data.Region, data.ProbeAvailable, data.ProjectListKey)));
        foreach (var project in data.Projects)
        {
            Record(db, version, project.ProjectId, VersionKinds.Seeded, seeded, Snapshot(project));
        }

        await db.SaveChangesAsync(cancellationToken);
        await tx.CommitAsync(cancellationToken);
    }

    /// <summary>The number every edit raises; a change means the replies must be read again.</summary>
    public async Task<long> VersionAsync(CancellationToken cancellationToken = default)
    {
        await _ready;
        if (Provider == DatabaseProvider.Sqlite)
        {
            // Asked every second by every server: one plain query, no model.
            await using var connection = new SqliteConnection(_connectionString);
            await connection.OpenAsync(cancellationToken);
            await using var command = connection.CreateCommand();
            command.CommandText = "SELECT Version FROM Server WHERE Id = 1";
            // SQLite returns integers as long. Without a settings row the result is null and
            // becomes 0, the number LoadAsync also reports in that case.
            return await command.ExecuteScalarAsync(cancellationToken) is long version ? version : 0;
        }

        await using var db = Open();
        return await db.Server.Select(s => s.Version).SingleOrDefaultAsync(cancellationToken);
    }

    /// <summary>Everything the replies are made of, as one consistent read.</summary>
    public async Task<(ProjectServerData Data, long Version)> LoadAsync(CancellationToken cancellationToken = default)
    {
        await using var db = await OpenReadyAsync();
        await using var tx = await db.Database.BeginTransactionAsync(cancellationToken);
        var server = await db.Server.AsNoTracking().SingleOrDefaultAsync(cancellationToken) ?? new ServerRow();
        var projects = await ReadProjectsAsync(db, null, cancellationToken);
        await tx.CommitAsync(cancellationToken);
        var data = new ProjectServerData
        {
            AnswersVersion = server.AnswersVersion,
            Region = server.Region,
            ProbeAvailable = server.ProbeAvailable,
            ProjectListKey = server.ProjectListKey,
            Projects = projects,
        };
        return (data, server.Version);
    }

    /// <summary>The stored projects (or the one with id <paramref name="only"/>), as the replies are made of them.</summary>
    private static async Task<List<ProjectEntry>> ReadProjectsAsync(ProjectDb db, int? only, CancellationToken cancellationToken)
    {
        IQueryable<T> Of<T>(IQueryable<T> rows) where T : ListRow => only is { } id ? rows.Where(r => r.ProjectId == id) : rows;

        var projects = await (only is { } one ? db.Projects.Where(p => p.ProjectId == one) : db.Projects)
            .AsNoTracking().OrderBy(p => p.ProjectId).ToListAsync(cancellationToken);
        var platforms = await Of(db.Platforms).AsNoTracking().Include(p => p.Placements).ToListAsync(cancellationToken);
        var banners = await Of(db.Banners).AsNoTracking().ToListAsync(cancellationToken);
        var adIds = await Of(db.AdIds).AsNoTracking().ToListAsync(cancellationToken);
        var promoted = await Of(db.Promoted).AsNoTracking().ToListAsync(cancellationToken);
        var messages = await Of(db.PromoMessages).AsNoTracking().ToListAsync(cancellationToken);
        var links = await Of(db.DownloadLinks).AsNoTracking().ToListAsync(cancellationToken);
        var creatives = await Of(db.Creatives).AsNoTracking().ToListAsync(cancellationToken);

        static ILookup<int, T> ByProject<T>(List<T> rows) where T : ListRow =>
            rows.OrderBy(r => r.Position).ThenBy(r => r.Id).ToLookup(r => r.ProjectId);

        var platformsBy = ByProject(platforms);
        var bannersBy = ByProject(banners);
        var adIdsBy = ByProject(adIds);
        var promotedBy = ByProject(promoted);
        var messagesBy = ByProject(messages);
        var linksBy = ByProject(links);
        var creativesBy = ByProject(creatives);
        return [.. projects.Select(p => new ProjectEntry
        {
            ProjectId = p.ProjectId,
            Version = p.Version,
            Name = p.Name,
            Signature = p.Signature,
            MediationSignature = p.MediationSignature,
            Campaign = p.CampaignStart is null && p.CampaignEnd is null && p.CampaignWeight == 0
                ? null
                : new CampaignSchedule(p.CampaignStart, p.CampaignEnd, p.CampaignWeight),
            Platforms = platformsBy[p.ProjectId].ToDictionary(x => x.Platform, x => new PlatformEntry
            {
                TestAds = x.TestAds,
                ShowAds = x.ShowAds,
                ShowCrossPromo = x.ShowCrossPromo,
                EnableLog = x.EnableLog,
                CampaignType = x.CampaignType,
                CampaignOverride = x.CampaignOverride,
                Placements = [.. x.Placements.OrderBy(r => r.Position).ThenBy(r => r.Id)
                    .Select(r => new PlacementRecord(r.Placement, r.PlacementType, r.Use))],
            }),
            Mediation = new MediationEntry
            {
                Banners = [.. bannersBy[p.ProjectId].Select(r => new BannerRecord(r.Platform, r.BannerSize, r.BannerPosition, r.AdTimer))],
                AdIds = [.. adIdsBy[p.ProjectId].Select(r => new AdIdRecord(r.Platform, r.Network, r.AdKey))],
            },
            PromotedProjects = [.. promotedBy[p.ProjectId].Select(r => r.PromotedId)],
            PromoMessages = [.. messagesBy[p.ProjectId].Select(r => r.Text)],
            DownloadLinks = linksBy[p.ProjectId].ToDictionary(r => r.Platform, r => r.Url),
            Creatives = [.. creativesBy[p.ProjectId].Select(r => new CreativeEntry(r.AdType, r.File) { Revision = r.Revision })],
        })];
    }

    /// <summary>
    /// Writes <paramref name="project"/> over the stored project with its id, in place, when that is
    /// still at the version <paramref name="project"/> was read at (<see cref="ProjectEntry.Version"/>);
    /// otherwise nothing is written and <see cref="EditConflictException"/> says so. Returns the new version.
    /// </summary>
    public Task<long> SaveProjectAsync(ProjectEntry project, CancellationToken cancellationToken = default) =>
        SaveProjectAsync(project, new Edit(ServerAuthor), cancellationToken);

    /// <summary>As <see cref="SaveProjectAsync(ProjectEntry, CancellationToken)"/>, kept in the history as <paramref name="edit"/> says.</summary>
    public async Task<long> SaveProjectAsync(ProjectEntry project, Edit edit, CancellationToken cancellationToken = default)
    {
        await using var db = await OpenForWriteAsync(cancellationToken);
        await using var tx = await db.Database.BeginTransactionAsync(cancellationToken);
        var version = await BumpAsync(db, cancellationToken);
        var id = project.ProjectId;
        var (start, end, weight) = (project.Campaign?.Start, project.Campaign?.End, project.Campaign?.Weight ?? 0);
        await KeepBaselineAsync(db, id, cancellationToken);
        // The row is taken (and locked) only if nobody has written it since it was read.
        var taken = await db.Projects.Where(p => p.ProjectId == id && p.Version == project.Version).ExecuteUpdateAsync(
            s => s.SetProperty(x => x.Name, project.Name)
                .SetProperty(x => x.Signature, project.Signature)
                .SetProperty(x => x.MediationSignature, project.MediationSignature)
                .SetProperty(x => x.CampaignStart, start)
                .SetProperty(x => x.CampaignEnd, end)
                .SetProperty(x => x.CampaignWeight, weight)
                .SetProperty(x => x.Version, version),
            cancellationToken);
        if (taken == 0)
        {
            throw new EditConflictException($"Project {id} was changed or deleted after it was read at version {project.Version}.");
        }

        await db.Platforms.Where(r => r.ProjectId == id).ExecuteDeleteAsync(cancellationToken);
        await db.Banners.Where(r => r.ProjectId == id).ExecuteDeleteAsync(cancellationToken);
        await db.AdIds.Where(r => r.ProjectId == id).ExecuteDeleteAsync(cancellationToken);
        await db.Promoted.Where(r => r.ProjectId == id).ExecuteDeleteAsync(cancellationToken);
        await db.PromoMessages.Where(r => r.ProjectId == id).ExecuteDeleteAsync(cancellationToken);
        await db.DownloadLinks.Where(r => r.ProjectId == id).ExecuteDeleteAsync(cancellationToken);
        await db.Creatives.Where(r => r.ProjectId == id).ExecuteDeleteAsync(cancellationToken);
        var row = ToRow(project, version);
        void Add<T>(DbSet<T> set, List<T> rows) where T : ListRow
        {
            rows.ForEach(r => r.ProjectId = id);
            set.AddRange(rows);
        }

        Add(db.Platforms, row.Platforms);
        Add(db.Banners, row.Banners);
        Add(db.AdIds, row.AdIds);
        Add(db.Promoted, row.Promoted);
        Add(db.PromoMessages, row.PromoMessages);
        Add(db.DownloadLinks, row.DownloadLinks);
        Add(db.Creatives, row.Creatives);
        Record(db, version, id, edit.Kind ?? VersionKinds.Saved, edit, Snapshot(project));
        await db.SaveChangesAsync(cancellationToken);
        await tx.CommitAsync(cancellationToken);
        return version;
    }

    /// <summary>Adds a project whose id is not on the server yet; <see cref="EditConflictException"/> when it is.</summary>
    public Task<long> AddProjectAsync(ProjectEntry project, CancellationToken cancellationToken = default) =>
        AddProjectAsync(project, new Edit(ServerAuthor), cancellationToken);

    public async Task<long> AddProjectAsync(ProjectEntry project, Edit edit, CancellationToken cancellationToken = default)
    {
        await using var db = await OpenForWriteAsync(cancellationToken);
        await using var tx = await db.Database.BeginTransactionAsync(cancellationToken);
        // Taking the version first makes edits wait for each other, so the look below is current.
        var version = await BumpAsync(db, cancellationToken);
        if (await db.Projects.AnyAsync(p => p.ProjectId == project.ProjectId, cancellationToken))
        {
            throw new EditConflictException($"Project {project.ProjectId} is already on this server.");
        }

        db.Projects.Add(ToRow(project, version));
        Record(db, version, project.ProjectId, edit.Kind ?? VersionKinds.Added, edit, Snapshot(project));
        await db.SaveChangesAsync(cancellationToken);
        await tx.CommitAsync(cancellationToken);
        return version;
    }

    /// <summary>Deletes the project when it is still at <paramref name="readVersion"/>; <see cref="EditConflictException"/> otherwise.</summary>
    public Task DeleteProjectAsync(int projectId, long readVersion, CancellationToken cancellationToken = default) =>
        DeleteProjectAsync(projectId, readVersion, new Edit(ServerAuthor), cancellationToken);

    public async Task DeleteProjectAsync(int projectId, long readVersion, Edit edit, CancellationToken cancellationToken = default)
    {
        await using var db = await OpenForWriteAsync(cancellationToken);
        await using var tx = await db.Database.BeginTransactionAsync(cancellationToken);
        var version = await BumpAsync(db, cancellationToken);
        // Kept whole in the history, so a deletion can be undone.
        var before = (await ReadProjectsAsync(db, projectId, cancellationToken)).SingleOrDefault();
        if (await db.Projects.Where(p => p.ProjectId == projectId && p.Version == readVersion).ExecuteDeleteAsync(cancellationToken) == 0 || before is null)
        {
            throw new EditConflictException($"Project {projectId} was changed or deleted after it was read at version {readVersion}.");
        }

        Record(db, version, projectId, VersionKinds.Deleted, edit, Snapshot(before));
        await db.SaveChangesAsync(cancellationToken);
        await tx.CommitAsync(cancellationToken);
    }

    /// <summary>
    /// The server-wide answers: region lookup, probe and the key of the promoted-project records,
    /// when they are still at <paramref name="readVersion"/> (<see cref="ProjectServerData.AnswersVersion"/>).
    /// </summary>
    public Task SaveServerAsync(
        RegionAnswer region, bool probeAvailable, string projectListKey, long readVersion, CancellationToken cancellationToken = default) =>
        SaveServerAsync(region, probeAvailable, projectListKey, readVersion, new Edit(ServerAuthor), cancellationToken);

    public async Task SaveServerAsync(
        RegionAnswer region, bool probeAvailable, string projectListKey, long readVersion, Edit edit, CancellationToken cancellationToken = default)
    {
        await using var db = await OpenForWriteAsync(cancellationToken);
        await using var tx = await db.Database.BeginTransactionAsync(cancellationToken);
        var version = await BumpAsync(db, cancellationToken);
        await KeepBaselineAsync(db, null, cancellationToken);
        var taken = await db.Server.Where(s => s.AnswersVersion == readVersion).ExecuteUpdateAsync(
            s => s.SetProperty(x => x.Region, region)
                .SetProperty(x => x.ProbeAvailable, probeAvailable)
                .SetProperty(x => x.ProjectListKey, projectListKey)
                .SetProperty(x => x.AnswersVersion, version),
            cancellationToken);
        if (taken == 0)
        {
            throw new EditConflictException($"The server answers were changed after they were read at version {readVersion}.");
        }

        Record(db, version, null, edit.Kind ?? VersionKinds.Saved, edit, Snapshot(new ServerAnswers(region, probeAvailable, projectListKey)));
        await db.SaveChangesAsync(cancellationToken);
        await tx.CommitAsync(cancellationToken);
    }

    /// <summary>PostgreSQL channel on which every edit is announced (delivered when its transaction commits).</summary>
    public const string ChangeChannel = "hookline_changes";

    // Every edit raises the one data version first: that also orders concurrent edits one after another.
    private async Task<long> BumpAsync(ProjectDb db, CancellationToken cancellationToken)
    {
        await db.Server.ExecuteUpdateAsync(s => s.SetProperty(x => x.Version, x => x.Version + 1), cancellationToken);
        if (Provider == DatabaseProvider.Postgres)
        {
            await db.Database.ExecuteSqlRawAsync("SELECT pg_notify('" + ChangeChannel + "', '')", cancellationToken);
        }

        return await db.Server.Select(s => s.Version).SingleAsync(cancellationToken);
    }

    /// <summary>
    /// On PostgreSQL, calls <paramref name="changed"/> whenever any server announces an edit, until
    /// cancelled; the version poll stays as the fallback for a lost connection. Elsewhere returns at once.
    /// </summary>
    public async Task ListenAsync(Func<Task> changed, Action<string> warn, CancellationToken cancellationToken)
    {
        if (Provider != DatabaseProvider.Postgres)
        {
            return;
        }

        // One round per connection; after a failure the next round connects and subscribes anew.
        // PostgreSQL does not deliver announcements missed in between, so the version poll has to
        // find those edits.
        while (!cancellationToken.IsCancellationRequested)
        {
            try
            {
                await using var connection = new Npgsql.NpgsqlConnection(_connectionString);
                await connection.OpenAsync(cancellationToken);
                // A flag and not a count: several announcements before the next check lead to one
                // reload, which covers them together.
                var pending = 0;
                // The handler cannot be awaited, so it only sets the flag and leaves the work to
                // the loop. Npgsql runs it while reading from the connection, as the wait below
                // does.
                connection.Notification += (_, _) => Interlocked.Exchange(ref pending, 1);
                await using (var listen = new Npgsql.NpgsqlCommand("LISTEN " + ChangeChannel, connection))
                {
                    await listen.ExecuteNonQueryAsync(cancellationToken);
                }

                while (!cancellationToken.IsCancellationRequested)
                {
                    await connection.WaitAsync(cancellationToken);
                    // Reset before the callback, so an announcement that arrives while it runs is
                    // handled in the next round. If the wait ends without an announcement, the
                    // flag is 0 and nothing is reloaded.
                    if (Interlocked.Exchange(ref pending, 0) == 1)
                    {
                        await changed();
                    }
                }
            }
            catch (OperationCanceledException)
            {
                return;
            }
            catch (Exception e) when (e is Npgsql.NpgsqlException or IOException or InvalidOperationException)
            {
                warn("Listening for edits of other servers failed, polling only for a while: " + e.Message);
                try
                {
                    // The pause keeps an unreachable server from being asked without a break;
                    // cancelling ends it early.
                    await Task.Delay(TimeSpan.FromSeconds(5), cancellationToken);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
            }
        }
    }

    /// <summary>
    /// Counts one sign-in attempt against <paramref name="key"/> unless it already holds
    /// <paramref name="max"/> within the window; false then, and nothing is counted. One statement
    /// decides, so attempts that arrive together (on any server of the database) cannot all pass.
    /// </summary>
    public async Task<bool> TryCountSignInAsync(string key, int max, DateTimeOffset now, TimeSpan window, CancellationToken cancellationToken = default)
    {
        await using var db = await OpenForWriteAsync(cancellationToken);
        var nowMs = now.ToUnixTimeMilliseconds();
        var cutoff = nowMs - (long)window.TotalMilliseconds;
        await db.Database.ExecuteSqlAsync($"DELETE FROM \"SignInBrakes\" WHERE \"WindowStartMs\" <= {cutoff}", cancellationToken);
        for (var attempt = 0; attempt < 3; attempt++)
        {
            var counted = await db.Database.ExecuteSqlAsync(
                $"""
                UPDATE "SignInBrakes" SET
                    "Failures" = CASE WHEN "WindowStartMs" <= {cutoff} THEN 1 ELSE "Failures" + 1 END,
                    "WindowStartMs" = CASE WHEN "WindowStartMs" <= {cutoff} THEN {nowMs} ELSE "WindowStartMs" END
                WHERE "Key" = {key} AND ("WindowStartMs" <= {cutoff} OR "Failures" < {max})
                """,
                cancellationToken);
            if (counted == 1)
            {
                return true;
            }

            var added = await db.Database.ExecuteSqlAsync(
                $"""INSERT INTO "SignInBrakes" ("Key", "WindowStartMs", "Failures") VALUES ({key}, {nowMs}, 1) ON CONFLICT ("Key") DO NOTHING""",
                cancellationToken);
            if (added == 1)
            {
                return true;
            }

            // The row was there and full, or another attempt made it just now: look again once.
            if (await db.SignInBrakes.AsNoTracking().AnyAsync(b => b.Key == key && b.WindowStartMs > cutoff && b.Failures >= max, cancellationToken))
            {
                return false;
            }
        }

        return false;
    }

    /// <summary>Takes back one attempt counted by <see cref="TryCountSignInAsync"/> (it was the right password).</summary>
    public async Task UncountSignInAsync(string key, CancellationToken cancellationToken = default)
    {
        await using var db = await OpenForWriteAsync(cancellationToken);
        await db.SignInBrakes.Where(b => b.Key == key && b.Failures > 0)
            .ExecuteUpdateAsync(s => s.SetProperty(x => x.Failures, x => x.Failures - 1), cancellationToken);
    }

    /// <summary>The database written out in the data file's format, ready to seed another server.</summary>
    public async Task<string> ExportAsync(CancellationToken cancellationToken = default)
    {
        // LoadAsync reads neither analytics nor the password hash into the data, so neither
        // reaches the export.
        var (data, _) = await LoadAsync(cancellationToken);
        return JsonSerializer.Serialize(data, ExportOptions);
    }

    public async Task AddAnalyticsAsync(IReadOnlyList<AnalyticsRow> rows, CancellationToken cancellationToken = default)
    {
        await using var db = await OpenForWriteAsync(cancellationToken);
        db.Analytics.AddRange(rows);
        await db.SaveChangesAsync(cancellationToken);
    }

    /// <summary>Events counted by day, kind, action, subject and placement; of one project or of all.</summary>
    public Task<List<AnalyticsCount>> AnalyticsCountsAsync(int? projectId, CancellationToken cancellationToken = default) =>
        AnalyticsCountsAsync(projectId, null, null, cancellationToken);

    /// <summary>As the other, of the days from <paramref name="fromDay"/> to <paramref name="toDay"/> (yyyy-MM-dd, both included; null: open).</summary>
    public async Task<List<AnalyticsCount>> AnalyticsCountsAsync(int? projectId, string? fromDay, string? toDay, CancellationToken cancellationToken = default)
    {
        await using var db = await OpenReadyAsync();
        var rows = projectId is { } id ? db.Analytics.Where(a => a.ProjectId == id) : db.Analytics;
        // Days are written yyyy-MM-dd, so text order is day order in every collation.
        if (fromDay is not null)
        {
            rows = rows.Where(a => a.Day.CompareTo(fromDay) >= 0);
        }

        if (toDay is not null)
        {
            rows = rows.Where(a => a.Day.CompareTo(toDay) <= 0);
        }

        return await rows
            .GroupBy(a => new { a.Day, a.Event, a.Action, a.Subject, a.Placement })
            .Select(g => new AnalyticsCount(g.Key.Day, g.Key.Event, g.Key.Action, g.Key.Subject, g.Key.Placement, g.Count()))
            .ToListAsync(cancellationToken);
    }

    private static ProjectRow ToRow(ProjectEntry p, long version)
    {
        static List<T> Numbered<T>(IEnumerable<T> rows) where T : ListRow
        {
            var list = rows.ToList();
            for (var i = 0; i < list.Count; i++)
            {
                list[i].Position = i;
            }

            return list;
        }

        return new ProjectRow
        {
            ProjectId = p.ProjectId,
            Version = version,
            Name = p.Name,
            Signature = p.Signature,
            MediationSignature = p.MediationSignature,
            CampaignStart = p.Campaign?.Start,
            CampaignEnd = p.Campaign?.End,
            CampaignWeight = p.Campaign?.Weight ?? 0,
            Platforms = Numbered(p.Platforms.Select(x => new PlatformRow
            {
                Platform = x.Key,
                TestAds = x.Value.TestAds,
                ShowAds = x.Value.ShowAds,
                ShowCrossPromo = x.Value.ShowCrossPromo,
                EnableLog = x.Value.EnableLog,
                CampaignType = x.Value.CampaignType,
                CampaignOverride = x.Value.CampaignOverride,
                Placements = [.. x.Value.Placements.Select((r, i) => new PlacementRow
                {
                    Position = i, Placement = r.Placement, PlacementType = r.PlacementType, Use = r.Use,
                })],
            })),
            Banners = Numbered(p.Mediation.Banners.Select(r => new BannerRow
            {
                Platform = r.Platform, BannerSize = r.BannerSize, BannerPosition = r.BannerPosition, AdTimer = r.AdTimer,
            })),
            AdIds = Numbered(p.Mediation.AdIds.Select(r => new AdIdRow { Platform = r.Platform, Network = r.Network, AdKey = r.AdKey })),
            Promoted = Numbered(p.PromotedProjects.Select(id => new PromotedRow { PromotedId = id })),
            PromoMessages = Numbered(p.PromoMessages.Select(m => new PromoMessageRow { Text = m })),
            DownloadLinks = Numbered(p.DownloadLinks.Select(x => new DownloadLinkRow { Platform = x.Key, Url = x.Value })),
            Creatives = Numbered(p.Creatives.Select(c => new CreativeRow { AdType = c.AdType, File = c.File, Revision = c.Revision })),
        };
    }
}
