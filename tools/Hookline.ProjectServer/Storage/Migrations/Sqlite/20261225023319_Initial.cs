/*
 * Builds the whole SQLite schema for the project server's database and can tear it down again. EF
 * Core runs Up when the migration is applied and Down when it is reverted, and both only queue
 * operations on the builder, which EF Core turns into SQL in the order given. Projects is the
 * root: seven tables point at it by ProjectId, and Placements hangs one level lower, off
 * Platforms. AnalyticsEvents and Server stand alone, with no foreign keys. EF Core records applied
 * migrations by id, so editing this code does not alter a database that already has it; a schema
 * change there needs a further migration.
 */
using System;
using Microsoft.EntityFrameworkCore.Migrations;

#nullable disable

namespace Hookline.ProjectServer.Storage.Migrations.Sqlite
{
    /// <inheritdoc />
    public partial class Initial : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            // There is no foreign key on ProjectId, so an event can be stored for an id that has
            // no Projects row, and events outlive the deletion of their project. The long Id and
            // the int ProjectId both map to INTEGER, since SQLite integers hold up to 64 bits.
            migrationBuilder.CreateTable(
                name: "AnalyticsEvents",
                columns: table => new
                {
                    Id = table.Column<long>(type: "INTEGER", nullable: false)
                        .Annotation("Sqlite:Autoincrement", true),
                    ProjectId = table.Column<int>(type: "INTEGER", nullable: false),
                    Platform = table.Column<string>(type: "TEXT", maxLength: 16, nullable: false),
                    ReceivedUtc = table.Column<DateTime>(type: "TEXT", nullable: false),
                    Day = table.Column<string>(type: "TEXT", maxLength: 10, nullable: false),
                    Event = table.Column<string>(type: "TEXT", maxLength: 32, nullable: false),
                    Subject = table.Column<string>(type: "TEXT", maxLength: 100, nullable: false),
                    Action = table.Column<string>(type: "TEXT", maxLength: 32, nullable: false),
                    Placement = table.Column<string>(type: "TEXT", maxLength: 64, nullable: false)
                },
                constraints: table =>
                {
                    // Autoincrement in SQLite is allowed only on a single INTEGER primary key.
                    // Such a key is the table's rowid, so it needs no index of its own, and the id
                    // of a deleted row is not handed out again.
                    table.PrimaryKey("PK_AnalyticsEvents", x => x.Id);
                });

            // ProjectId lacks the autoincrement annotation that the child tables put on their Id.
            // It is the number the child rows carry, so changing it on an existing project would
            // break their references. The two signature columns may be null, which is distinct
            // from an empty string.
            migrationBuilder.CreateTable(
                name: "Projects",
                columns: table => new
                {
                    ProjectId = table.Column<int>(type: "INTEGER", nullable: false),
                    Name = table.Column<string>(type: "TEXT", maxLength: 200, nullable: false),
                    Signature = table.Column<string>(type: "TEXT", maxLength: 200, nullable: true),
                    MediationSignature = table.Column<string>(type: "TEXT", maxLength: 200, nullable: true)
                },
                constraints: table =>
                {
                    // This key is also the target of the foreign keys below: SQLite requires a
                    // referenced column to be a primary key or unique.
                    table.PrimaryKey("PK_Projects", x => x.ProjectId);
                });

            // SeedHash and AdminPasswordHash are the only nullable columns here, so a row can
            // exist before either has a value; an insert must supply the others because no
            // defaults are declared. The bool is stored as INTEGER, 0 or 1.
            migrationBuilder.CreateTable(
                name: "Server",
                columns: table => new
                {
                    Id = table.Column<int>(type: "INTEGER", nullable: false),
                    Region = table.Column<string>(type: "TEXT", maxLength: 16, nullable: false),
                    ProbeAvailable = table.Column<bool>(type: "INTEGER", nullable: false),
                    ProjectListKey = table.Column<string>(type: "TEXT", maxLength: 16, nullable: false),
                    Version = table.Column<long>(type: "INTEGER", nullable: false),
                    SeedHash = table.Column<string>(type: "TEXT", maxLength: 64, nullable: true),
                    SeedVersion = table.Column<long>(type: "INTEGER", nullable: false),
                    AdminPasswordHash = table.Column<string>(type: "TEXT", nullable: true)
                },
                constraints: table =>
                {
                    // Id is not declared autoincrement. The key only stops two rows from sharing
                    // an Id; it does not limit the table to one row.
                    table.PrimaryKey("PK_Server", x => x.Id);
                });

