using System.Globalization;
using System.Text;
using System.Xml;

namespace DrumPractice.MusicXml;

/// <summary>
/// A loaded MusicXML file as a light tree of its elements (comments, processing instructions and
/// layout whitespace are not kept). Loading is offline and bounded: a local file only, no DTD is
/// read, nothing is fetched and no entity is expanded.
/// </summary>
public sealed partial class MusicXmlDocument
{
    /// <summary>Largest file read; a score of several thousand measures stays well below it.</summary>
    public const long MaxFileBytes = 32L * 1024 * 1024;

    /// <summary>Deepest element nesting accepted; MusicXML itself needs fewer than ten levels.</summary>
    public const int MaxDepth = 64;

    private MusicXmlDocument(string fileName, MusicXmlElement root, ReadBudget budget)
    {
        FileName = fileName;
        Root = root;
        Budget = budget;
    }

    /// <summary>What the document's elements were charged; each read takes its own copy of it (<see cref="ReadBudget.ForNextRead"/>).</summary>
    internal ReadBudget Budget { get; }

    public string FileName { get; }

    public MusicXmlElement Root { get; }

    /// <summary>Loads the file at a local path; every failure is a <see cref="MusicXmlException"/>.</summary>
    public static MusicXmlDocument Load(string path)
    {
        if (string.IsNullOrWhiteSpace(path))
            throw new MusicXmlException(path ?? "", "no file name given");
        if (IsUri(path))
            throw new MusicXmlException(path, "only a local file path can be read, not a URI");
        // The file system would refuse such a name with an argument error of its own.
        if (path.AsSpan().IndexOfAny(Path.GetInvalidPathChars()) >= 0)
            throw new MusicXmlException(path, "the file name holds a character no path may hold");

        try
        {
            if (Directory.Exists(path))
                throw new MusicXmlException(path, "is a folder, not a file");
            var info = new FileInfo(path);
            if (!info.Exists)
                throw new MusicXmlException(path, "file not found");
            if (info.Length > MaxFileBytes)
                throw new MusicXmlException(path, string.Create(CultureInfo.InvariantCulture, $"file too large ({info.Length} bytes; at most {MaxFileBytes})"));
            if (info.Length == 0)
                throw new MusicXmlException(path, "file is empty");

            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 64 * 1024);
            Span<byte> head = stackalloc byte[2];
            if (stream.ReadAtLeast(head, 2, throwOnEndOfStream: false) == 2 && head[0] == (byte)'P' && head[1] == (byte)'K')
                throw new MusicXmlException(path, "compressed MusicXML is not supported");
            stream.Position = 0;
            return Parse(path, stream, new ReadBudget(info.Length));
        }
        catch (XmlException e)
        {
            throw new MusicXmlException(path, string.Create(CultureInfo.InvariantCulture, $"not well-formed XML (line {e.LineNumber}, position {e.LinePosition}): {e.Message}"), e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            throw new MusicXmlException(path, $"cannot read the file: {e.Message}", e);
        }
    }

    private static XmlReaderSettings ReaderSettings() => new()
    {
        NameTable = KnownNames(),
        DtdProcessing = DtdProcessing.Ignore,
        XmlResolver = null,
        MaxCharactersInDocument = MaxFileBytes,
        MaxCharactersFromEntities = 1024,
        IgnoreComments = true,
        IgnoreProcessingInstructions = true,
        IgnoreWhitespace = true,
        CloseInput = false,
    };

    /// <summary>The reader settings every load uses, for a plain pass over the same bytes to compare with.</summary>
    public static XmlReaderSettings Settings => ReaderSettings();

