/*
 * Creates the PostgreSQL table that holds project drafts, and drops it with all drafts on the way
 * back.
 */
using Microsoft.EntityFrameworkCore.Migrations;

#nullable disable

namespace Hookline.ProjectServer.Storage.Migrations.Postgres
{
    /// <inheritdoc />
    public partial class Drafts : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            // No foreign key leads to Projects, so the database neither requires the project to
            // exist nor removes the draft with it.
            migrationBuilder.CreateTable(
                name: "Drafts",
                columns: table => new
                {
                    ProjectId = table.Column<int>(type: "integer", nullable: false),
                    Version = table.Column<long>(type: "bigint", nullable: false),
                    Author = table.Column<string>(type: "character varying(64)", maxLength: 64, nullable: false),
                    AtMs = table.Column<long>(type: "bigint", nullable: false),
                    Snapshot = table.Column<string>(type: "text", nullable: false)
                },
                constraints: table =>
                {
                    // With the project's own id as key, a project has at most one draft; saving
                    // again must replace the row.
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
