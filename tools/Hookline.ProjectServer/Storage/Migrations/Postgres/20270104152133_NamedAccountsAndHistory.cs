/*
 * Creates the tables for named admin accounts, the audit log and saved versions on PostgreSQL,
 * then carries the single admin password over into an account. The closing INSERT reads Server and
 * writes AdminAccounts, so it has to come after that table is created. It adds one Owner named
 * "admin" when a password hash is stored and nothing when it is null. An existing session stamp is
 * copied, which keeps old sign-ins valid; a missing one is replaced by a random md5 text, as the
 * column is required.
 */
using Microsoft.EntityFrameworkCore.Migrations;
using Npgsql.EntityFrameworkCore.PostgreSQL.Metadata;

#nullable disable

namespace Hookline.ProjectServer.Storage.Migrations.Postgres
{
    /// <inheritdoc />
    public partial class NamedAccountsAndHistory : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            // PasswordHash, RevokedMs and InviteHash may be null because an account can be
            // uninvited, not yet taken up or still in use. InviteExpiresMs is required, so the
            // carried-over account gets 0 there, and 0 as its creation time too.
            migrationBuilder.CreateTable(
                name: "AdminAccounts",
                columns: table => new
                {
                    Id = table.Column<int>(type: "integer", nullable: false)
                        .Annotation("Npgsql:ValueGenerationStrategy", NpgsqlValueGenerationStrategy.IdentityByDefaultColumn),
                    Name = table.Column<string>(type: "character varying(64)", maxLength: 64, nullable: false),
                    NameKey = table.Column<string>(type: "character varying(64)", maxLength: 64, nullable: false),
                    Role = table.Column<string>(type: "character varying(16)", maxLength: 16, nullable: false),
                    PasswordHash = table.Column<string>(type: "text", nullable: true),
                    SessionStamp = table.Column<string>(type: "character varying(64)", maxLength: 64, nullable: false),
                    CreatedMs = table.Column<long>(type: "bigint", nullable: false),
                    RevokedMs = table.Column<long>(type: "bigint", nullable: true),
                    InviteHash = table.Column<string>(type: "character varying(64)", maxLength: 64, nullable: true),
                    InviteExpiresMs = table.Column<long>(type: "bigint", nullable: false)
                },
                constraints: table =>
                {
                    // The identity column fills Id when an insert leaves it out, as the INSERT at
                    // the end of Up does.
                    table.PrimaryKey("PK_AdminAccounts", x => x.Id);
                });

            // Person is plain text and not a reference to AdminAccounts, so an entry can hold a
            // name that no account has, such as one given in a failed sign-in. PostgreSQL refuses
            // text longer than a column's limit instead of cutting it, so Detail must be at most
            // 500 characters before it is saved.
            migrationBuilder.CreateTable(
                name: "AuditLog",
                columns: table => new
                {
                    Id = table.Column<long>(type: "bigint", nullable: false)
                        .Annotation("Npgsql:ValueGenerationStrategy", NpgsqlValueGenerationStrategy.IdentityByDefaultColumn),
                    AtMs = table.Column<long>(type: "bigint", nullable: false),
                    Person = table.Column<string>(type: "character varying(64)", maxLength: 64, nullable: false),
                    Action = table.Column<string>(type: "character varying(32)", maxLength: 32, nullable: false),
                    Detail = table.Column<string>(type: "character varying(500)", maxLength: 500, nullable: false),
                    Address = table.Column<string>(type: "character varying(64)", maxLength: 64, nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_AuditLog", x => x.Id);
                });

            // ProjectId is null for a version of the server-wide answers. No foreign key ties it
            // to Projects, so the versions of a deleted project stay and it can still be restored
            // from them. Snapshot is unbounded text because it holds the whole project as JSON.
            migrationBuilder.CreateTable(
                name: "Versions",
                columns: table => new
                {
                    Id = table.Column<long>(type: "bigint", nullable: false)
                        .Annotation("Npgsql:ValueGenerationStrategy", NpgsqlValueGenerationStrategy.IdentityByDefaultColumn),
                    DataVersion = table.Column<long>(type: "bigint", nullable: false),
                    ProjectId = table.Column<int>(type: "integer", nullable: true),
                    Kind = table.Column<string>(type: "character varying(32)", maxLength: 32, nullable: false),
                    Author = table.Column<string>(type: "character varying(64)", maxLength: 64, nullable: false),
                    AtMs = table.Column<long>(type: "bigint", nullable: false),
                    Snapshot = table.Column<string>(type: "text", nullable: false),
                    Note = table.Column<string>(type: "character varying(200)", maxLength: 200, nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_Versions", x => x.Id);
                });

            // Lets an account be found by the hash of its invite token; not unique, and many rows
            // may have null here.
            migrationBuilder.CreateIndex(
                name: "IX_AdminAccounts_InviteHash",
                table: "AdminAccounts",
                column: "InviteHash");

            // Makes the database itself refuse a second account whose name differs only in case:
            // "Anna" and "anna" share the key "anna".
            migrationBuilder.CreateIndex(
                name: "IX_AdminAccounts_NameKey",
                table: "AdminAccounts",
                column: "NameKey",
                unique: true);

            migrationBuilder.CreateIndex(
                name: "IX_AuditLog_AtMs",
                table: "AuditLog",
                column: "AtMs");

            // The column order matters: rows of one project lie together, sorted by Id, so its
            // history can be read in order without a sort.
            migrationBuilder.CreateIndex(
                name: "IX_Versions_ProjectId_Id",
                table: "Versions",
                columns: new[] { "ProjectId", "Id" });

            // The single admin password of before becomes the first owner's, named "admin"; its
            // sessions stay signed in.
            migrationBuilder.Sql(
                "INSERT INTO \"AdminAccounts\" (\"Name\", \"NameKey\", \"Role\", \"PasswordHash\", \"SessionStamp\", \"CreatedMs\", \"InviteExpiresMs\") " +
                "SELECT 'admin', 'admin', 'Owner', \"AdminPasswordHash\", COALESCE(\"AdminSessionStamp\", md5(random()::text || clock_timestamp()::text)), 0, 0 FROM \"Server\" WHERE \"AdminPasswordHash\" IS NOT NULL");
        }

        /// <inheritdoc />
        protected override void Down(MigrationBuilder migrationBuilder)
        {
            // Named accounts are lost here, but Up leaves the old password hash and stamp in
            // Server, so those values are still there after a rollback.
            migrationBuilder.DropTable(
                name: "AdminAccounts");

            migrationBuilder.DropTable(
                name: "AuditLog");

            migrationBuilder.DropTable(
                name: "Versions");
        }
    }
}
