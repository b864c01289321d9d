using System.Numerics;

namespace DrumPractice.MusicXml;

/// <summary>
/// A drawn piece the measure layout makes for a slur or tie that goes on to the next line: a
/// label piece of the notation font, or a band whose curve component fills its mesh.
/// </summary>
public interface IScorePiece : ISceneNode
{
    /// <summary>Hangs the piece under <paramref name="parent"/>, keeping its local coordinates.</summary>
    void SetParent(ISceneNode parent);

    void SetText(string text);

    void SetFontSize(float size);

    void SetLocalPosition(Vector3 position);

    /// <summary>Rotation about the z axis, in degrees.</summary>
    void SetRotation(float degrees);

    /// <summary>The curve component of a band piece; null on a label piece.</summary>
    Slur_Tied_Bezier? Curve { get; }
}

/// <summary>Makes scene pieces from their templates by resource path; null when the path names no scene object.</summary>
public interface IScoreScene
{
    IScorePiece? Instantiate(string templatePath);
}

/// <summary>The scene the measure layout puts its pieces in; the page view sets it.</summary>
public static class ScoreScene
{
    public const string SlurUp = "UIPrefab/Score/slur_up";
    public const string SlurDown = "UIPrefab/Score/slur_down";
    public const string TieUp = "UIPrefab/Score/tie_up";
    public const string TieDown = "UIPrefab/Score/tie_down";
    public const string SlurTiedBand = "UIPrefab/Score/Slur&Tied";

    public static IScoreScene? Current { get; set; }
}

/// <summary>A symbol of a measure that cannot be placed: names the measure and the symbol.</summary>
public class MusicXmlLayoutException : Exception
{
    public MusicXmlLayoutException(int measure, string symbol, string reason)
        : base($"measure {measure}, {symbol}: {reason}")
    {
        MeasureNumber = measure;
        Symbol = symbol;
        Reason = reason;
    }

    public int MeasureNumber { get; }
    public string Symbol { get; }
    public string Reason { get; }
}
