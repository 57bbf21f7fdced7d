namespace Hookline.Engine;

/// <summary>What a routine yields to wait for a <see cref="WebRequest"/>.</summary>
public sealed class WebRequestAsyncOperation : AsyncOperation
{
    internal WebRequestAsyncOperation(WebRequest request) => WebRequest = request;

    public WebRequest WebRequest { get; }

    internal void Complete() => Finish();
}
