using StbImageSharp;

namespace Hookline.Engine;

/// <summary>The outcome of decoding image bytes: a texture, or the reason there is none.</summary>
public readonly record struct TextureDecodeResult(Texture2D? Texture, string? Error)
{
    public bool Success => Texture is not null;
}

/// <summary>
/// A picture decoded to RGBA pixels (top row first) and not yet a texture, or the reason it did
/// not decode. Made on any thread; <see cref="Texture2D.FromDecoded"/> turns it into a texture on
/// the main thread.
/// </summary>
public sealed record DecodedPicture(int Width, int Height, byte[]? Rgba, string? Error)
{
    public bool Success => Rgba is not null;
}

/// <summary>RGBA pixels held in memory, top row first; the backend uploads them when drawn.</summary>
public sealed class Texture2D : Texture
{
    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        }

        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    private Texture2D(int width, int height, byte[] pixels)
    {
        Width = width;
        Height = height;
        Pixels = pixels;
        Apply();
    }

    /// <summary>4 bytes per pixel (R, G, B, A), rows from the top.</summary>
    public byte[] Pixels { get; private set; }

    public Color GetPixel(int x, int y)
    {
        var i = Index(x, y);
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        var i = Index(x, y);
        var (r, g, b, a) = c.ToBytes();
        Pixels[i] = r;
        Pixels[i + 1] = g;
        Pixels[i + 2] = b;
        Pixels[i + 3] = a;
    }

    public void Fill(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        for (var i = 0; i < Pixels.Length; i += 4)
        {
            Pixels[i] = r;
            Pixels[i + 1] = g;
            Pixels[i + 2] = b;
            Pixels[i + 3] = a;
        }

        Apply();
    }

    /// <summary>Replaces all pixels with <paramref name="rgba"/> of the given size (for example a video frame).</summary>
    public void SetPixels(byte[] rgba, int width, int height)
    {
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4)
        {
            throw new ArgumentException("Pixel data does not match the size.", nameof(rgba));
        }

        if (Pixels.Length != width * height * 4)
        {
            Pixels = new byte[width * height * 4];
        }

        Buffer.BlockCopy(rgba, 0, Pixels, 0, width * height * 4);
        Width = width;
        Height = height;
        Apply();
    }

    /// <summary>Marks the pixels changed so they are uploaded again.</summary>
    public void Apply() => Version++;

    /// <summary>Largest picture decoded by default: 8192 × 8192 pixels (256 MB of RGBA).</summary>
    public const long DefaultMaxDecodePixels = 8192L * 8192;

    /// <summary>
    /// Decodes PNG or JPEG bytes. Bytes that are not a picture give an error, never an exception;
    /// so does a picture of more than <paramref name="maxPixels"/> pixels, refused from its header
    /// before any memory is taken for it (a small file can name a huge size).
    /// </summary>
    public static TextureDecodeResult Decode(byte[]? bytes, string name = "", long maxPixels = DefaultMaxDecodePixels)
    {
        var picture = DecodePixels(bytes, maxPixels);
        return picture.Success ? new TextureDecodeResult(FromDecoded(picture, name), null) : new TextureDecodeResult(null, picture.Error);
    }

    /// <summary>
    /// The decoding half of <see cref="Decode"/>: pixels only, no engine object, so it may run on
    /// any thread. Never throws.
    /// </summary>
    public static DecodedPicture DecodePixels(byte[]? bytes, long maxPixels = DefaultMaxDecodePixels)
    {
        if (bytes is null || bytes.Length == 0)
        {
            return new DecodedPicture(0, 0, null, "no image data");
        }

        try
        {
            using (var header = new MemoryStream(bytes, writable: false))
            {
                if (ImageInfo.FromStream(header) is { } info && (long)info.Width * info.Height > maxPixels)
                {
                    return new DecodedPicture(0, 0, null, $"the image is {info.Width}x{info.Height} pixels, more than the limit of {maxPixels}");
                }
            }

            var img = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            if (img.Width <= 0 || img.Height <= 0 || img.Data is null || img.Data.Length < img.Width * img.Height * 4)
            {
                return new DecodedPicture(0, 0, null, "image has no pixels");
            }

            return new DecodedPicture(img.Width, img.Height, img.Data, null);
        }
        catch (Exception ex)
        {
            return new DecodedPicture(0, 0, null, $"not a PNG or JPEG image ({ex.Message})");
        }
    }

    /// <summary>A texture of a picture decoded by <see cref="DecodePixels"/> (main thread).</summary>
    /// <param name="takePixels">The texture keeps the decoded array instead of a copy (the caller no longer uses the picture).</param>
    public static Texture2D FromDecoded(DecodedPicture picture, string name = "", bool takePixels = false)
    {
        if (!picture.Success)
        {
            throw new ArgumentException("The picture did not decode: " + picture.Error, nameof(picture));
        }

        var size = picture.Width * picture.Height * 4;
        if (takePixels && picture.Rgba!.Length == size)
        {
            return new Texture2D(picture.Width, picture.Height, picture.Rgba) { Name = name };
        }

        var tex = new Texture2D(picture.Width, picture.Height) { Name = name };
        Buffer.BlockCopy(picture.Rgba!, 0, tex.Pixels, 0, size);
        tex.Apply();
        return tex;
    }

    /// <summary>Replaces this texture's pixels with decoded bytes; false (and a log line) when they do not decode.</summary>
    public bool LoadImage(byte[]? bytes)
    {
        var result = Decode(bytes, Name);
        if (!result.Success)
        {
            Log.Warning($"Could not decode image '{Name}': {result.Error}");
            return false;
        }

        var t = result.Texture!;
        SetPixels(t.Pixels, t.Width, t.Height);
        return true;
    }

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x}, {y}) is outside {Width}×{Height}.");
        }

        return ((y * Width) + x) * 4;
    }
}
