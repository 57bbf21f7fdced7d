/*
 * Adds a revision number to each creative in the SQLite database; Down drops it and the numbers
 * are lost.
 */
using Microsoft.EntityFrameworkCore.Migrations;

#nullable disable

namespace Hookline.ProjectServer.Storage.Migrations.Sqlite
{
    /// <inheritdoc />
    public partial class CreativeRevisions : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            // Creatives already stored start at revision 0, which the required column needs for
            // existing rows.
            migrationBuilder.AddColumn<int>(
                name: "Revision",
                table: "Creatives",
                type: "INTEGER",
                nullable: false,
                defaultValue: 0);
        }

        /// <inheritdoc />
        protected override void Down(MigrationBuilder migrationBuilder)
        {
            migrationBuilder.DropColumn(
                name: "Revision",
                table: "Creatives");
        }
    }
}
