using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Design;

namespace Hookline.ProjectServer.Storage;

/// <summary>The one settings row: server-wide answers, the edit counter and the admin password's hash.</summary>
public sealed class ServerRow
{
    /// <summary>
    /// Raw SQL in the store asks for Id = 1 literally, so this number and those queries must change
    /// together.
    /// </summary>
    public const int SingleId = 1;

    public int Id { get; set; } = SingleId;
    public RegionAnswer Region { get; set; }
    public bool ProbeAvailable { get; set; } = true;
    public string ProjectListKey { get; set; } = "Id";

    /// <summary>Raised by every edit; every server process polls it and reloads its replies when it moves.</summary>
    public long Version { get; set; }

    /// <summary>Hash of the data file the database was seeded from, and the version right after seeding.</summary>
    public string? SeedHash { get; set; }
    /// <summary>
    /// Equals Version as long as nobody has edited since seeding. The first seed leaves both at 1;
    /// one edit makes Version 2, and from then on a changed data file no longer replaces the data.
    /// ReplaceAllAsync sets it to -1, which Version, counting up from 0, does not reach.
    /// </summary>
    public long SeedVersion { get; set; }

    /// <summary>The single admin password of servers before named accounts; the migration made it the first owner's.</summary>
    public string? AdminPasswordHash { get; set; }

    /// <summary>The single session stamp of servers before named accounts; each account carries its own now.</summary>
    public string? AdminSessionStamp { get; set; }

    /// <summary>The data version of the last edit of the server-wide answers: a form read at another one is stale.</summary>
    public long AnswersVersion { get; set; }

    /// <summary>Made with the database; a file that carries another one (or none) was put in its place.</summary>
    public string? DatabaseId { get; set; }
}

public sealed class ProjectRow
{
    public int ProjectId { get; set; }
    public string Name { get; set; } = "";
    public string? Signature { get; set; }
    public string? MediationSignature { get; set; }

    /// <summary>The data version of the edit that last wrote this project: a form read at another one is stale.</summary>
    public long Version { get; set; }

    public DateOnly? CampaignStart { get; set; }
    public DateOnly? CampaignEnd { get; set; }
    public int CampaignWeight { get; set; }

    /// <summary>
    /// These lists are filled for writing, by ToRow. LoadAsync queries the child tables separately
    /// and groups them by project id, so on the rows it reads the lists stay empty.
    /// </summary>
    public List<PlatformRow> Platforms { get; set; } = [];
    public List<BannerRow> Banners { get; set; } = [];
    public List<AdIdRow> AdIds { get; set; } = [];
    public List<PromotedRow> Promoted { get; set; } = [];
    public List<PromoMessageRow> PromoMessages { get; set; } = [];
    public List<DownloadLinkRow> DownloadLinks { get; set; } = [];
    public List<CreativeRow> Creatives { get; set; } = [];
}

/// <summary>Rows of a project's lists keep their order in <see cref="Position"/>.</summary>
public abstract class ListRow
{
    /// <summary>
    /// Generated by the database and new after each save of the project, since saving deletes and
    /// reinserts the rows. It breaks ties between equal positions and is no lasting reference.
    /// </summary>
    public int Id { get; set; }
    public int ProjectId { get; set; }
    public int Position { get; set; }
}

public sealed class PlatformRow : ListRow
{
    public string Platform { get; set; } = "";
    public bool TestAds { get; set; }
    public bool ShowAds { get; set; } = true;
    public bool ShowCrossPromo { get; set; }
    public bool EnableLog { get; set; }
    public int CampaignType { get; set; }
    public int CampaignOverride { get; set; }
    public List<PlacementRow> Placements { get; set; } = [];
}

/// <summary>
/// Hangs on a platform row instead of a project, so it is no ListRow and brings its own Position.
/// </summary>
public sealed class PlacementRow
{
    public int Id { get; set; }
    public int PlatformRowId { get; set; }
    public int Position { get; set; }
    public string Placement { get; set; } = "";
    public string PlacementType { get; set; } = "";
    public int Use { get; set; }
}

public sealed class BannerRow : ListRow
{
    public string Platform { get; set; } = "";
    public int BannerSize { get; set; }
    public int BannerPosition { get; set; }
    public float AdTimer { get; set; }
}

public sealed class AdIdRow : ListRow
{
    public string Platform { get; set; } = "";
    public string Network { get; set; } = "";
    public string AdKey { get; set; } = "";
}

