using System.Net;
using System.Security.Cryptography;
using System.Text;
using Hookline.ProjectServer.Storage;
using Microsoft.AspNetCore.Identity;

namespace Hookline.ProjectServer.Admin;

public static class AdminText
{
    public const string Off =
        "No admin password is set and no one is invited, so the admin page lets no one in. Start the server once with --admin-password or HOOKLINE_ADMIN_PASSWORD, or invite someone with --invite NAME owner.";

    public const string WrongPassword = "Wrong name or password.";

    public const string InviteGone = "This invite link no longer works: it was used, it expired, or the invite was revoked. Ask an owner for a new one.";

    public const string TooManyAttempts = "Too many failed sign-in attempts. Wait five minutes and try again.";

    public const string TooManyAttemptsOverall =
        "Too many failed sign-in attempts on this server from many addresses. Sign-in is closed for everyone for five minutes.";

    public const string DatabaseUnavailable =
        "The database is unavailable, so this page cannot be shown or saved now. Nothing was changed. Try again in a minute; the server's log says why.";
}

/// <summary>What a person may do: a viewer reads, an editor also changes projects, an owner also manages people.</summary>
public enum AdminRole
{
    Viewer = 0,
    Editor = 1,
    Owner = 2,
}

/// <summary>
/// The people of the admin pages: their accounts (password hashes, roles, session stamps, invites)
/// and the brake on guessing, all in the database, so every server of it agrees.
/// </summary>
public sealed class AdminAccess(ProjectStore store, TimeProvider time)
{
    /// <summary>Failed sign-ins one address may make within <see cref="FailureWindow"/>.</summary>
    public const int MaxFailures = 5;

    /// <summary>Failed sign-ins from all addresses together within <see cref="FailureWindow"/>; past it sign-in is closed.</summary>
    public const int MaxFailuresOverall = 50;

    public static readonly TimeSpan FailureWindow = TimeSpan.FromMinutes(5);

    /// <summary>How long an invite link works.</summary>
    public static readonly TimeSpan InviteLifetime = TimeSpan.FromDays(7);

    /// <summary>The fewest characters a password chosen on an invite may have.</summary>
    public const int MinPasswordLength = 10;

    /// <summary>The claim of an admin sign-in that holds the session stamp it was made under.</summary>
    public const string SessionStampClaim = "hookline:session";

    /// <summary>The claim that carries the person's role, set afresh from the database on every request.</summary>
    public const string RoleClaim = "hookline:role";

    /// <summary>The owner the single-password start makes (and an empty name on the sign-in form means).</summary>
    public const string FirstOwner = "admin";

    private const string AllAddresses = "all";
    private static readonly PasswordHasher<string> Hasher = new();

    // A hash to check against when no account has the name, so a wrong name takes as long as a wrong password.
    private static readonly string AbsentHash = Hasher.HashPassword("", Convert.ToHexString(RandomNumberGenerator.GetBytes(16)));

    // Once someone may sign in, that is never taken away: only its absence is asked of the database again.
    private volatile bool _open;

    /// <summary>
    /// The single-password start: <paramref name="password"/> becomes the password of the first
    /// owner, "admin", unless it already is. True when anyone may now use the admin pages.
    /// </summary>
    public static async Task<bool> SetUpAsync(ProjectStore store, string? password, CancellationToken cancellationToken)
    {
        if (password is not null)
        {
            var found = await store.AccountByNameAsync(FirstOwner, cancellationToken);
            var same = found is { PasswordHash: { } hash }
                && Hasher.VerifyHashedPassword(FirstOwner, hash, password) != PasswordVerificationResult.Failed;
            // The same password again changes nothing (an account revoked stays revoked); a new one
            // is the operator's: it replaces the old and ends the sessions signed in under it.
            if (!same)
            {
                await store.SetPasswordAsync(FirstOwner, nameof(AdminRole.Owner), Hasher.HashPassword(FirstOwner, password),
                    DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), cancellationToken);
            }
        }

