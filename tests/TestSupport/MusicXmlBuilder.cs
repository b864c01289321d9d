/*
 * Assembles a MusicXML document as plain text, by string appends and not through an XML library,
 * so nothing checks that the result is well formed. The document-level builder gathers prolog,
 * title, header and parts, and joins them only when the text is asked for. Each measure is filled
 * by a callback on a fresh measure-level builder, whose text is then wrapped in a measure element
 * and added to the last part. Calls return the builder for chaining, and the order of calls inside
 * a measure is the order of the elements written. Apart from titles and words, string arguments go
 * in unescaped, so callers must pass valid XML.
 */
using System.Globalization;
using System.Text;

namespace DrumPractice.TestSupport;

/// <summary>
/// Builds MusicXML score-partwise text for tests and benchmarks: a header, one part of measures
/// and, inside a measure, attributes, directions, notes, backups and any raw fragment. Numbers
/// are written with the invariant culture. <see cref="WriteTo"/> puts the text in a file.
/// </summary>
public sealed class MusicXmlBuilder
{
    private readonly StringBuilder header = new();
    /// <summary>
    /// Runs parallel to measureCounts: both start with one entry, so measures can be added without
    /// calling NextPart, and both must grow together because the last entry of each is the current
    /// part.
    /// </summary>
    private readonly List<StringBuilder> parts = [new StringBuilder()];
    /// <summary>
    /// Measures added so far to each part; it supplies the default measure numbers.
    /// </summary>
    private readonly List<int> measureCounts = [0];
    private string root = "score-partwise";
    private string prolog = "<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n";
    private string? title;

    public MusicXmlBuilder Title(string text)
    {
        title = text;
        return this;
    }

    /// <summary>Text placed before the root element (after the XML declaration), such as a DOCTYPE.</summary>
    public MusicXmlBuilder Prolog(string text)
    {
        prolog += text + "\n";
        return this;
    }

    /// <summary>
    /// The name goes into both the opening and the closing tag, so a document with another root
    /// still has matching tags.
    /// </summary>
    public MusicXmlBuilder Root(string name)
    {
        root = name;
        return this;
    }

    /// <summary>A fragment of the header: identification, defaults, credits.</summary>
    public MusicXmlBuilder Header(string fragment)
    {
        header.Append(fragment).Append('\n');
        return this;
    }

    /// <summary>Starts a further part; the measures after it go into that part.</summary>
    public MusicXmlBuilder NextPart()
    {
        // Numbering starts again at 1, since the new part gets its own zero count.
        parts.Add(new StringBuilder());
        measureCounts.Add(0);
        return this;
    }

    /// <summary>
    /// Without an explicit number, the measure takes its position in the part: the first call finds
    /// a count of 0 and writes "1". An explicit number still advances the count, so a pickup given
    /// as "0" is followed by a measure numbered "2". The attributes text is placed as is inside the
    /// opening tag.
    /// </summary>
    public MusicXmlBuilder Measure(Action<MeasureBuilder> fill, string? number = null, string? attributes = null)
    {
        var current = parts[^1];
        int count = measureCounts[^1]++;
        var m = new MeasureBuilder();
        fill(m);
        current.Append("<measure number=\"").Append(number ?? (count + 1).ToString(CultureInfo.InvariantCulture)).Append('"');
        if (attributes != null)
            current.Append(' ').Append(attributes);
        current.Append(">\n").Append(m.Text).Append("</measure>\n");
        return this;
    }

    /// <summary>A measure written exactly as given.</summary>
    public MusicXmlBuilder RawMeasure(string xml)
    {
        parts[^1].Append(xml).Append('\n');
        // One call counts as one measure whatever the fragment holds, so that a following Measure
        // gets the next number.
        measureCounts[^1]++;
        return this;
    }

    /// <summary>
    /// Reads the gathered state without changing it, so it can be called repeatedly and between
    /// additions. The part-list and the parts are numbered by the same index, which keeps their ids
    /// paired: P1, P2 and so on.
    /// </summary>
    public override string ToString()
    {
        var sb = new StringBuilder(prolog);
        sb.Append('<').Append(root).Append(" version=\"4.0\">\n");
        if (title != null)
            sb.Append("<work><work-title>").Append(Escape(title)).Append("</work-title></work>\n");
        sb.Append(header);
        sb.Append("<part-list>");
        for (int i = 0; i < parts.Count; i++)
            sb.Append("<score-part id=\"P").Append(i + 1).Append("\"><part-name>Drums</part-name></score-part>");
        sb.Append("</part-list>\n");
        for (int i = 0; i < parts.Count; i++)
            sb.Append("<part id=\"P").Append(i + 1).Append("\">\n").Append(parts[i]).Append("</part>\n");
        sb.Append("</").Append(root).Append(">\n");
        return sb.ToString();
    }