/// <summary>
/// The promoted id has no foreign key: it may name a project that is not in the database, and
/// deleting a project leaves other projects' references to it in place.
/// </summary>
public sealed class PromotedRow : ListRow
{
    public int PromotedId { get; set; }
}

public sealed class PromoMessageRow : ListRow
{
    public string Text { get; set; } = "";
}

/// <summary>
/// LoadAsync turns these rows into a dictionary keyed by platform, which throws on a duplicate.
/// ToRow writes them from dictionary keys, and that keeps the platforms of one project distinct.
/// </summary>
public sealed class DownloadLinkRow : ListRow
{
    public string Platform { get; set; } = "";
    public string Url { get; set; } = "";
}

public sealed class CreativeRow : ListRow
{
    public int AdType { get; set; }
    public string File { get; set; } = "";
    public int Revision { get; set; }
}

/// <summary>Failed sign-ins counted in a window, per client address or for the whole server.</summary>
public sealed class SignInBrakeRow
{
    public string Key { get; set; } = "";

    /// <summary>Start of the window, Unix milliseconds (one form for every provider).</summary>
    public long WindowStartMs { get; set; }

    public int Failures { get; set; }
}

/// <summary>A person who may use the admin pages, or one invited to.</summary>
public sealed class AdminAccountRow
{
    public int Id { get; set; }

    /// <summary>The name as written, shown in the history and the audit log.</summary>
    public string Name { get; set; } = "";

    /// <summary>The name in lower case: names are unique regardless of case.</summary>
    public string NameKey { get; set; } = "";

    public string Role { get; set; } = "";

    /// <summary>ASP.NET Core's password hash; none while the invite is not taken up.</summary>
    public string? PasswordHash { get; set; }

    /// <summary>Carried in each of this person's sign-ins; a new one ends them all, on every server.</summary>
    public string SessionStamp { get; set; } = "";

    public long CreatedMs { get; set; }

    /// <summary>When an owner revoked the account (Unix milliseconds); none while it is in use.</summary>
    public long? RevokedMs { get; set; }

    /// <summary>SHA-256 of the one-time invite token (the token itself is never stored).</summary>
    public string? InviteHash { get; set; }

    public long InviteExpiresMs { get; set; }
}

/// <summary>One thing a person did or tried on the admin pages.</summary>
public sealed class AuditRow
{
    public long Id { get; set; }
    public long AtMs { get; set; }

    /// <summary>The account's name, or the name a failed sign-in gave.</summary>
    public string Person { get; set; } = "";
    public string Action { get; set; } = "";
    public string Detail { get; set; } = "";
    public string Address { get; set; } = "";
}

/// <summary>
/// One saved version of a project (or of the server answers, without a project): the whole of
/// it as saved, so any version can be shown, compared and put back.
/// </summary>
public sealed class VersionRow
{
    public long Id { get; set; }

    /// <summary>The data version the edit made.</summary>
    public long DataVersion { get; set; }
    public int? ProjectId { get; set; }

    /// <summary>What was done: Seeded, Before history, Saved, Added, Deleted, Restored.</summary>
    public string Kind { get; set; } = "";
    public string Author { get; set; } = "";
    public long AtMs { get; set; }

    /// <summary>The project (or the answers) as JSON in the data file's form; for a deletion, as it was before.</summary>
    public string Snapshot { get; set; } = "";
    public string Note { get; set; } = "";
}

/// <summary>One analytics event as a game sent it.</summary>
public sealed class AnalyticsRow
{
    public long Id { get; set; }
    /// <summary>
    /// A plain number without a foreign key. SaveProjectAsync deletes and reinserts the project
    /// row, so a cascade here would wipe the project's events with each save.
    /// </summary>
    public int ProjectId { get; set; }
    public string Platform { get; set; } = "";
    public DateTime ReceivedUtc { get; set; }

    /// <summary>The day the game says the event happened (UTC, yyyy-MM-dd).</summary>
    public string Day { get; set; } = "";
    public string Event { get; set; } = "";

    /// <summary>What the event is about: the scene, the level or the house-ad kind.</summary>
    public string Subject { get; set; } = "";

    /// <summary>What happened: Start, Complete, Fail, Show, Clicked.</summary>
    public string Action { get; set; } = "";