        return await store.AnyAccountAsync(cancellationToken);
    }

    public enum Outcome
    {
        SignedIn,
        Wrong,
        Blocked,
        BlockedOverall,
    }

    /// <summary>A person signed in, as the cookie names them.</summary>
    public sealed record Person(string Name, AdminRole Role, string SessionStamp);

    /// <summary>Whether anyone may use the admin pages: an account or an invite exists (made here or by another server of the database).</summary>
    public async Task<bool> PasswordSetAsync(CancellationToken cancellationToken)
    {
        if (!_open)
        {
            _open = await store.AnyAccountAsync(cancellationToken);
        }

        return _open;
    }

    public static AdminRole? ParseRole(string? role) =>
        Enum.TryParse<AdminRole>(role, ignoreCase: true, out var parsed) && Enum.IsDefined(parsed) && !int.TryParse(role, out _) ? parsed : null;

    /// <summary>
    /// The person a session made under <paramref name="stamp"/> for <paramref name="name"/> is now,
    /// or null when it is no longer good: signed out, revoked, a new password.
    /// </summary>
    public async Task<AdminRole?> CurrentRoleAsync(string? name, string? stamp, CancellationToken cancellationToken)
    {
        if (name is null || stamp is null || await store.AccountByNameAsync(name, cancellationToken) is not { } found)
        {
            return null;
        }

        var (account, hash, current) = found;
        if (account.Revoked || hash is null
            || !CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(stamp), Encoding.UTF8.GetBytes(current)))
        {
            return null;
        }

        return ParseRole(account.Role);
    }

    /// <summary>Ends every session of <paramref name="name"/>, on every server of the database (a sign-out).</summary>
    public Task EndSessionsAsync(string name, CancellationToken cancellationToken) => store.RenewSessionStampAsync(name, cancellationToken);

    /// <summary>
    /// Checks a sign-in. Each attempt is counted before the password is looked at, in one database
    /// statement, so attempts sent together cannot slip past the count: after
    /// <see cref="MaxFailures"/> failures from one address, or <see cref="MaxFailuresOverall"/> from
    /// all, within the window, attempts are refused unheard.
    /// </summary>
    public async Task<(Outcome Outcome, Person? Person)> SignInAsync(IPAddress? from, string name, string password, CancellationToken cancellationToken)
    {
        var address = "address:" + AddressOf(from);
        var now = time.GetUtcNow();
        if (!await store.TryCountSignInAsync(address, MaxFailures, now, FailureWindow, cancellationToken))
        {
            return (Outcome.Blocked, null);
        }

        if (!await store.TryCountSignInAsync(AllAddresses, MaxFailuresOverall, now, FailureWindow, cancellationToken))
        {
            await store.UncountSignInAsync(address, cancellationToken);
            return (Outcome.BlockedOverall, null);
        }

        var found = await store.AccountByNameAsync(NameOrFirstOwner(name), cancellationToken);
        var usable = found is { Account.Revoked: false, PasswordHash: not null };
        var hash = usable ? found!.Value.PasswordHash! : AbsentHash;
        var right = password.Length > 0 && Hasher.VerifyHashedPassword(found?.Account.Name ?? "", hash, password) != PasswordVerificationResult.Failed;
        if (usable && right && ParseRole(found!.Value.Account.Role) is { } role)
        {
            await store.UncountSignInAsync(address, cancellationToken);
            await store.UncountSignInAsync(AllAddresses, cancellationToken);
            return (Outcome.SignedIn, new Person(found.Value.Account.Name, role, found.Value.SessionStamp));
        }

        return (Outcome.Wrong, null);
    }

    /// <summary>The name a sign-in form gave: none means the first owner, as before there were names.</summary>
    public static string NameOrFirstOwner(string? name) => string.IsNullOrWhiteSpace(name) ? FirstOwner : name.Trim();

    public static string AddressOf(IPAddress? from) =>
        (from is { IsIPv4MappedToIPv6: true } ? from.MapToIPv4() : from)?.ToString() ?? "";

    /// <summary>Why <paramref name="name"/> cannot be a person's name, or null.</summary>
    public static string? NameFault(string? name)
    {
        var trimmed = name?.Trim() ?? "";
        if (trimmed.Length is 0 or > 64)
        {
            return "A name has 1 to 64 characters.";
        }

        return trimmed.All(c => char.IsLetterOrDigit(c) || c is ' ' or '.' or '-' or '_' or '@' or '\'')
            ? null
            : "A name has letters, digits, spaces and . - _ @ ' only.";
    }

    /// <summary>
    /// Makes an invite for <paramref name="name"/> as <paramref name="role"/>: the token (for the
    /// link, shown once) or null when that person already has an account in use.
    /// </summary>
    public async Task<string?> InviteAsync(string name, AdminRole role, CancellationToken cancellationToken) =>
        await InviteAsync(store, name, role, time.GetUtcNow(), cancellationToken);

    public static async Task<string?> InviteAsync(ProjectStore store, string name, AdminRole role, DateTimeOffset now, CancellationToken cancellationToken)
    {
        var token = Base64Url(RandomNumberGenerator.GetBytes(32));
        return await store.InviteAsync(name, role.ToString(), TokenHash(token), now.ToUnixTimeMilliseconds(),
            (now + InviteLifetime).ToUnixTimeMilliseconds(), cancellationToken)
            ? token
            : null;
    }

    /// <summary>The path of the page an invite token opens.</summary>
    public static string InvitePath(string token) => "/admin/invite?token=" + token;

    public Task<AdminAccount?> InvitedAsync(string? token, CancellationToken cancellationToken) =>
        token is { Length: > 0 and < 200 } ? store.InvitedAsync(TokenHash(token), time.GetUtcNow().ToUnixTimeMilliseconds(), cancellationToken) : Task.FromResult<AdminAccount?>(null);

    /// <summary>Takes up an invite with the password chosen; the person as signed in, or null when the token no longer works.</summary>
    public async Task<Person?> AcceptInviteAsync(string token, string password, CancellationToken cancellationToken)
    {
        if (await store.AcceptInviteAsync(TokenHash(token), Hasher.HashPassword("", password), time.GetUtcNow().ToUnixTimeMilliseconds(), cancellationToken) is not { } account
            || ParseRole(account.Role) is not { } role
            || await store.AccountByNameAsync(account.Name, cancellationToken) is not { } found)
        {
            return null;
        }

        return new Person(account.Name, role, found.SessionStamp);
    }

    // The token is 256 random bits: a plain hash keeps it from being read out of the database.
    private static string TokenHash(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
