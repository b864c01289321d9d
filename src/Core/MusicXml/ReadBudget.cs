using System.Globalization;

namespace DrumPractice.MusicXml;

/// <summary>
/// How much one read may build for the size of its file. Every note, measure, beat and other
/// record the reader makes is charged the bytes its shortest honest writing takes, and together
/// they may not come to more than the file's own size plus a floor. A real score always fits
/// (its notes and measures are written out at length); a small file that claims millions of
/// beats or floods a measure with empty elements fails with a reason before the memory is spent.
/// </summary>
internal sealed class ReadBudget
{
    /// <summary>The shortest note: <c>&lt;note&gt;&lt;rest/&gt;&lt;duration&gt;1&lt;/duration&gt;&lt;/note&gt;</c>; a forward is as long.</summary>
    public const int NoteBytes = 40;

    /// <summary>The shortest measure: <c>&lt;measure number="1"/&gt;</c>.</summary>
    public const int MeasureBytes = 20;

    /// <summary>A direction, barline, attributes or print element, at its shortest.</summary>
    public const int RecordBytes = 10;

    /// <summary>
    /// A beat: the notes or rests that fill it are charged on their own, so a beat is charged
    /// little, but enough that beats carried on through empty measures cannot run away.
    /// </summary>
    public const int BeatBytes = 4;

    /// <summary>What any file may build whatever its size, so that small scores with long bars always read.</summary>
    public const long FloorBytes = 1024 * 1024;

    private long used;

    public ReadBudget(long fileBytes)
    {
        FileBytes = fileBytes;
        Limit = fileBytes + FloorBytes;
    }

    public long FileBytes { get; }

    /// <summary>
    /// A budget for one more read of the same document: charged what its elements were, so that
    /// reading a loaded document again charges its beats afresh instead of twice.
    /// </summary>
    public ReadBudget ForNextRead() => new(FileBytes) { used = parsed };

    // What the parse of the document charged, before any read of it.
    private long parsed;

    /// <summary>Marks the end of the parse: what is charged so far is the document's own.</summary>
    public void EndParse() => parsed = used;

    /// <summary>The most that the records of one read may be charged.</summary>
    public long Limit { get; }

    /// <summary>Charges <paramref name="bytes"/>; false once the read has been charged more than its limit.</summary>
    public bool Take(long bytes)
    {
        used += bytes;
        return used <= Limit;
    }

    /// <summary>What an element of that name is charged, 0 for the elements that make no record of their own.</summary>
    public static int ChargeOf(string name) => name switch
    {
        "note" or "forward" => NoteBytes,
        "measure" => MeasureBytes,
        "direction" or "barline" or "attributes" or "print" => RecordBytes,
        _ => 0,
    };

    public string Reason(string what) =>
        string.Create(CultureInfo.InvariantCulture, $"too many {what} for a file of {FileBytes} bytes (they would take {used} bytes written at their shortest; at most {Limit})");
}
