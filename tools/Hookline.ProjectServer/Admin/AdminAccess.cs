using System.Net;
using System.Security.Cryptography;
using System.Text;
using Hookline.ProjectServer.Storage;
using Microsoft.AspNetCore.Identity;

namespace Hookline.ProjectServer.Admin;

public static class AdminText
{
    public const string Off =
        "No admin password is set, so the admin page lets no one in. Start the server once with --admin-password or HOOKLINE_ADMIN_PASSWORD.";

    public const string WrongPassword = "Wrong password.";

    public const string TooManyAttempts = "Too many failed sign-in attempts. Wait five minutes and try again.";

    public const string TooManyAttemptsOverall =
        "Too many failed sign-in attempts on this server from many addresses. Sign-in is closed for everyone for five minutes.";

    public const string DatabaseUnavailable =
        "The database is unavailable, so this page cannot be shown or saved now. Nothing was changed. Try again in a minute; the server's log says why.";
}

/// <summary>
/// The admin password (only its hash, kept in the database), the session stamp every sign-in
/// carries, and the brake on guessing: all in the database, so every server of it agrees.
/// </summary>
public sealed class AdminAccess(ProjectStore store, TimeProvider time)
{
    /// <summary>Failed sign-ins one address may make within <see cref="FailureWindow"/>.</summary>
    public const int MaxFailures = 5;

    /// <summary>Failed sign-ins from all addresses together within <see cref="FailureWindow"/>; past it sign-in is closed.</summary>
    public const int MaxFailuresOverall = 50;

    public static readonly TimeSpan FailureWindow = TimeSpan.FromMinutes(5);

    /// <summary>The claim of an admin sign-in that holds the session stamp it was made under.</summary>
    public const string SessionStampClaim = "hookline:session";

    private const string AllAddresses = "all";
    private static readonly PasswordHasher<string> Hasher = new();
    private const string User = "admin";

    // Once set, a password is never taken away: only its absence is asked of the database again.
    private volatile bool _passwordSet;

    /// <summary>Stores the hash of <paramref name="password"/> unless it is already the one stored; true when one is set now.</summary>
    public static async Task<bool> SetUpAsync(ProjectStore store, string? password, CancellationToken cancellationToken)
    {
        var stored = await store.AdminPasswordHashAsync(cancellationToken);
        if (password is null)
        {
            return stored is not null;
        }

        if (stored is null || Hasher.VerifyHashedPassword(User, stored, password) == PasswordVerificationResult.Failed)
        {
            // A new password ends every session signed in under the old one.
            await store.SetAdminPasswordHashAsync(Hasher.HashPassword(User, password), cancellationToken);
        }

        return true;
    }

    public enum Outcome
    {
        SignedIn,
        Wrong,
        Blocked,
        BlockedOverall,
    }

    /// <summary>Whether an admin password is set (here or by another server of the database).</summary>
    public async Task<bool> PasswordSetAsync(CancellationToken cancellationToken)
    {
        if (!_passwordSet)
        {
            _passwordSet = (await store.AdminStateAsync(cancellationToken)).PasswordSet;
        }

        return _passwordSet;
    }

    /// <summary>The stamp a sign-in made now carries.</summary>
    public Task<string> SessionStampAsync(CancellationToken cancellationToken) => store.AdminSessionStampAsync(cancellationToken);

    /// <summary>Whether a session made under <paramref name="stamp"/> is still good: no sign-out or new password since.</summary>
    public async Task<bool> SessionIsCurrentAsync(string? stamp, CancellationToken cancellationToken)
    {
        var current = (await store.AdminStateAsync(cancellationToken)).SessionStamp;
        return stamp is not null && current is not null
            && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(stamp), Encoding.UTF8.GetBytes(current));
    }

    /// <summary>Ends every admin session, on every server of the database (a sign-out).</summary>
    public Task EndAllSessionsAsync(CancellationToken cancellationToken) => store.RenewAdminSessionStampAsync(cancellationToken);

    /// <summary>
    /// Checks a sign-in. Each attempt is counted before the password is looked at, in one database
    /// statement, so attempts sent together cannot slip past the count: after
    /// <see cref="MaxFailures"/> failures from one address, or <see cref="MaxFailuresOverall"/> from
    /// all, within the window, attempts are refused unheard.
    /// </summary>
    public async Task<Outcome> SignInAsync(IPAddress? from, string password, CancellationToken cancellationToken)
    {
        var address = "address:" + (from is { IsIPv4MappedToIPv6: true } ? from.MapToIPv4() : from)?.ToString();
        var now = time.GetUtcNow();
        if (!await store.TryCountSignInAsync(address, MaxFailures, now, FailureWindow, cancellationToken))
        {
            return Outcome.Blocked;
        }

        if (!await store.TryCountSignInAsync(AllAddresses, MaxFailuresOverall, now, FailureWindow, cancellationToken))
        {
            await store.UncountSignInAsync(address, cancellationToken);
            return Outcome.BlockedOverall;
        }

        var stored = await store.AdminPasswordHashAsync(cancellationToken);
        if (stored is not null && password.Length > 0
            && Hasher.VerifyHashedPassword(User, stored, password) != PasswordVerificationResult.Failed)
        {
            await store.UncountSignInAsync(address, cancellationToken);
            await store.UncountSignInAsync(AllAddresses, cancellationToken);
            return Outcome.SignedIn;
        }

        return Outcome.Wrong;
    }
}
