/*
 * Keeps the admin password as a hash in the project store and decides whether a sign-in passes.
 * SetUpAsync is static and takes the store itself, so it needs no instance; SignInAsync reads the
 * hash anew for each attempt it checks. Failures are held in memory per address, so they are
 * forgotten when the process ends.
 */
using System.Collections.Concurrent;
using System.Net;
using Hookline.ProjectServer.Storage;
using Microsoft.AspNetCore.Identity;

namespace Hookline.ProjectServer.Admin;

public static class AdminText
{
    public const string Off =
        "The admin page is off: no admin password has been set. Start the server once with --admin-password or HOOKLINE_ADMIN_PASSWORD.";

    public const string WrongPassword = "Wrong password.";

    public const string TooManyAttempts = "Too many failed sign-in attempts. Wait five minutes and try again.";
}

/// <summary>The admin password (only its hash, kept in the database) and the brake on guessing it.</summary>
public sealed class AdminAccess(ProjectStore store, TimeProvider time)
{
    public const int MaxFailures = 5;
    public static readonly TimeSpan FailureWindow = TimeSpan.FromMinutes(5);

    private static readonly PasswordHasher<string> Hasher = new();
    private const string User = "admin";

    private readonly ConcurrentDictionary<string, Queue<DateTimeOffset>> _failures = new();

    /// <summary>Stores the hash of <paramref name="password"/> unless it is already the one stored; true when one is set now.</summary>
    public static async Task<bool> SetUpAsync(ProjectStore store, string? password, CancellationToken cancellationToken)
    {
        var stored = await store.AdminPasswordHashAsync(cancellationToken);
        if (password is null)
        {
            // With no password given nothing is written; the result tells whether an earlier start
            // left a hash.
            return stored is not null;
        }

        // Hashes are salted, so the same password never gives a comparable string; it has to be
        // verified against the stored hash.
        if (stored is null || Hasher.VerifyHashedPassword(User, stored, password) == PasswordVerificationResult.Failed)
        {
            await store.SetAdminPasswordHashAsync(Hasher.HashPassword(User, password), cancellationToken);
        }

        return true;
    }

    public enum Outcome
    {
        SignedIn,
        Wrong,
        Blocked,
    }

    /// <summary>Checks a sign-in; after <see cref="MaxFailures"/> failures from one address within the window, that address is refused unheard.</summary>
    public async Task<Outcome> SignInAsync(IPAddress? from, string password, CancellationToken cancellationToken)
    {
        var key = from?.ToString() ?? "";
        var now = time.GetUtcNow();
        var failures = _failures.GetOrAdd(key, _ => new Queue<DateTimeOffset>());
        lock (failures)
        {
            // The oldest failure is at the head, so trimming stops at the first one still inside
            // the window. Failures at minutes 0, 1, 2, 3 and 4 block until just past minute 5,
            // when the first drops out. Blocked attempts are not queued and so do not prolong the
            // wait.
            while (failures.Count > 0 && now - failures.Peek() > FailureWindow)
            {
                failures.Dequeue();
            }

            if (failures.Count >= MaxFailures)
            {
                return Outcome.Blocked;
            }
        }

        // A lock cannot be held across an await, hence the two separate lock blocks.
        var stored = await store.AdminPasswordHashAsync(cancellationToken);
        if (stored is not null && password.Length > 0
            && Hasher.VerifyHashedPassword(User, stored, password) != PasswordVerificationResult.Failed)
        {
            return Outcome.SignedIn;
        }

        lock (failures)
        {
            failures.Enqueue(now);
        }

        return Outcome.Wrong;
    }
}
