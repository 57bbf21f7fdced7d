namespace Hookline.Engine;

/// <summary>
/// A texture that cameras render into; the backend owns its pixels. A video player writes its
/// frames in instead (<see cref="SetFrame"/>): the backend copies the newest frame into the target
/// before drawing it.
/// </summary>
public sealed class RenderTexture : Texture
{
    private byte[]? _frame;

    public RenderTexture(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }

    /// <summary>The last frame written, RGBA rows from the top at the texture's size; none before the first and after a release.</summary>
    public byte[]? FramePixels => _frame;

    /// <summary>Bumped by every frame written.</summary>
    public int FrameVersion { get; private set; }

    public void Resize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        _frame = null;
        Version++;
    }

    /// <summary>Writes a picture of exactly the texture's size (a video frame) into the target.</summary>
    public void SetFrame(ReadOnlySpan<byte> rgba)
    {
        var size = Width * Height * 4;
        if (rgba.Length < size)
        {
            throw new ArgumentException("The frame does not match the texture's size.", nameof(rgba));
        }

        if (_frame is null || _frame.Length != size)
        {
            _frame = new byte[size];
        }

        rgba[..size].CopyTo(_frame);
        FrameVersion++;
    }

    /// <summary>Frees what the target holds; it comes back empty when it is next drawn into.</summary>
    public void Release()
    {
        _frame = null;
        FrameVersion++;
        Version++;
    }
}
