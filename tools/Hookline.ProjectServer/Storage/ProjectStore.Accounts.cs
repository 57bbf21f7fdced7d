using System.Security.Cryptography;
using Microsoft.EntityFrameworkCore;

namespace Hookline.ProjectServer.Storage;

/// <summary>A person's account as the admin pages need it; hashes stay in the store.</summary>
public sealed record AdminAccount(int Id, string Name, string Role, bool HasPassword, bool Revoked, bool InvitePending, DateTimeOffset? InviteExpires, DateTimeOffset Created);

/// <summary>One line of the audit log.</summary>
public sealed record AuditEntry(DateTimeOffset At, string Person, string Action, string Detail, string Address);

public sealed partial class ProjectStore
{
    public static string NameKeyOf(string name) => name.Trim().ToLowerInvariant();

    private static string NewStamp() => Convert.ToHexString(RandomNumberGenerator.GetBytes(16));

    private static AdminAccount ToAccount(AdminAccountRow r) => new(
        r.Id, r.Name, r.Role, r.PasswordHash is not null, r.RevokedMs is not null, r.InviteHash is not null,
        r.InviteHash is null ? null : DateTimeOffset.FromUnixTimeMilliseconds(r.InviteExpiresMs),
        DateTimeOffset.FromUnixTimeMilliseconds(r.CreatedMs));

    /// <summary>Whether any account (signed up or invited) exists: until one does, the admin pages let no one in.</summary>
    public async Task<bool> AnyAccountAsync(CancellationToken cancellationToken = default)
    {
        await using var db = await OpenReadyAsync();
        return await db.Accounts.AnyAsync(a => a.RevokedMs == null, cancellationToken);
    }

    public async Task<List<AdminAccount>> AccountsAsync(CancellationToken cancellationToken = default)
    {
        await using var db = await OpenReadyAsync();
        var rows = await db.Accounts.AsNoTracking().OrderBy(a => a.Id).ToListAsync(cancellationToken);
        return [.. rows.Select(ToAccount)];
    }

    /// <summary>The account's password hash, role and session stamp, by name (any case); null when there is none.</summary>
    public async Task<(AdminAccount Account, string? PasswordHash, string SessionStamp)?> AccountByNameAsync(string name, CancellationToken cancellationToken = default)
    {
        var key = NameKeyOf(name);
        await using var db = await OpenReadyAsync();
        var row = await db.Accounts.AsNoTracking().SingleOrDefaultAsync(a => a.NameKey == key, cancellationToken);
        return row is null ? null : (ToAccount(row), row.PasswordHash, row.SessionStamp);
    }

    /// <summary>
    /// Sets the password of <paramref name="name"/> (made an owner if the account is new), takes
    /// back a revocation and renews its stamp, so sessions signed in under the old password end.
    /// </summary>
    public async Task SetPasswordAsync(string name, string role, string hash, long nowMs, CancellationToken cancellationToken = default)
    {
        await using var db = await OpenForWriteAsync(cancellationToken);
        var key = NameKeyOf(name);
        var stamp = NewStamp();
        var changed = await db.Accounts.Where(a => a.NameKey == key).ExecuteUpdateAsync(
            s => s.SetProperty(x => x.PasswordHash, hash).SetProperty(x => x.SessionStamp, stamp)
                .SetProperty(x => x.RevokedMs, (long?)null).SetProperty(x => x.InviteHash, (string?)null),
            cancellationToken);
        if (changed == 0)
        {
            db.Accounts.Add(new AdminAccountRow
            {
                Name = name.Trim(), NameKey = key, Role = role, PasswordHash = hash, SessionStamp = stamp, CreatedMs = nowMs,
            });
            await db.SaveChangesAsync(cancellationToken);
        }
    }

    /// <summary>
    /// Invites <paramref name="name"/> with <paramref name="role"/>: the hash of the one-time token
    /// is kept until <paramref name="expiresMs"/>. An account in use is not invited again (false).
    /// </summary>
    public async Task<bool> InviteAsync(string name, string role, string tokenHash, long nowMs, long expiresMs, CancellationToken cancellationToken = default)
    {
        await using var db = await OpenForWriteAsync(cancellationToken);
        var key = NameKeyOf(name);
        var row = await db.Accounts.SingleOrDefaultAsync(a => a.NameKey == key, cancellationToken);
        if (row is not null && row.PasswordHash is not null && row.RevokedMs is null)
        {
            return false;
        }

        if (row is null)
        {
            row = new AdminAccountRow { Name = name.Trim(), NameKey = key, CreatedMs = nowMs, SessionStamp = NewStamp() };
            db.Accounts.Add(row);
        }

        // A revoked person invited again starts afresh: the old password is no way back in.
        row.Role = role;
        row.PasswordHash = null;
        row.RevokedMs = null;
        row.InviteHash = tokenHash;
        row.InviteExpiresMs = expiresMs;
        row.SessionStamp = NewStamp();
        await db.SaveChangesAsync(cancellationToken);
        return true;
    }

