/*
 * Adds version stamps to the server row and to projects, and a table that counts failed sign-ins,
 * on PostgreSQL. Up must add the columns before its two UPDATE statements run, because these fill
 * the new stamps from the data version already stored in Server. Down drops the table and the four
 * columns, and their values are lost.
 */
using Microsoft.EntityFrameworkCore.Migrations;

#nullable disable

namespace Hookline.ProjectServer.Storage.Migrations.Postgres
{
    /// <inheritdoc />
    public partial class StampsAndSignInBrake : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            migrationBuilder.AddColumn<string>(
                name: "AdminSessionStamp",
                table: "Server",
                type: "character varying(64)",
                maxLength: 64,
                nullable: true);

            // The default 0 only lets a required column be added to a table that has rows; the
            // last UPDATE replaces it.
            migrationBuilder.AddColumn<long>(
                name: "AnswersVersion",
                table: "Server",
                type: "bigint",
                nullable: false,
                defaultValue: 0L);

            // Stays null in an existing row, since nothing here makes an id.
            migrationBuilder.AddColumn<string>(
                name: "DatabaseId",
                table: "Server",
                type: "character varying(64)",
                maxLength: 64,
                nullable: true);

            // The 0 is replaced by the UPDATE that follows: with Server at version 41 each project
            // gets 41, and with no row of Id 1 each gets 1.
            migrationBuilder.AddColumn<long>(
                name: "Version",
                table: "Projects",
                type: "bigint",
                nullable: false,
                defaultValue: 0L);

            // Rows written before the stamps existed count as written at the data version they are at.
            migrationBuilder.Sql("UPDATE \"Projects\" SET \"Version\" = COALESCE((SELECT \"Version\" FROM \"Server\" WHERE \"Id\" = 1), 1)");
            // Runs without a WHERE because Server holds a single settings row.
            migrationBuilder.Sql("UPDATE \"Server\" SET \"AnswersVersion\" = \"Version\"");

            migrationBuilder.CreateTable(
                name: "SignInBrakes",
                columns: table => new
                {
                    Key = table.Column<string>(type: "character varying(64)", maxLength: 64, nullable: false),
                    WindowStartMs = table.Column<long>(type: "bigint", nullable: false),
                    Failures = table.Column<int>(type: "integer", nullable: false)
                },
                constraints: table =>
                {
                    // Allows one counter per key, so a repeated failure has to update the row, not
                    // insert another.
                    table.PrimaryKey("PK_SignInBrakes", x => x.Key);
                });
        }

        /// <inheritdoc />
        protected override void Down(MigrationBuilder migrationBuilder)
        {
            migrationBuilder.DropTable(
                name: "SignInBrakes");

            migrationBuilder.DropColumn(
                name: "AdminSessionStamp",
                table: "Server");

            migrationBuilder.DropColumn(
                name: "AnswersVersion",
                table: "Server");

            migrationBuilder.DropColumn(
                name: "DatabaseId",
                table: "Server");

            migrationBuilder.DropColumn(
                name: "Version",
                table: "Projects");
        }
    }
}
