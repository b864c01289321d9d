namespace DrumPractice.Engine.Rendering;

public sealed class ImageDecodeException(string message) : Exception(message);

public sealed class ImageEncodeException(string message) : Exception(message);

/// <summary>
/// A picture decoded on the CPU: RGBA bytes, straight alpha, rows from the top.
/// The window host makes its GPU texture on first draw and again after
/// <see cref="Apply"/>; headless nothing is uploaded.
/// </summary>
public sealed class Texture
{
    public Texture(string name, int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException($"picture {name}: size {width} x {height}");
        if (rgba.Length != width * height * 4)
            throw new ArgumentException($"picture {name}: {rgba.Length} bytes for {width} x {height} pixels");
        Name = name;
        Width = width;
        Height = height;
        Pixels = rgba;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }
    /// <summary>Bumped by <see cref="Apply"/>; the renderer re-uploads when it changes.</summary>
    public int Version { get; private set; }
    /// <summary>Smooth scaling (bilinear) rather than nearest pixel.</summary>
    public bool Smooth { get; set; } = true;

    /// <summary>A texture filled with one colour.</summary>
    public static Texture Solid(string name, int width, int height, Color color)
    {
        var pixels = new byte[width * height * 4];
        for (int i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = color.R8; pixels[i + 1] = color.G8; pixels[i + 2] = color.B8; pixels[i + 3] = color.A8;
        }
        return new Texture(name, width, height, pixels);
    }

    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        int i = (y * Width + x) * 4;
        Pixels[i] = c.R8; Pixels[i + 1] = c.G8; Pixels[i + 2] = c.B8; Pixels[i + 3] = c.A8;
    }

    /// <summary>Marks changed pixels for upload.</summary>
    public void Apply() => Version++;

    /// <summary>Frees the GPU copy at the next frame; the pixels stay, and drawing it again uploads it again.</summary>
    public void UnloadGpuCopy()
    {
        if (GpuHandle == null || GpuReleasePending) return;
        GpuReleasePending = true;
        PendingGpuReleases.Add(this);
    }

    internal object? GpuHandle;
    internal int GpuVersion = -1;
    internal bool GpuReleasePending;
    /// <summary>Textures whose GPU copies the renderer frees before its next frame (main thread only).</summary>
    internal static readonly List<Texture> PendingGpuReleases = new();
}

/// <summary>
/// A region of a texture, in pixels from its top-left corner, with the
/// borders (left, bottom, right, top) that a sliced image keeps unscaled.
/// </summary>
public sealed class Sprite(Texture texture, Rect? region = null, System.Numerics.Vector4 border = default)
{
    public Texture Texture { get; } = texture;
    public Rect Region { get; } = region ?? new Rect(0, 0, texture.Width, texture.Height);
    public System.Numerics.Vector4 Border { get; } = border;
    public string Name => Texture.Name;
    public float Width => Region.Width;
    public float Height => Region.Height;

    public static Sprite Of(Texture texture) => new(texture);
}

/// <summary>Decodes PNG and JPG bytes to RGBA on the CPU.</summary>
public interface IImageDecoder
{
    Texture Decode(string name, byte[] data);
}

/// <summary>Encodes a picture's pixels as PNG bytes on the CPU.</summary>
public interface IImageEncoder
{
    byte[] EncodePng(Texture picture);
}