    /// <summary>The account a still valid invite token (by its hash) belongs to, or null.</summary>
    public async Task<AdminAccount?> InvitedAsync(string tokenHash, long nowMs, CancellationToken cancellationToken = default)
    {
        await using var db = await OpenReadyAsync();
        var row = await db.Accounts.AsNoTracking()
            .SingleOrDefaultAsync(a => a.InviteHash == tokenHash && a.InviteExpiresMs > nowMs && a.RevokedMs == null, cancellationToken);
        return row is null ? null : ToAccount(row);
    }

    /// <summary>
    /// Takes up an invite: one statement sets the password and spends the token, so a token works
    /// once even when two tabs send it together. Null when the token is spent, expired or revoked.
    /// </summary>
    public async Task<AdminAccount?> AcceptInviteAsync(string tokenHash, string passwordHash, long nowMs, CancellationToken cancellationToken = default)
    {
        await using var db = await OpenForWriteAsync(cancellationToken);
        var stamp = NewStamp();
        var taken = await db.Accounts.Where(a => a.InviteHash == tokenHash && a.InviteExpiresMs > nowMs && a.RevokedMs == null)
            .ExecuteUpdateAsync(
                s => s.SetProperty(x => x.PasswordHash, passwordHash).SetProperty(x => x.InviteHash, (string?)null)
                    .SetProperty(x => x.SessionStamp, stamp),
                cancellationToken);
        if (taken == 0)
        {
            return null;
        }

        var row = await db.Accounts.AsNoTracking().SingleAsync(a => a.SessionStamp == stamp, cancellationToken);
        return ToAccount(row);
    }

    /// <summary>Revokes the account: it cannot sign in, and every session of it ends at once (a new stamp).</summary>
    public async Task<bool> RevokeAsync(int accountId, long nowMs, CancellationToken cancellationToken = default)
    {
        await using var db = await OpenForWriteAsync(cancellationToken);
        var stamp = NewStamp();
        return await db.Accounts.Where(a => a.Id == accountId && a.RevokedMs == null).ExecuteUpdateAsync(
            s => s.SetProperty(x => x.RevokedMs, nowMs).SetProperty(x => x.SessionStamp, stamp).SetProperty(x => x.InviteHash, (string?)null),
            cancellationToken) == 1;
    }

    public async Task<bool> SetRoleAsync(int accountId, string role, CancellationToken cancellationToken = default)
    {
        await using var db = await OpenForWriteAsync(cancellationToken);
        return await db.Accounts.Where(a => a.Id == accountId && a.RevokedMs == null)
            .ExecuteUpdateAsync(s => s.SetProperty(x => x.Role, role), cancellationToken) == 1;
    }

    /// <summary>A new stamp for the account: every session of that person ends, on every server (a sign-out).</summary>
    public async Task RenewSessionStampAsync(string name, CancellationToken cancellationToken = default)
    {
        await using var db = await OpenForWriteAsync(cancellationToken);
        var key = NameKeyOf(name);
        var stamp = NewStamp();
        await db.Accounts.Where(a => a.NameKey == key).ExecuteUpdateAsync(s => s.SetProperty(x => x.SessionStamp, stamp), cancellationToken);
    }

    public async Task AuditAsync(string person, string action, string detail, string address, long nowMs, CancellationToken cancellationToken = default)
    {
        await using var db = await OpenForWriteAsync(cancellationToken);
        db.Audit.Add(new AuditRow
        {
            AtMs = nowMs,
            Person = Cut(person, 64),
            Action = Cut(action, 32),
            Detail = Cut(detail, 500),
            Address = Cut(address, 64),
        });
        await db.SaveChangesAsync(cancellationToken);
    }

    public async Task<List<AuditEntry>> AuditLogAsync(int take, CancellationToken cancellationToken = default)
    {
        await using var db = await OpenReadyAsync();
        var rows = await db.Audit.AsNoTracking().OrderByDescending(a => a.Id).Take(take).ToListAsync(cancellationToken);
        return [.. rows.Select(r => new AuditEntry(DateTimeOffset.FromUnixTimeMilliseconds(r.AtMs), r.Person, r.Action, r.Detail, r.Address))];
    }

    private static string Cut(string text, int max) => text.Length <= max ? text : text[..max];
}
