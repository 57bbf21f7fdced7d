/*
 * Lists the accounts and lets an owner invite, revoke or change the role of a person. Each handler
 * loads Accounts first, since refusals redisplay the list and the last-owner rule is decided from
 * it. Revoking and changing a role store the change, write an audit entry and redirect with the
 * result text in the query. Inviting answers with the page itself, because the link is held only
 * in InviteLink for this one response.
 */
using Hookline.ProjectServer.Admin;
using Hookline.ProjectServer.Storage;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Mvc;
using Microsoft.Extensions.DependencyInjection;

namespace Hookline.ProjectServer.Pages.Admin;

/// <summary>The people who may use the admin pages: invites, roles and revocations, for owners only.</summary>
[Needs(AdminRole.Owner)]
public sealed class PeopleModel : AdminPage
{
    private readonly AdminAccess _access;

    public PeopleModel(IServiceProvider services)
        : base(services) => _access = services.GetRequiredService<AdminAccess>();

    public List<AdminAccount> Accounts { get; private set; } = [];

    public string? InviteLink { get; private set; }

    public string InvitedName { get; private set; } = "";

    public async Task OnGetAsync(string? done)
    {
        // The result text that a revoke or role change put in its redirect; null on a plain visit.
        Message = done;
        await ListAsync();
    }

    public async Task<IActionResult> OnPostInviteAsync(string? name, string? role)
    {
        await ListAsync();
        // Kept trimmed for the messages and the form, while NameFault below judges the name as
        // posted, null included.
        InvitedName = name?.Trim() ?? "";
        if (AdminAccess.NameFault(name) is { } fault)
        {
            Fail(fault);
            return Page();
        }

        if (AdminAccess.ParseRole(role) is not { } chosen)
        {
            Fail("Choose the role: viewer, editor or owner.");
            return Page();
        }

        // No token means the name belongs to an account in use, so nothing was invited and the
        // answer is a conflict.
        if (await _access.InviteAsync(InvitedName, chosen, HttpContext.RequestAborted) is not { } token)
        {
            Response.StatusCode = StatusCodes.Status409Conflict;
            Fail($"{InvitedName} already has an account in use. Revoke it first to invite them again.");
            return Page();
        }

        await AuditAsync(AuditActions.Invite, $"{InvitedName} as {chosen.ToString().ToLowerInvariant()}");
        // Uses the scheme and host of this request, so the link leads to the address under which
        // the server was asked.
        InviteLink = $"{Request.Scheme}://{Request.Host}{AdminAccess.InvitePath(token)}";
        Message = $"{InvitedName} is invited as {chosen.ToString().ToLowerInvariant()}.";
        // The list above was read before the invite; reading it again shows the accounts as they
        // are after it.
        await ListAsync();
        return Page();
    }

    public async Task<IActionResult> OnPostRevokeAsync(int accountId)
    {
        await ListAsync();
        // A revoked account counts as not found, so sending the same form twice does not revoke
        // twice.
        if (Accounts.FirstOrDefault(a => a.Id == accountId && !a.Revoked) is not { } account)
        {
            Fail("No such person, or already revoked.");
            return Page();
        }

        if (IsLastOwner(account))
        {
            Response.StatusCode = StatusCodes.Status409Conflict;
            Fail($"{account.Name} is the last owner: make someone else an owner first, or no one could manage people any more.");
            return Page();
        }

        await Store.RevokeAsync(accountId, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), HttpContext.RequestAborted);
        await AuditAsync(AuditActions.Revoke, account.Name);
        // The name is escaped because a character such as & in it would otherwise cut the message
        // short.
        return Redirect("/admin/people?done=" + Uri.EscapeDataString($"{account.Name} is revoked; their sessions have ended."));
    }

    public async Task<IActionResult> OnPostRoleAsync(int accountId, string? role)
    {
        await ListAsync();
        if (Accounts.FirstOrDefault(a => a.Id == accountId && !a.Revoked) is not { } account || AdminAccess.ParseRole(role) is not { } chosen)
        {
            Fail("No such person or role.");
            return Page();
        }

        // Only a change away from owner can leave no owner, so setting an owner to owner again
        // passes.
        if (chosen != AdminRole.Owner && IsLastOwner(account))
        {
            Response.StatusCode = StatusCodes.Status409Conflict;
            Fail($"{account.Name} is the last owner: make someone else an owner first.");
            return Page();
        }

        // Stores the enum name, such as "Owner", which IsLastOwner compares exactly; the
        // lower-case form is for texts only.
        await Store.SetRoleAsync(accountId, chosen.ToString(), HttpContext.RequestAborted);
        await AuditAsync(AuditActions.Role, $"{account.Name} to {chosen.ToString().ToLowerInvariant()}");
        return Redirect("/admin/people?done=" + Uri.EscapeDataString($"{account.Name} is now {chosen.ToString().ToLowerInvariant()}."));
    }

    /// <summary>
    /// Another owner counts only when not revoked and with a password, so an owner without one
    /// cannot take over. With owners A (password) and B (none), A is the last owner and B is not.
    /// </summary>
    private bool IsLastOwner(AdminAccount account) =>
        account.Role == nameof(AdminRole.Owner)
        && !Accounts.Any(a => a.Id != account.Id && !a.Revoked && a.HasPassword && a.Role == nameof(AdminRole.Owner));

    private async Task ListAsync() => Accounts = await Store.AccountsAsync(HttpContext.RequestAborted);
}