    private static MusicXmlDocument Parse(string path, Stream stream, ReadBudget budget)
    {
        using var reader = XmlReader.Create(stream, ReaderSettings());
        var stack = new List<MusicXmlElement>(16);
        MusicXmlElement? root = null;
        // Where the parse is in the first part, to name the measure when the budget runs out.
        bool partSeen = false, inFirstPart = false;
        int measureIndex = -1;
        while (reader.Read())
        {
            switch (reader.NodeType)
            {
                case XmlNodeType.Element:
                {
                    if (stack.Count >= MaxDepth)
                        throw new MusicXmlException(path, string.Create(CultureInfo.InvariantCulture, $"elements nested more than {MaxDepth} deep (line {((IXmlLineInfo)reader).LineNumber})"));
                    string name = reader.Name;
                    if (stack.Count == 1 && name == "part")
                    {
                        inFirstPart = !partSeen;
                        partSeen = true;
                    }
                    else if (stack.Count == 2 && inFirstPart && name == "measure")
                    {
                        measureIndex++;
                    }
                    if (ReadBudget.ChargeOf(name) is > 0 and var charge && !budget.Take(charge))
                    {
                        bool inMeasure = inFirstPart && stack.Count >= 2 && measureIndex >= 0;
                        string? number = !inMeasure ? null : stack.Count == 2 ? reader.GetAttribute("number") : stack[2].Attribute("number");
                        throw OverBudget(path, reader, name, budget, inMeasure ? measureIndex : null, number);
                    }
                    var element = new MusicXmlElement(name, ReadAttributes(reader));
                    if (stack.Count > 0)
                        stack[^1].AddChild(element);
                    else
                        root = element;
                    if (!reader.IsEmptyElement)
                        stack.Add(element);
                    else if (stack.Count == 1)
                        inFirstPart = false;
                    break;
                }
                case XmlNodeType.EndElement:
                    if (stack.Count == 2)
                        inFirstPart = false;
                    stack.RemoveAt(stack.Count - 1);
                    break;
                case XmlNodeType.Text:
                case XmlNodeType.CDATA:
                case XmlNodeType.SignificantWhitespace:
                    if (stack.Count > 0)
                        stack[^1].AddText(reader.Value);
                    break;
                case XmlNodeType.EntityReference:
                    throw new MusicXmlException(path, $"entity reference &{reader.Name}; is not expanded");
            }
        }
        if (root == null)
            throw new MusicXmlException(path, "no root element");
        budget.EndParse();
        return new MusicXmlDocument(path, root, budget);
    }

    private static MusicXmlException OverBudget(string path, XmlReader reader, string name, ReadBudget budget, int? measureIndex, string? measureNumber)
    {
        string what = name switch { "note" or "forward" => "notes", "measure" => "measures", _ => name + " elements" };
        string reason = budget.Reason(what) + string.Create(CultureInfo.InvariantCulture, $", line {((IXmlLineInfo)reader).LineNumber}");
        return measureIndex is { } index
            ? new MusicXmlException(path, index, measureNumber, name, reason)
            : new MusicXmlException(path, reason);
    }

    private static string[] ReadAttributes(XmlReader reader)
    {
        int count = reader.AttributeCount;
        if (count == 0)
            return MusicXmlElement.NoAttributes;
        var pairs = new string[count * 2];
        for (int i = 0; i < count; i++)
        {
            reader.MoveToAttribute(i);
            pairs[2 * i] = reader.Name;
            pairs[2 * i + 1] = reader.Value;
        }
        reader.MoveToElement();
        return pairs;
    }

    // The names the reader looks for, added first so that the names read are these very strings
    // and most comparisons end at the reference test.
    private static readonly string[] knownNames =
    [
        "score-partwise", "work", "work-title", "identification", "creator", "type", "rights", "encoding", "software",
        "defaults", "scaling", "millimeters", "tenths", "page-layout", "page-height", "page-width", "page-margins",
        "left-margin", "right-margin", "top-margin", "bottom-margin", "credit", "page", "credit-type", "credit-words",
        "default-x", "default-y", "justify", "valign", "font-size", "part", "measure", "number", "width", "print",
        "attributes", "barline", "direction", "note", "new-page", "new-system", "system-layout", "system-margins",
        "top-system-distance", "system-distance", "staff-layout", "staff-distance", "divisions", "key", "fifths", "time",
        "beats", "beat-type", "staves", "clef", "sign", "line", "location", "bar-style", "ending", "end-length", "repeat",
        "winged", "direction-type", "size", "beat-unit", "per-minute", "wedge", "words", "octave-shift", "dynamics",
        "voice", "staff", "rest", "pitch", "step", "octave", "alter", "unpitched", "display-step", "display-octave",
        "duration", "stem", "chord", "dot", "grace", "slash", "notations", "slur", "orientation", "tied", "tuplet",
        "bracket", "placement", "ornaments", "tremolo", "articulations", "glissando", "line-type", "accidental", "beam",
        "lyric", "syllabic", "text", "time-modification", "actual-notes", "normal-notes", "normal-type", "metronome",
        "notehead", "backup", "forward", "sound", "tie",
    ];

    private static NameTable KnownNames()
    {
        var table = new NameTable();
        foreach (var name in knownNames)
            table.Add(name);
        return table;
    }

    // "http://host/x.xml", "file:x.xml"; a name with a colon of its own ("take:two.xml") is a file.
    private static bool IsUri(string path) =>
        path.Contains("://", StringComparison.Ordinal) || path.StartsWith("file:", StringComparison.OrdinalIgnoreCase);
}

