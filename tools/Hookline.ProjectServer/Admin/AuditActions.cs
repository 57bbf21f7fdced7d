/*
 * Gives the audit log a fixed English phrase for each kind of act; the phrases are compile-time
 * constants, so another assembly that uses one keeps its old text until it is rebuilt.
 */
namespace Hookline.ProjectServer.Admin;

/// <summary>What the audit log calls each thing a person does.</summary>
public static class AuditActions
{
    public const string SignIn = "Signed in";
    public const string SignInFailed = "Sign-in failed";
    public const string SignOut = "Signed out";
    public const string Upload = "Uploaded";
    public const string Export = "Exported";
    public const string Invite = "Invited";
    public const string Joined = "Joined";
    public const string Revoke = "Revoked";
    public const string Role = "Changed role";
    public const string Restore = "Restored";
    public const string PasswordFromStart = "Password set at start";
}