    /// <summary>Writes the text (UTF-8) into <paramref name="folder"/> and returns the file's path.</summary>
    public string WriteTo(string folder, string name = "score.xml")
    {
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, name);
        // An existing file of that name is overwritten. The encoding is created without a byte
        // order mark, so the file starts directly with the prolog.
        File.WriteAllText(path, ToString(), new UTF8Encoding(false));
        return path;
    }

    /// <summary>
    /// The ampersand must be replaced first: "a&lt;b" becomes "a&amp;lt;b", while replacing it last
    /// would turn that into "a&amp;amp;lt;b".
    /// </summary>
    public static string Escape(string text) =>
        text.Replace("&", "&amp;").Replace("<", "&lt;").Replace(">", "&gt;").Replace("\"", "&quot;");
}

/// <summary>The contents of one measure, in the order they are added.</summary>
public sealed class MeasureBuilder
{
    private readonly StringBuilder sb = new();

    internal string Text => sb.ToString();

    /// <summary>
    /// Keeps a point as the decimal separator on every machine, so 92.5 is never written as "92,5".
    /// </summary>
    private static string N(double v) => v.ToString(CultureInfo.InvariantCulture);

    public MeasureBuilder Raw(string fragment)
    {
        sb.Append(fragment).Append('\n');
        return this;
    }

    /// <summary>An attributes element; <paramref name="clef"/> is a sign such as "percussion" or "G".</summary>
    public MeasureBuilder Attributes(int? divisions = null, string? beats = null, int? beatType = null,
        string? clef = null, int? staves = null, int? fifths = null)
    {
        // The children follow the order the MusicXML schema asks for: divisions, key, time,
        // staves, clef. A null argument leaves its element out, and the time element appears if
        // either of its halves is given.
        sb.Append("<attributes>");
        if (divisions != null) sb.Append("<divisions>").Append(divisions.Value).Append("</divisions>");
        if (fifths != null) sb.Append("<key><fifths>").Append(fifths.Value).Append("</fifths></key>");
        if (beats != null || beatType != null)
        {
            sb.Append("<time>");
            if (beats != null) sb.Append("<beats>").Append(beats).Append("</beats>");
            if (beatType != null) sb.Append("<beat-type>").Append(beatType.Value).Append("</beat-type>");
            sb.Append("</time>");
        }
        if (staves != null) sb.Append("<staves>").Append(staves.Value).Append("</staves>");
        if (clef != null) sb.Append("<clef><sign>").Append(clef).Append("</sign>").Append(clef == "percussion" ? "" : "<line>2</line>").Append("</clef>");
        sb.Append("</attributes>\n");
        return this;
    }

    public MeasureBuilder Time(int beats, int beatType, int? divisions = null) =>
        Attributes(divisions: divisions, beats: beats.ToString(CultureInfo.InvariantCulture), beatType: beatType);

    /// <summary>A direction whose direction-type holds <paramref name="typeContent"/>; <paramref name="extra"/> follows the direction-type (voice, staff, sound).</summary>
    public MeasureBuilder Direction(string typeContent, string? extra = null)
    {
        sb.Append("<direction><direction-type>").Append(typeContent).Append("</direction-type>");
        if (extra != null) sb.Append(extra);
        sb.Append("</direction>\n");
        return this;
    }

    /// <summary>
    /// The same number goes into the printed mark and the sound element that sets playback tempo.
    /// </summary>
    public MeasureBuilder Metronome(double perMinute, string beatUnit = "quarter") =>
        Direction($"<metronome><beat-unit>{beatUnit}</beat-unit><per-minute>{N(perMinute)}</per-minute></metronome>",
            $"<sound tempo=\"{N(perMinute)}\"/>");

    public MeasureBuilder Words(string text) => Direction($"<words>{MusicXmlBuilder.Escape(text)}</words>");

    /// <summary>
    /// The mark becomes an element name, so "ff" writes &lt;ff/&gt;.
    /// </summary>
    public MeasureBuilder Dynamics(string mark) => Direction($"<dynamics><{mark}/></dynamics>");