    /// <summary>Placement of an ad event.</summary>
    public string Placement { get; set; } = "";
}

/// <summary>The server's database; one subclass per provider so each keeps its own migrations.</summary>
public abstract class ProjectDb(DbContextOptions options) : DbContext(options)
{
    public DbSet<ServerRow> Server => Set<ServerRow>();
    public DbSet<ProjectRow> Projects => Set<ProjectRow>();
    public DbSet<PlatformRow> Platforms => Set<PlatformRow>();
    public DbSet<PlacementRow> Placements => Set<PlacementRow>();
    public DbSet<BannerRow> Banners => Set<BannerRow>();
    public DbSet<AdIdRow> AdIds => Set<AdIdRow>();
    public DbSet<PromotedRow> Promoted => Set<PromotedRow>();
    public DbSet<PromoMessageRow> PromoMessages => Set<PromoMessageRow>();
    public DbSet<DownloadLinkRow> DownloadLinks => Set<DownloadLinkRow>();
    public DbSet<CreativeRow> Creatives => Set<CreativeRow>();
    public DbSet<AnalyticsRow> Analytics => Set<AnalyticsRow>();
    public DbSet<SignInBrakeRow> SignInBrakes => Set<SignInBrakeRow>();
    public DbSet<AdminAccountRow> Accounts => Set<AdminAccountRow>();
    public DbSet<AuditRow> Audit => Set<AuditRow>();
    public DbSet<VersionRow> Versions => Set<VersionRow>();

