/*
 * Wraps a texture's RGBA pixels in a native image header without copying them, has Raylib write a
 * PNG into native memory, and returns a managed copy.
 */
using DrumPractice.Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using Texture = DrumPractice.Engine.Rendering.Texture;

namespace DrumPractice.Engine.RaylibBackend;

/// <summary>PNG through Raylib's stb_image_write, the same export the screenshots use; on the CPU, any thread.</summary>
public sealed unsafe class RaylibImageEncoder : IImageEncoder
{
    public byte[] EncodePng(Texture picture)
    {
        ArgumentNullException.ThrowIfNull(picture);
        RaylibLog.Quiet();
        // The image only borrows these pixels, so they stay pinned through the export and the
        // image itself is not unloaded.
        fixed (byte* pixels = picture.Pixels)
        {
            var image = new Image
            {
                Data = pixels,
                Width = picture.Width,
                Height = picture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            int size = 0;
            // Raylib reads a C string, so the closing zero is needed.
            sbyte* type = stackalloc sbyte[] { (sbyte)'.', (sbyte)'p', (sbyte)'n', (sbyte)'g', 0 };
            byte* data = RL.ExportImageToMemory(image, type, &size);
            if (data == null || size <= 0) throw new ImageEncodeException($"picture {picture.Name} could not be written as PNG");
            try
            {
                return new ReadOnlySpan<byte>(data, size).ToArray();
            }
            finally
            {
                // The garbage collector does not own the export's buffer; it is freed once copied.
                RL.MemFree(data);
            }
        }
    }
}
