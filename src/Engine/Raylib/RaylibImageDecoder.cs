/*
 * Turns encoded picture bytes into an RGBA Texture held in managed memory. The leading bytes, not
 * the name, choose the format; the native image is then converted, copied and released.
 */
using DrumPractice.Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using Texture = DrumPractice.Engine.Rendering.Texture;

namespace DrumPractice.Engine.RaylibBackend;

/// <summary>PNG and JPG through Raylib's stb_image, on the CPU (no window needed).</summary>
public sealed unsafe class RaylibImageDecoder : IImageDecoder
{
    public Texture Decode(string name, byte[] data)
    {
        string type = Sniff(data) ?? throw new ImageDecodeException($"picture {name} is neither PNG nor JPG");
        RaylibLog.Quiet();
        var image = RL.LoadImageFromMemory(type, data);
        if (!RL.IsImageValid(image)) throw new ImageDecodeException($"picture {name} could not be decoded as {type[1..].ToUpperInvariant()}");
        try
        {
            // The copy below counts on four bytes per pixel: a 10x10 RGB picture holds only 300
            // bytes, while 400 are read.
            RL.ImageFormat(&image, PixelFormat.UncompressedR8G8B8A8);
            var pixels = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, pixels.Length).CopyTo(pixels);
            return new Texture(name, image.Width, image.Height, pixels);
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    static string? Sniff(byte[] data)
    {
        // The length tests come first, so short or empty data yields null, which Decode turns into
        // an exception.
        if (data.Length >= 8 && data[0] == 0x89 && data[1] == 'P' && data[2] == 'N' && data[3] == 'G') return ".png";
        if (data.Length >= 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF) return ".jpg";
        return null;
    }
}
