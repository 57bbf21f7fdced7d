/*
 * Carries a message text, possibly null, together with its failure flag.
 */
namespace Hookline.ProjectServer.Pages.Admin;

public sealed record AdminPageMessage(string? Text, bool Failed);
