/*
 * Checks that RaylibImageDecoder turns JPEG and PNG bytes into a texture of the right size and
 * colours, and that it rejects unusable data with an ImageDecodeException. The pictures are
 * embedded as Base64 text, so the tests need no files on disk.
 */
using DrumPractice.Engine.RaylibBackend;
using DrumPractice.Engine.Rendering;

namespace DrumPractice.Engine.Tests.UI;

public class ImageDecodeTests
{
    // 16 x 8 pixels, red (230, 41, 55) on the left half and blue (0, 121, 241) on the right, as a baseline JPEG (written by stb's encoder).
    const string RedBlueJpeg = "/9j/4AAQSkZJRgABAQAAAQABAAD/2wCEAAMCAgMCAgMDAwMEAwMEBQgFBQQEBQoHBwYIDAoMDAsKCwsNDhIQDQ4RDgsLEBYQERMUFRUVDA8XGBYUGBIUFRQBAwQEBQQFCQUFCRQNCw0UFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFP/AABEIAAgAEAMBIgACEQEDEQH/xAGiAAABBQEBAQEBAQAAAAAAAAAAAQIDBAUGBwgJCgsQAAIBAwMCBAMFBQQEAAABfQECAwAEEQUSITFBBhNRYQcicRQygZGhCCNCscEVUtHwJDNicoIJChYXGBkaJSYnKCkqNDU2Nzg5OkNERUZHSElKU1RVVldYWVpjZGVmZ2hpanN0dXZ3eHl6g4SFhoeIiYqSk5SVlpeYmZqio6Slpqeoqaqys7S1tre4ubrCw8TFxsfIycrS09TV1tfY2drh4uPk5ebn6Onq8fLz9PX29/j5+gEAAwEBAQEBAQEBAQAAAAAAAAECAwQFBgcICQoLEQACAQIEBAMEBwUEBAABAncAAQIDEQQFITEGEkFRB2FxEyIygQgUQpGhscEJIzNS8BVictEKFiQ04SXxFxgZGiYnKCkqNTY3ODk6Q0RFRkdISUpTVFVWV1hZWmNkZWZnaGlqc3R1dnd4eXqCg4SFhoeIiYqSk5SVlpeYmZqio6Slpqeoqaqys7S1tre4ubrCw8TFxsfIycrS09TV1tfY2dri4+Tl5ufo6ery8/T19vf4+fr/2gAMAwEAAhEDEQA/APMqbTqbX6V4Qf8AMf8A9w//AHIe/wDSU/5lH/cf/wBwn//Z";

    /// <summary>
    /// JPEG is lossy, so the colours are checked against bounds: red 230 / 255 is about 0.90 and
    /// its blue 55 / 255 about 0.22, inside the limits of 0.8 and 0.3.
    /// </summary>
    [Fact]
    public void A_JPEG_decodes_to_RGBA_rows_from_the_top()
    {
        var t = new RaylibImageDecoder().Decode("cover.jpg", Convert.FromBase64String(RedBlueJpeg));
        Assert.Equal((16, 8), (t.Width, t.Height));
        // Both samples lie well away from the colour edge at x = 8, where compression could mix
        // the halves.
        var left = t.GetPixel(2, 4);
        var right = t.GetPixel(13, 4);
        Assert.True(left.R > 0.8f && left.B < 0.3f, $"left {left}");
        Assert.True(right.B > 0.8f && right.R < 0.2f, $"right {right}");
        // JPEG stores no alpha, so the decoder has to supply full opacity.
        Assert.Equal(1f, left.A);
    }

    /// <summary>
    /// PNG is lossless, so the pixels can be compared exactly.
    /// </summary>
    [Fact]
    public void A_PNG_keeps_its_pixels_and_alpha()
    {
        // Two pixels, red then blue, written in the test.
        var png = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAIAAAABCAYAAAD0In+KAAAADklEQVR4nGP4z8AAQv8BD/kD/YURmXYAAAAASUVORK5CYII=");
        var t = new RaylibImageDecoder().Decode("dot.png", png);
        Assert.Equal((2, 1), (t.Width, t.Height));
        Assert.Equal(Color.Red, t.GetPixel(0, 0));
        Assert.Equal(Color.Blue, t.GetPixel(1, 0));
    }

    /// <summary>
    /// The rows cover data with no known signature, a full PNG signature with almost nothing after
    /// it, and a JPEG start that breaks off. The name passed in has no extension, so the format
    /// named in the message has to come from the bytes.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 }, "neither PNG nor JPG")]
    [InlineData(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0 }, "could not be decoded as PNG")]
    [InlineData(new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0, 16 }, "could not be decoded as JPG")]
    public void A_bad_picture_is_refused_with_its_name(byte[] data, string expected)
    {
        var e = Assert.Throws<ImageDecodeException>(() => new RaylibImageDecoder().Decode("cover", data));
        // The message must carry the caller's name for the picture, so that a user can tell which
        // one failed.
        Assert.Contains("cover", e.Message);
        Assert.Contains(expected, e.Message);
    }
}