    protected override void OnModelCreating(ModelBuilder modelBuilder)
    {
        modelBuilder.Entity<ServerRow>(e =>
        {
            e.ToTable("Server");
            e.Property(x => x.Id).ValueGeneratedNever();
            e.Property(x => x.Region).HasConversion<string>().HasMaxLength(16);
            e.Property(x => x.ProjectListKey).HasMaxLength(16);
            e.Property(x => x.SeedHash).HasMaxLength(64);
            e.Property(x => x.Version).IsConcurrencyToken();
            e.Property(x => x.AdminSessionStamp).HasMaxLength(64);
            e.Property(x => x.DatabaseId).HasMaxLength(64);
        });
        modelBuilder.Entity<ProjectRow>(e =>
        {
            e.ToTable("Projects");
            e.HasKey(x => x.ProjectId);
            e.Property(x => x.ProjectId).ValueGeneratedNever();
            e.Property(x => x.Name).HasMaxLength(200);
            e.Property(x => x.Signature).HasMaxLength(200);
            e.Property(x => x.MediationSignature).HasMaxLength(200);
            e.HasMany(x => x.Platforms).WithOne().HasForeignKey(x => x.ProjectId).OnDelete(DeleteBehavior.Cascade);
            e.HasMany(x => x.Banners).WithOne().HasForeignKey(x => x.ProjectId).OnDelete(DeleteBehavior.Cascade);
            e.HasMany(x => x.AdIds).WithOne().HasForeignKey(x => x.ProjectId).OnDelete(DeleteBehavior.Cascade);
            e.HasMany(x => x.Promoted).WithOne().HasForeignKey(x => x.ProjectId).OnDelete(DeleteBehavior.Cascade);
            e.HasMany(x => x.PromoMessages).WithOne().HasForeignKey(x => x.ProjectId).OnDelete(DeleteBehavior.Cascade);
            e.HasMany(x => x.DownloadLinks).WithOne().HasForeignKey(x => x.ProjectId).OnDelete(DeleteBehavior.Cascade);
            e.HasMany(x => x.Creatives).WithOne().HasForeignKey(x => x.ProjectId).OnDelete(DeleteBehavior.Cascade);
        });
        modelBuilder.Entity<PlatformRow>(e =>
        {
            e.ToTable("Platforms");
            e.Property(x => x.Platform).HasMaxLength(32);
            e.HasIndex(x => new { x.ProjectId, x.Platform }).IsUnique();
            e.HasMany(x => x.Placements).WithOne().HasForeignKey(x => x.PlatformRowId).OnDelete(DeleteBehavior.Cascade);
        });
        modelBuilder.Entity<PlacementRow>(e =>
        {
            e.ToTable("Placements");
            e.Property(x => x.Placement).HasMaxLength(64);
            e.Property(x => x.PlacementType).HasMaxLength(32);
        });
        modelBuilder.Entity<BannerRow>(e =>
        {
            e.ToTable("Banners");
            e.Property(x => x.Platform).HasMaxLength(32);
        });
        modelBuilder.Entity<AdIdRow>(e =>
        {
            e.ToTable("AdIds");
            e.Property(x => x.Platform).HasMaxLength(32);
            e.Property(x => x.Network).HasMaxLength(32);
            e.Property(x => x.AdKey).HasMaxLength(500);
        });
        modelBuilder.Entity<PromotedRow>().ToTable("PromotedProjects");
        modelBuilder.Entity<PromoMessageRow>(e =>
        {
            e.ToTable("PromoMessages");
            e.Property(x => x.Text).HasMaxLength(500);
        });
        modelBuilder.Entity<DownloadLinkRow>(e =>
        {
            e.ToTable("DownloadLinks");
            e.Property(x => x.Platform).HasMaxLength(32);
            e.Property(x => x.Url).HasMaxLength(1000);
        });
        modelBuilder.Entity<CreativeRow>(e =>
        {
            e.ToTable("Creatives");
            e.Property(x => x.File).HasMaxLength(128);
        });
        modelBuilder.Entity<AnalyticsRow>(e =>
        {
            e.ToTable("AnalyticsEvents");
            e.Property(x => x.Platform).HasMaxLength(16);
            e.Property(x => x.Day).HasMaxLength(10);
            e.Property(x => x.Event).HasMaxLength(32);
            e.Property(x => x.Subject).HasMaxLength(100);
            e.Property(x => x.Action).HasMaxLength(32);
            e.Property(x => x.Placement).HasMaxLength(64);
            e.HasIndex(x => new { x.ProjectId, x.Day });
        });
        modelBuilder.Entity<SignInBrakeRow>(e =>
        {
            e.ToTable("SignInBrakes");
            e.HasKey(x => x.Key);
            e.Property(x => x.Key).HasMaxLength(64);
        });
        modelBuilder.Entity<AdminAccountRow>(e =>
        {
            e.ToTable("AdminAccounts");
            e.Property(x => x.Name).HasMaxLength(64);
            e.Property(x => x.NameKey).HasMaxLength(64);
            e.HasIndex(x => x.NameKey).IsUnique();
            e.Property(x => x.Role).HasMaxLength(16);
            e.Property(x => x.SessionStamp).HasMaxLength(64);
            e.Property(x => x.InviteHash).HasMaxLength(64);
            e.HasIndex(x => x.InviteHash);
        });
        modelBuilder.Entity<AuditRow>(e =>
        {
            e.ToTable("AuditLog");
            e.Property(x => x.Person).HasMaxLength(64);
            e.Property(x => x.Action).HasMaxLength(32);
            e.Property(x => x.Detail).HasMaxLength(500);
            e.Property(x => x.Address).HasMaxLength(64);
            e.HasIndex(x => x.AtMs);
        });
        modelBuilder.Entity<VersionRow>(e =>
        {
            e.ToTable("Versions");
            e.Property(x => x.Kind).HasMaxLength(32);
            e.Property(x => x.Author).HasMaxLength(64);
            e.Property(x => x.Note).HasMaxLength(200);
            e.HasIndex(x => new { x.ProjectId, x.Id });
        });
    }
}

public sealed class SqliteProjectDb(DbContextOptions<SqliteProjectDb> options) : ProjectDb(options);

public sealed class PostgresProjectDb(DbContextOptions<PostgresProjectDb> options) : ProjectDb(options);

/// <summary>Used by the migration tools only.</summary>
internal sealed class SqliteDesignFactory : IDesignTimeDbContextFactory<SqliteProjectDb>
{
    /// <summary>
    /// The tools need a factory because the context has no parameterless constructor. Creating the
    /// context opens no connection.
    /// </summary>
    public SqliteProjectDb CreateDbContext(string[] args) =>
        new(new DbContextOptionsBuilder<SqliteProjectDb>().UseSqlite("Data Source=design.db").Options);
}

/// <summary>Used by the migration tools only.</summary>
internal sealed class PostgresDesignFactory : IDesignTimeDbContextFactory<PostgresProjectDb>
{
    public PostgresProjectDb CreateDbContext(string[] args) =>
        new(new DbContextOptionsBuilder<PostgresProjectDb>().UseNpgsql("Host=localhost;Database=design").Options);
}