    public MeasureBuilder Wedge(string type, double? defaultY = null) =>
        Direction(defaultY == null ? $"<wedge type=\"{type}\"/>" : $"<wedge type=\"{type}\" default-y=\"{N(defaultY.Value)}\"/>");

    public MeasureBuilder OctaveShift(string type, int size = 8) => Direction($"<octave-shift type=\"{type}\" size=\"{size}\"/>");

    /// <summary>
    /// A pitched note. <paramref name="inner"/> is placed after the staff (beams, notations, lyrics...),
    /// <paramref name="attributes"/> on the note element itself.
    /// </summary>
    public MeasureBuilder Note(string step = "C", int octave = 4, int duration = 1, int? voice = 1, string? type = "quarter",
        bool chord = false, int? staff = null, string? stem = null, string? inner = null, string? attributes = null)
    {
        // The chord element has to come before the pitch. It makes the note share the preceding
        // note's onset, so the first note of a chord is written without it.
        sb.Append("<note").Append(attributes == null ? "" : " " + attributes).Append('>');
        if (chord) sb.Append("<chord/>");
        sb.Append("<pitch><step>").Append(step).Append("</step><octave>").Append(octave).Append("</octave></pitch>");
        Tail(duration, voice, type, stem, staff, inner);
        return this;
    }

    /// <summary>An unpitched drum note at a display position, with an optional notehead such as "x".</summary>
    public MeasureBuilder Drum(string step, int octave, int duration = 1, int? voice = 1, string? type = "quarter",
        bool chord = false, string? notehead = null, int? staff = null, string? stem = null, string? inner = null)
    {
        sb.Append("<note>");
        if (chord) sb.Append("<chord/>");
        sb.Append("<unpitched><display-step>").Append(step).Append("</display-step><display-octave>").Append(octave)
          .Append("</display-octave></unpitched>");
        // The tail is spelled out here because the notehead belongs between stem and staff, a
        // place the shared Tail has no slot for.
        sb.Append("<duration>").Append(duration).Append("</duration>");
        if (voice != null) sb.Append("<voice>").Append(voice.Value).Append("</voice>");
        if (type != null) sb.Append("<type>").Append(type).Append("</type>");
        if (stem != null) sb.Append("<stem>").Append(stem).Append("</stem>");
        if (notehead != null) sb.Append("<notehead>").Append(notehead).Append("</notehead>");
        if (staff != null) sb.Append("<staff>").Append(staff.Value).Append("</staff>");
        if (inner != null) sb.Append(inner);
        sb.Append("</note>\n");
        return this;
    }

    public MeasureBuilder Rest(int duration = 1, int? voice = 1, string? type = "quarter", int? staff = null)
    {
        sb.Append("<note><rest/>");
        Tail(duration, voice, type, null, staff, null);
        return this;
    }

    /// <summary>
    /// Moves the writing position back by a duration in divisions. With one division per quarter,
    /// four quarters followed by Backup(4) let a second voice start at the beginning of the bar.
    /// </summary>
    public MeasureBuilder Backup(int duration)
    {
        sb.Append("<backup><duration>").Append(duration).Append("</duration></backup>\n");
        return this;
    }

    public MeasureBuilder Barline(string? location = null, string? style = null, string? inner = null)
    {
        sb.Append("<barline").Append(location == null ? "" : $" location=\"{location}\"").Append('>');
        if (style != null) sb.Append("<bar-style>").Append(style).Append("</bar-style>");
        if (inner != null) sb.Append(inner);
        sb.Append("</barline>\n");
        return this;
    }

    public MeasureBuilder Print(string attributes, string? inner = null)
    {
        // A null inner appends nothing, leaving an empty print element.
        sb.Append("<print ").Append(attributes).Append('>').Append(inner).Append("</print>\n");
        return this;
    }

    /// <summary>
    /// Finishes a note element that the caller has opened and given its pitch or rest, including
    /// the closing tag. The order is the schema's, so inner can only hold what may follow staff.
    /// </summary>
    private void Tail(int duration, int? voice, string? type, string? stem, int? staff, string? inner)
    {
        sb.Append("<duration>").Append(duration).Append("</duration>");
        if (voice != null) sb.Append("<voice>").Append(voice.Value).Append("</voice>");
        if (type != null) sb.Append("<type>").Append(type).Append("</type>");
        if (stem != null) sb.Append("<stem>").Append(stem).Append("</stem>");
        if (staff != null) sb.Append("<staff>").Append(staff.Value).Append("</staff>");
        if (inner != null) sb.Append(inner);
        sb.Append("</note>\n");
    }
}
