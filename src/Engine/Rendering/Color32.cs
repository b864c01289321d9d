namespace DrumPractice.Engine.Rendering;

/// <summary>A colour in four 8-bit channels, as meshes carry it.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A)
{
    /// <summary>Each channel clamped to 0..1, times 255, rounded to the nearest (halves to even); NaN gives 0.</summary>
    public static Color32 From(Color c) => new(Channel(c.R), Channel(c.G), Channel(c.B), Channel(c.A));

    public Color ToColor() => Color.FromBytes(R, G, B, A);

    static byte Channel(float v) => float.IsNaN(v) ? (byte)0 : (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f, MidpointRounding.ToEven);
}