/// <summary>One element: its name, its attributes as written, its child elements and its text.</summary>
public sealed class MusicXmlElement
{
    internal static readonly string[] NoAttributes = [];
    private readonly string[] attributes;
    private MusicXmlElement[]? children;
    private int childCount;
    private string? text;
    // Text split into many pieces (by comments or CDATA sections) is gathered here rather than
    // by joining strings again and again, which would take time growing with the square of it.
    private StringBuilder? textPieces;
    // Text and elements in document order, kept only for mixed content.
    private List<object>? mixed;

    internal MusicXmlElement(string name, string[] attributes)
    {
        Name = name;
        this.attributes = attributes;
    }

    public string Name { get; }

    public IReadOnlyList<MusicXmlElement> Children =>
        children == null ? Array.Empty<MusicXmlElement>() : new ArraySegment<MusicXmlElement>(children, 0, childCount);

    internal int ChildCount => childCount;

    internal MusicXmlElement Child(int index) => children![index];

    /// <summary>The element's full inner text: its own text and that of every descendant, in document order.</summary>
    public string Text
    {
        get
        {
            if (children == null)
                return OwnText();
            var sb = new StringBuilder();
            AppendText(sb);
            return sb.ToString();
        }
    }

    /// <summary>The value of the named attribute, or null.</summary>
    public string? Attribute(string name)
    {
        var a = attributes;
        for (int i = 0; i < a.Length; i += 2)
        {
            if (a[i] == name)
                return a[i + 1];
        }
        return null;
    }

    /// <summary>The first child element of the name, or null.</summary>
    public MusicXmlElement? Element(string name)
    {
        var c = children;
        if (c == null)
            return null;
        for (int i = 0; i < childCount; i++)
        {
            if (c[i].Name == name)
                return c[i];
        }
        return null;
    }

    /// <summary>Every child element of the name, in document order.</summary>
    public IEnumerable<MusicXmlElement> Elements(string name)
    {
        var c = children;
        if (c == null)
            yield break;
        for (int i = 0; i < childCount; i++)
        {
            if (c[i].Name == name)
                yield return c[i];
        }
    }

    /// <summary>
    /// The first element down a path of child names relative to this one ("work/work-title"); a step
    /// may test an attribute as in "creator[@type='composer']". Null when any step finds nothing.
    /// </summary>
    public MusicXmlElement? Find(string path)
    {
        MusicXmlElement? at = this;
        foreach (var step in path.Split('/'))
        {
            at = at.FindStep(step);
            if (at == null)
                return null;
        }
        return at;
    }

    private MusicXmlElement? FindStep(string step)
    {
        int open = step.IndexOf('[');
        if (open < 0)
            return Element(step);
        // name[@attribute='value']
        string name = step[..open];
        string test = step[(open + 1)..^1];
        int eq = test.IndexOf('=');
        if (!test.StartsWith('@') || eq < 0 || !step.EndsWith(']'))
            throw new ArgumentException($"unsupported path step \"{step}\"", nameof(step));
        string attribute = test[1..eq];
        string value = test[(eq + 1)..].Trim('\'', '"');
        foreach (var c in Children)
        {
            if (c.Name == name && c.Attribute(attribute) == value)
                return c;
        }
        return null;
    }

    internal void AddChild(MusicXmlElement child)
    {
        if (children == null)
        {
            children = new MusicXmlElement[4];
            if (OwnText() is { Length: > 0 } before)
                mixed = [before];
        }
        else if (childCount == children.Length)
        {
            Array.Resize(ref children, childCount * 2);
        }
        children[childCount++] = child;
        mixed?.Add(child);
    }

    internal void AddText(string value)
    {
        if (children == null)
        {
            if (text == null && textPieces == null)
                text = value;
            else
                (textPieces ??= new StringBuilder(text)).Append(value);
            return;
        }
        if (mixed == null)
        {
            mixed = new List<object>(childCount + 1);
            for (int i = 0; i < childCount; i++)
                mixed.Add(children[i]);
        }
        mixed.Add(value);
    }

    private string OwnText()
    {
        if (textPieces != null)
        {
            text = textPieces.ToString();
            textPieces = null;
        }
        return text ?? "";
    }

    private void AppendText(StringBuilder sb)
    {
        if (children == null)
        {
            sb.Append(OwnText());
            return;
        }
        if (mixed == null)
        {
            for (int i = 0; i < childCount; i++)
                children[i].AppendText(sb);
            return;
        }
        foreach (var item in mixed)
        {
            if (item is string s)
                sb.Append(s);
            else
                ((MusicXmlElement)item).AppendText(sb);
        }
    }
}
