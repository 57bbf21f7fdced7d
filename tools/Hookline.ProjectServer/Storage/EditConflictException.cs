namespace Hookline.ProjectServer.Storage;

/// <summary>An edit made from data read at a version that is no longer the stored one; nothing was written.</summary>
public sealed class EditConflictException : Exception
{
    public EditConflictException()
    {
    }

    public EditConflictException(string message)
        : base(message)
    {
    }

    public EditConflictException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
