/*
 * Gives projects a campaign start, end and weight on PostgreSQL; Down drops the three columns with
 * their contents.
 */
using System;
using Microsoft.EntityFrameworkCore.Migrations;

#nullable disable

namespace Hookline.ProjectServer.Storage.Migrations.Postgres
{
    /// <inheritdoc />
    public partial class CampaignSchedules : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            // Null in existing rows, which therefore begin with no end date. The date type holds
            // no time or zone, matching DateOnly.
            migrationBuilder.AddColumn<DateOnly>(
                name: "CampaignEnd",
                table: "Projects",
                type: "date",
                nullable: true);

            migrationBuilder.AddColumn<DateOnly>(
                name: "CampaignStart",
                table: "Projects",
                type: "date",
                nullable: true);

            // Required, unlike the two dates, so existing projects need a value and receive 0.
            migrationBuilder.AddColumn<int>(
                name: "CampaignWeight",
                table: "Projects",
                type: "integer",
                nullable: false,
                defaultValue: 0);
        }

        /// <inheritdoc />
        protected override void Down(MigrationBuilder migrationBuilder)
        {
            // The three drops are independent of each other, so their order does not matter.
            migrationBuilder.DropColumn(
                name: "CampaignEnd",
                table: "Projects");

            migrationBuilder.DropColumn(
                name: "CampaignStart",
                table: "Projects");

            migrationBuilder.DropColumn(
                name: "CampaignWeight",
                table: "Projects");
        }
    }
}
