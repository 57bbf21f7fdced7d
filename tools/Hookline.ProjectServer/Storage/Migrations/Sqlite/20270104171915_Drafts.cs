/*
 * Creates the drafts table for SQLite, with the same columns and key as the PostgreSQL migration
 * of that name; Down drops it with its rows.
 */
using Microsoft.EntityFrameworkCore.Migrations;

#nullable disable

namespace Hookline.ProjectServer.Storage.Migrations.Sqlite
{
    /// <inheritdoc />
    public partial class Drafts : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            // SQLite's INTEGER holds 64 bits, enough for the long columns. It does not enforce the
            // 64-character limit on Author, as PostgreSQL does.
            migrationBuilder.CreateTable(
                name: "Drafts",
                columns: table => new
                {
                    ProjectId = table.Column<int>(type: "INTEGER", nullable: false),
                    Version = table.Column<long>(type: "INTEGER", nullable: false),
                    Author = table.Column<string>(type: "TEXT", maxLength: 64, nullable: false),
                    AtMs = table.Column<long>(type: "INTEGER", nullable: false),
                    Snapshot = table.Column<string>(type: "TEXT", nullable: false)
                },
                constraints: table =>
                {
                    // One draft per project: a second insert for the same ProjectId fails.
                    table.PrimaryKey("PK_Drafts", x => x.ProjectId);
                });
        }

        /// <inheritdoc />
        protected override void Down(MigrationBuilder migrationBuilder)
        {
            migrationBuilder.DropTable(
                name: "Drafts");
        }
    }
}
