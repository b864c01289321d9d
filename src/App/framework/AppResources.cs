using System.Numerics;
using DrumPractice.Engine;
using DrumPractice.Engine.Audio;
using DrumPractice.Engine.Rendering;

namespace DrumPractice.App.Framework;

/// <summary>
/// Pictures ("Images/...") and sounds ("AndioClips/...") from the Resources
/// folder beside the app, by path without extension, as the templates and
/// the sound player ask for them.
/// </summary>
public static class AppResources
{
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "Resources");

    /// <summary>The nine-slice borders of the theme's stretchable pictures, in pixels.</summary>
    static readonly Dictionary<string, float> SliceBorders = new()
    {
        [Theme.RoundRect] = Theme.CornerRadius,
        [Theme.RoundRectOutline] = Theme.CornerRadius,
        [Theme.Shadow] = 48,
        ["Images/FunModeGame/PadMark"] = Theme.CornerRadius,
    };

    public static void AddLoaders(Scene scene, IImageDecoder images, AudioSystem? audio, IImageEncoder? encoder = null)
    {
        scene.ImageDecoder = images;
        if (encoder != null) scene.ImageEncoder = encoder;
        scene.Resources.AddLoader<Texture>(path =>
            FindFile(path, ".png", ".jpg") is { } file ? images.Decode(path, File.ReadAllBytes(file)) : null);
        scene.Resources.AddLoader<Sprite>(path =>
        {
            var texture = scene.Resources.Load<Texture>(path);
            if (texture == null) return null;
            var border = SliceBorders.TryGetValue(path, out var b) ? new Vector4(b) : Vector4.Zero;
            return new Sprite(texture, null, border);
        });
        if (audio != null)
            scene.Resources.AddLoader<AudioClip>(path =>
                FindFile(path, ".wav", ".ogg", ".mp3") is { } file ? audio.LoadClip(file) : null);
    }

    static string? FindFile(string path, params string[] extensions)
    {
        foreach (var extension in extensions)
        {
            var file = Path.Combine(Folder, path + extension);
            if (File.Exists(file)) return file;
        }
        return null;
    }
}
