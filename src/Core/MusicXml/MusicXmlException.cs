using System.Globalization;

namespace DrumPractice.MusicXml;

/// <summary>
/// A MusicXML file that cannot be read: it names the file and, where the fault lies inside the
/// score, the measure (its index in the part and its number as written) and the element.
/// </summary>
public class MusicXmlException : Exception
{
    public MusicXmlException(string fileName, string reason, Exception? inner = null)
        : this(fileName, null, null, null, reason, inner)
    {
    }

    public MusicXmlException(string fileName, int? measureIndex, string? measureNumber, string? element, string reason, Exception? inner = null)
        : base(Describe(fileName, measureIndex, measureNumber, element, reason), inner)
    {
        FileName = fileName;
        MeasureIndex = measureIndex;
        MeasureNumber = measureNumber;
        Element = element;
        Reason = reason;
    }

    public string FileName { get; }

    /// <summary>Index of the measure in the part, from 0; null when the fault is outside the measures.</summary>
    public int? MeasureIndex { get; }

    /// <summary>The measure's number attribute as written.</summary>
    public string? MeasureNumber { get; }

    /// <summary>The element (or "element/@attribute") whose value is at fault.</summary>
    public string? Element { get; }

    public string Reason { get; }

    private static string Describe(string fileName, int? measureIndex, string? measureNumber, string? element, string reason)
    {
        var place = new List<string>();
        if (measureIndex != null)
            place.Add(measureNumber != null
                ? string.Create(CultureInfo.InvariantCulture, $"measure {measureIndex} (number \"{measureNumber}\")")
                : string.Create(CultureInfo.InvariantCulture, $"measure {measureIndex}"));
        if (element != null)
            place.Add($"<{element}>");
        return place.Count == 0 ? $"{fileName}: {reason}" : $"{fileName}, {string.Join(", ", place)}: {reason}";
    }
}