            // The maxLength values describe the model only. The column type is plain TEXT, and
            // SQLite does not enforce lengths, so an AdKey of 501 characters would still be stored
            // unless code checks it first.
            migrationBuilder.CreateTable(
                name: "AdIds",
                columns: table => new
                {
                    Id = table.Column<int>(type: "INTEGER", nullable: false)
                        .Annotation("Sqlite:Autoincrement", true),
                    Platform = table.Column<string>(type: "TEXT", maxLength: 32, nullable: false),
                    Network = table.Column<string>(type: "TEXT", maxLength: 32, nullable: false),
                    AdKey = table.Column<string>(type: "TEXT", maxLength: 500, nullable: false),
                    ProjectId = table.Column<int>(type: "INTEGER", nullable: false),
                    Position = table.Column<int>(type: "INTEGER", nullable: false)
                },
                constraints: table =>
                {
                    // The key is a generated number and no unique index covers the other columns,
                    // so one project may hold several rows with the same Platform and Network.
                    table.PrimaryKey("PK_AdIds", x => x.Id);
                    // Deleting a project deletes its rows here too. SQLite carries out the
                    // cascade, and rejects an unknown ProjectId, only on connections where foreign
                    // key enforcement is on.
                    table.ForeignKey(
                        name: "FK_AdIds_Projects_ProjectId",
                        column: x => x.ProjectId,
                        principalTable: "Projects",
                        principalColumn: "ProjectId",
                        onDelete: ReferentialAction.Cascade);
                });

