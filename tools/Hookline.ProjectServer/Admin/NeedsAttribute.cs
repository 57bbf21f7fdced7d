namespace Hookline.ProjectServer.Admin;

/// <summary>
/// The least role a page (on its class) or one of its handlers may be used with. Without it a
/// page may be read by every role and changed by editors and owners.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Method)]
public sealed class NeedsAttribute(AdminRole role) : Attribute
{
    public AdminRole Role { get; } = role;
}