            // BannerPosition and Position are separate columns, so take care not to swap them.
            // Position has no unique constraint, so two rows of one project may share a value.
            // AdTimer is a float in C# but REAL is an 8-byte number, so it is widened when stored.
            migrationBuilder.CreateTable(
                name: "Banners",
                columns: table => new
                {
                    Id = table.Column<int>(type: "INTEGER", nullable: false)
                        .Annotation("Sqlite:Autoincrement", true),
                    Platform = table.Column<string>(type: "TEXT", maxLength: 32, nullable: false),
                    BannerSize = table.Column<int>(type: "INTEGER", nullable: false),
                    BannerPosition = table.Column<int>(type: "INTEGER", nullable: false),
                    AdTimer = table.Column<float>(type: "REAL", nullable: false),
                    ProjectId = table.Column<int>(type: "INTEGER", nullable: false),
                    Position = table.Column<int>(type: "INTEGER", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_Banners", x => x.Id);
                    table.ForeignKey(
                        name: "FK_Banners_Projects_ProjectId",
                        column: x => x.ProjectId,
                        principalTable: "Projects",
                        principalColumn: "ProjectId",
                        onDelete: ReferentialAction.Cascade);
                });

            // File is text of up to 128 characters in the model, so the row holds a string and not
            // the content itself.
            migrationBuilder.CreateTable(
                name: "Creatives",
                columns: table => new
                {
                    Id = table.Column<int>(type: "INTEGER", nullable: false)
                        .Annotation("Sqlite:Autoincrement", true),
                    AdType = table.Column<int>(type: "INTEGER", nullable: false),
                    File = table.Column<string>(type: "TEXT", maxLength: 128, nullable: false),
                    ProjectId = table.Column<int>(type: "INTEGER", nullable: false),
                    Position = table.Column<int>(type: "INTEGER", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_Creatives", x => x.Id);
                    // The cascade removes rows only; a database delete cannot remove anything from
                    // disk.
                    table.ForeignKey(
                        name: "FK_Creatives_Projects_ProjectId",
                        column: x => x.ProjectId,
                        principalTable: "Projects",
                        principalColumn: "ProjectId",
                        onDelete: ReferentialAction.Cascade);
                });

            // Nothing makes Platform unique within a project here, unlike in Platforms, so a
            // reader has to allow for several links for one platform.
            migrationBuilder.CreateTable(
                name: "DownloadLinks",
                columns: table => new
                {
                    Id = table.Column<int>(type: "INTEGER", nullable: false)
                        .Annotation("Sqlite:Autoincrement", true),
                    Platform = table.Column<string>(type: "TEXT", maxLength: 32, nullable: false),
                    Url = table.Column<string>(type: "TEXT", maxLength: 1000, nullable: false),
                    ProjectId = table.Column<int>(type: "INTEGER", nullable: false),
                    Position = table.Column<int>(type: "INTEGER", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_DownloadLinks", x => x.Id);
                    table.ForeignKey(
                        name: "FK_DownloadLinks_Projects_ProjectId",
                        column: x => x.ProjectId,
                        principalTable: "Projects",
                        principalColumn: "ProjectId",
                        onDelete: ReferentialAction.Cascade);
                });

            // This table is both child and parent: it belongs to a project through ProjectId, and
            // its own Id is what Placements rows refer to. It therefore has to be created after
            // Projects and before Placements to keep parents first.
            migrationBuilder.CreateTable(
                name: "Platforms",
                columns: table => new
                {
                    Id = table.Column<int>(type: "INTEGER", nullable: false)
                        .Annotation("Sqlite:Autoincrement", true),
                    Platform = table.Column<string>(type: "TEXT", maxLength: 32, nullable: false),
                    TestAds = table.Column<bool>(type: "INTEGER", nullable: false),
                    ShowAds = table.Column<bool>(type: "INTEGER", nullable: false),
                    ShowCrossPromo = table.Column<bool>(type: "INTEGER", nullable: false),
                    EnableLog = table.Column<bool>(type: "INTEGER", nullable: false),
                    CampaignType = table.Column<int>(type: "INTEGER", nullable: false),
                    CampaignOverride = table.Column<int>(type: "INTEGER", nullable: false),
                    ProjectId = table.Column<int>(type: "INTEGER", nullable: false),
                    Position = table.Column<int>(type: "INTEGER", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_Platforms", x => x.Id);
                    table.ForeignKey(
                        name: "FK_Platforms_Projects_ProjectId",
                        column: x => x.ProjectId,
                        principalTable: "Projects",
                        principalColumn: "ProjectId",
                        onDelete: ReferentialAction.Cascade);
                });

            // SQL promises no row order without an ORDER BY, so messages come back in a fixed
            // order only if the query sorts by a column such as Position.
            migrationBuilder.CreateTable(
                name: "PromoMessages",
                columns: table => new
                {
                    Id = table.Column<int>(type: "INTEGER", nullable: false)
                        .Annotation("Sqlite:Autoincrement", true),
                    Text = table.Column<string>(type: "TEXT", maxLength: 500, nullable: false),
                    ProjectId = table.Column<int>(type: "INTEGER", nullable: false),
                    Position = table.Column<int>(type: "INTEGER", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_PromoMessages", x => x.Id);
                    table.ForeignKey(
                        name: "FK_PromoMessages_Projects_ProjectId",
                        column: x => x.ProjectId,
                        principalTable: "Projects",
                        principalColumn: "ProjectId",
                        onDelete: ReferentialAction.Cascade);
                });

            // Two project ids sit in each row, but only ProjectId, the owner, has a foreign key.
            // PromotedId is unchecked: if project 7 lists project 9 and 9 is deleted, the row
            // stays and still says 9, so readers must cope with an id that no longer resolves.
            migrationBuilder.CreateTable(
                name: "PromotedProjects",
                columns: table => new
                {
                    Id = table.Column<int>(type: "INTEGER", nullable: false)
                        .Annotation("Sqlite:Autoincrement", true),
                    PromotedId = table.Column<int>(type: "INTEGER", nullable: false),
                    ProjectId = table.Column<int>(type: "INTEGER", nullable: false),
                    Position = table.Column<int>(type: "INTEGER", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_PromotedProjects", x => x.Id);
                    table.ForeignKey(
                        name: "FK_PromotedProjects_Projects_ProjectId",
                        column: x => x.ProjectId,
                        principalTable: "Projects",
                        principalColumn: "ProjectId",
                        onDelete: ReferentialAction.Cascade);
                });

            migrationBuilder.CreateTable(
                name: "Placements",
                columns: table => new
                {
                    Id = table.Column<int>(type: "INTEGER", nullable: false)
                        .Annotation("Sqlite:Autoincrement", true),
                    PlatformRowId = table.Column<int>(type: "INTEGER", nullable: false),
                    Position = table.Column<int>(type: "INTEGER", nullable: false),
                    Placement = table.Column<string>(type: "TEXT", maxLength: 64, nullable: false),
                    PlacementType = table.Column<string>(type: "TEXT", maxLength: 32, nullable: false),
                    Use = table.Column<int>(type: "INTEGER", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_Placements", x => x.Id);
                    // This points at Platforms.Id and not at a project, so the cascade runs in two
                    // steps: deleting a project removes its Platforms rows, and each of those
                    // removes its Placements rows.
                    table.ForeignKey(
                        name: "FK_Placements_Platforms_PlatformRowId",
                        column: x => x.PlatformRowId,
                        principalTable: "Platforms",
                        principalColumn: "Id",
                        onDelete: ReferentialAction.Cascade);
                });

            // SQLite does not index foreign key columns by itself. Without this index, loading a
            // project's rows or cascading its deletion would scan the whole table.
            migrationBuilder.CreateIndex(
                name: "IX_AdIds_ProjectId",
                table: "AdIds",
                column: "ProjectId");

            // Column order matters: the index serves a search by ProjectId alone or by ProjectId
            // and Day together, but not an efficient search by Day alone.
            migrationBuilder.CreateIndex(
                name: "IX_AnalyticsEvents_ProjectId_Day",
                table: "AnalyticsEvents",
                columns: new[] { "ProjectId", "Day" });

            migrationBuilder.CreateIndex(
                name: "IX_Banners_ProjectId",
                table: "Banners",
                column: "ProjectId");

            migrationBuilder.CreateIndex(
                name: "IX_Creatives_ProjectId",
                table: "Creatives",
                column: "ProjectId");

            migrationBuilder.CreateIndex(
                name: "IX_DownloadLinks_ProjectId",
                table: "DownloadLinks",
                column: "ProjectId");

            // Supports the second step of the cascade, where the children of a deleted Platforms
            // row are looked up.
            migrationBuilder.CreateIndex(
                name: "IX_Placements_PlatformRowId",
                table: "Placements",
                column: "PlatformRowId");

            // Allows one row per project and platform: a second row for project 7 with the same
            // Platform text fails on insert. SQLite compares text case-sensitively by default, so
            // "android" and "Android" would count as different. ProjectId comes first, so the
            // index also serves the foreign key and no separate one is needed.
            migrationBuilder.CreateIndex(
                name: "IX_Platforms_ProjectId_Platform",
                table: "Platforms",
                columns: new[] { "ProjectId", "Platform" },
                unique: true);

            migrationBuilder.CreateIndex(
                name: "IX_PromoMessages_ProjectId",
                table: "PromoMessages",
                column: "ProjectId");

            migrationBuilder.CreateIndex(
                name: "IX_PromotedProjects_ProjectId",
                table: "PromotedProjects",
                column: "ProjectId");
        }

        /// <inheritdoc />
        protected override void Down(MigrationBuilder migrationBuilder)
        {
            // Dropping a table discards its rows and its indexes, so no DropIndex calls are
            // needed, and applying the migration again gives empty tables. Tables that hold
            // foreign keys go before the ones they refer to.
            migrationBuilder.DropTable(
                name: "AdIds");

            migrationBuilder.DropTable(
                name: "AnalyticsEvents");

            migrationBuilder.DropTable(
                name: "Banners");

            migrationBuilder.DropTable(
                name: "Creatives");

            migrationBuilder.DropTable(
                name: "DownloadLinks");

            // Must go before Platforms, which its foreign key refers to.
            migrationBuilder.DropTable(
                name: "Placements");

            migrationBuilder.DropTable(
                name: "PromoMessages");

            migrationBuilder.DropTable(
                name: "PromotedProjects");

            migrationBuilder.DropTable(
                name: "Server");

            // Can go only now that Placements is gone, and still has to precede Projects.
            migrationBuilder.DropTable(
                name: "Platforms");

            // Comes last because seven of the tables dropped above refer to it.
            migrationBuilder.DropTable(
                name: "Projects");
        }
    }
}
