using System.Globalization;
using System.Text.Json;
using System.Xml;
using System.Xml.Linq;
using DrumPractice.MidiFrameWork;
using DrumPractice.MusicXml.Domain;

namespace DrumPractice.MusicXml;

/// <summary>The stored key-value settings the layout settings read and write; the app hands in its own store.</summary>
public interface IKeyValueSettings
{
    /// <summary>The stored text, or null when the key is not stored.</summary>
    string? GetString(string key);

    void SetString(string key, string value);
}

/// <summary>Settings kept in memory only: what the layout uses until the app hands in its store.</summary>
public sealed class MemoryKeyValueSettings : IKeyValueSettings
{
    private readonly Dictionary<string, string> values = new();

    public string? GetString(string key) => values.GetValueOrDefault(key);

    public void SetString(string key, string value) => values[key] = value;
}

/// <summary>
/// The settings of the MusicXML layout: spacings in staff spaces, the note-head places by clef,
/// octave and step, and the drum tables (staff place, head glyph and stem, kit mapping).
/// <see cref="LoadConfig()"/> fills them from the layout settings document delivered with the
/// app and from the stored settings; until then every spacing is 0 and every table empty.
/// </summary>
public static class Config
{
    public const string DeviceOpenKey = "DeviceOpen";
    public const string DrumOctaveKey = "Drum_Octave";
    public const string DrumMappingMidiKey = "Drum_Mapping_Midi";

    public const string Default_Drum_Mapping_Midi =
        "{\"Kick\":\"36\",\"Crash1\":\"49\",\"Crash2\":\"57,52\",\"HiHatC\":\"42,22\",\"HiHatO\":\"46,26\",\"Pedal_Hihat\":\"44\",\"Ride\":\"59\",\"RideBell\":\"51,53\",\"Snare\":\"38\",\"SnareRIM\":\"40\",\"Tom1\":\"48,50\",\"Tom2\":\"45,47\",\"Tom3\":\"43,48\"}";

    private const string DocumentResource = "DrumPractice.MusicXml.LayoutSettings.xml";

    public static string ProgramName = "Pelmarstone";
    public static float note_margin_left;
    public static float note_barline_spacing;
    public static float note_note_spacing;
    public static float clef_margin_left;
    public static float key_margin_left;
    public static float time_margin_left;
    public static float clef_key_spacing;
    public static float clef_time_spacing;
    public static float key_time_spacing;
    public static float clef_key_width_per_size = 1.042f;
    public static float metronome_y;
    public static float direction_octave_shift;
    public static float direction_words;
    public static float slur_padding;
    public static float beam_height;
    public static float stem_width;
    public static float stem_height;
    public static float stem_min_height;
    public static float beam_padding_beam;
    public static float beam_hook_width;
    public static float clef_fontsize_width;
    public static float bar_line_distance;
    public static float PlayTime;
    public static string Study_Content = "songs";
    public static List<Octave_Dic> octavedic = new();

    /// <summary>Staff place of each drum; null where the octave table has no place for it.</summary>
    public static OrderedDictionary<DrumType, Octave_Dic?> Drum_Octave = new();

    public static OrderedDictionary<DrumType, Note_Font> NoteFont_Default = new();
    public static OrderedDictionary<DrumType, Note_Font> NoteFont_Custom = new();
    public static List<Drum_Midi> Drum_Mapping_Midi = new();
    public static bool Device_Open;

    /// <summary>Where the stored settings live; the app sets its own store before loading.</summary>
    public static IKeyValueSettings Settings { get; set; } = new MemoryKeyValueSettings();

    // The spacing keys of the settings document, in the document's order.
    private static readonly (string Key, Action<float> Set)[] spacingKeys =
    [
        ("note-margin-left", v => note_margin_left = v),
        ("note-barline-spacing", v => note_barline_spacing = v),
        ("note-note-spacing", v => note_note_spacing = v),
        ("clef-margin-left", v => clef_margin_left = v),
        ("key-margin-left", v => key_margin_left = v),
        ("time-margin-left", v => time_margin_left = v),
        ("clef-key-spacing", v => clef_key_spacing = v),
        ("clef-time-spacing", v => clef_time_spacing = v),
        ("key-time-spacing", v => key_time_spacing = v),
        ("clef-key-width-per-size", v => clef_key_width_per_size = v),
        ("metronome-y", v => metronome_y = v),
        ("direction-octave-shift", v => direction_octave_shift = v),
        ("direction-words", v => direction_words = v),
        ("slur-padding", v => slur_padding = v),
        ("beam-height", v => beam_height = v),
        ("stem-width", v => stem_width = v),
        ("stem-height", v => stem_height = v),
        ("stem-min-height", v => stem_min_height = v),
        ("beam-padding-beam", v => beam_padding_beam = v),
        ("beam-hook-width", v => beam_hook_width = v),
        ("clef-fontsize-width", v => clef_fontsize_width = v),
        ("bar-line-distance", v => bar_line_distance = v),
    ];

    private static readonly step_data_type[] stepOrder =
        [step_data_type.C, step_data_type.D, step_data_type.E, step_data_type.F, step_data_type.G, step_data_type.A, step_data_type.B];

    private static readonly (DrumType Drum, string Font, StemType Stem)[] defaultFonts =
    [
        (DrumType.BaseDrum, "G", StemType.down),
        (DrumType.Tom1, "G", StemType.up),
        (DrumType.Tom2, "G", StemType.up),
        (DrumType.Tom3, "G", StemType.up),
        (DrumType.Snare, "G", StemType.up),
        (DrumType.SnareBell, "E", StemType.up),
        (DrumType.Crash1, "=", StemType.up),
        (DrumType.Crash2, "E", StemType.up),
        (DrumType.HitHatC, "E", StemType.up),
        (DrumType.HitHatO, "=", StemType.up),
        (DrumType.Ride, ":", StemType.up),
        (DrumType.RideBell, "<", StemType.up),
        (DrumType.Pedal_Hihat, "E", StemType.down),
    ];

    private static readonly (DrumType Drum, int Octave, step_data_type Step)[] defaultPlaces =
    [
        (DrumType.BaseDrum, 3, step_data_type.F),
        (DrumType.Tom1, 4, step_data_type.E),
        (DrumType.Tom2, 4, step_data_type.D),
        (DrumType.Tom3, 3, step_data_type.A),
        (DrumType.Snare, 4, step_data_type.C),
        (DrumType.SnareBell, 4, step_data_type.C),
        (DrumType.Crash1, 4, step_data_type.A),
        (DrumType.Crash2, 4, step_data_type.B),
        (DrumType.HitHatC, 4, step_data_type.G),
        (DrumType.HitHatO, 4, step_data_type.G),
        (DrumType.Ride, 4, step_data_type.F),
        (DrumType.RideBell, 4, step_data_type.F),
        (DrumType.Pedal_Hihat, 3, step_data_type.D),
    ];

    private static readonly (string Key, DrumType Drum)[] mappingKeys =
    [
        ("Kick", DrumType.BaseDrum),
        ("Crash1", DrumType.Crash1),
        ("Crash2", DrumType.Crash2),
        ("HiHatC", DrumType.HitHatC),
        ("HiHatO", DrumType.HitHatO),
        ("Pedal_Hihat", DrumType.Pedal_Hihat),
        ("Ride", DrumType.Ride),
        ("RideBell", DrumType.RideBell),
        ("Snare", DrumType.Snare),
        ("SnareRIM", DrumType.SnareBell),
        ("Tom1", DrumType.Tom1),
        ("Tom2", DrumType.Tom2),
        ("Tom3", DrumType.Tom3),
    ];

    /// <summary>Puts every field back to the value it starts with, as before any load.</summary>
    internal static void Restore()
    {
        ProgramName = "Pelmarstone";
        foreach (var (_, set) in spacingKeys)
            set(0);
        clef_key_width_per_size = 1.042f;
        PlayTime = 0;
        Study_Content = "songs";
        octavedic.Clear();
        Drum_Octave.Clear();
        NoteFont_Default.Clear();
        NoteFont_Custom.Clear();
        Drum_Mapping_Midi.Clear();
        Device_Open = false;
        Settings = new MemoryKeyValueSettings();
    }

    /// <summary>Loads the settings from the layout settings document delivered with the app and from the stored settings.</summary>
    public static void LoadConfig() => LoadConfig(ReadDelivered());

    /// <summary>
    /// Loads the settings from <paramref name="settingsDocument"/> (the text of a "defaults"
    /// document, or null for none) and from the stored settings. The tables are emptied first, so a
    /// second load gives the same tables. Anything malformed is warned about and skipped; a
    /// malformed stored text is left as it is stored, and its defaults are used in its place.
    /// </summary>
    public static void LoadConfig(string? settingsDocument)
    {
        LoadDeviceFlag();
        octavedic.Clear();
        ReadDocument(settingsDocument);

        NoteFont_Default.Clear();
        foreach (var (drum, font, stem) in defaultFonts)
            NoteFont_Default.Add(drum, new Note_Font { font = font, stemtype = stem });
        NoteFont_Custom.Clear();
        foreach (var (drum, font) in NoteFont_Default)
            NoteFont_Custom.Add(drum, new Note_Font { font = font.font, stemtype = font.stemtype });

        Drum_Octave.Clear();
        string? stored = Settings.GetString(DrumOctaveKey);
        if (string.IsNullOrEmpty(stored) || !TryLoadStoredPlaces(stored))
            LoadDefaultPlaces();

        Drum_Mapping_Midi.Clear();
        string? mapping = Settings.GetString(DrumMappingMidiKey);
        if (string.IsNullOrEmpty(mapping))
        {
            mapping = Default_Drum_Mapping_Midi;
            Settings.SetString(DrumMappingMidiKey, mapping);
        }
        Create_Drum_Mapping_Midi(mapping);
    }

    /// <summary>
    /// Appends the drums of a kit mapping text (a JSON object of drum names and comma-separated
    /// MIDI note numbers) to <see cref="Drum_Mapping_Midi"/>, in the drums' fixed order. Text that
    /// is not such an object, or a missing key, takes the default mapping's numbers; a piece that
    /// is not a number is skipped.
    /// </summary>
    public static void Create_Drum_Mapping_Midi(string param)
    {
        Dictionary<string, string?> values = ParseMapping(param, out string? fault) ?? ParseMapping(Default_Drum_Mapping_Midi, out _)!;
        if (fault != null)
            MusicXmlLog.Warning($"The stored kit mapping cannot be read ({fault}); the default mapping is used.");
        Dictionary<string, string?>? defaults = null;
        foreach (var (key, drum) in mappingKeys)
        {
            if (!values.TryGetValue(key, out string? text))
            {
                defaults ??= ParseMapping(Default_Drum_Mapping_Midi, out _)!;
                MusicXmlLog.Warning($"The kit mapping has no \"{key}\"; its default numbers are used.");
                text = defaults[key];
            }
            if (string.IsNullOrEmpty(text))
                continue;
            var entry = new Drum_Midi { drumtype = drum, midievent = new List<int>() };
            foreach (string piece in text.Split(','))
            {
                if (int.TryParse(piece, NumberStyles.Integer, CultureInfo.InvariantCulture, out int number))
                    entry.midievent.Add(number);
                else
                    MusicXmlLog.Warning($"The kit mapping's \"{key}\" holds \"{piece}\", not a MIDI note number; it is skipped.");
            }
            Drum_Mapping_Midi.Add(entry);
        }
    }

    private static Dictionary<string, string?>? ParseMapping(string text, out string? fault)
    {
        fault = null;
        try
        {
            using var json = JsonDocument.Parse(text);
            if (json.RootElement.ValueKind != JsonValueKind.Object)
            {
                fault = "not a JSON object";
                return null;
            }
            var values = new Dictionary<string, string?>();
            foreach (var property in json.RootElement.EnumerateObject())
            {
                values[property.Name] = property.Value.ValueKind switch
                {
                    JsonValueKind.String => property.Value.GetString(),
                    JsonValueKind.Number => property.Value.GetRawText(),
                    JsonValueKind.Null => "",
                    _ => property.Value.GetRawText(),
                };
            }
            return values;
        }
        catch (JsonException e)
        {
            fault = e.Message;
            return null;
        }
    }

    private static void LoadDeviceFlag()
    {
        if (string.IsNullOrEmpty(Settings.GetString(DeviceOpenKey)))
        {
            Device_Open = true;
            Settings.SetString(DeviceOpenKey, "open");
        }
        Device_Open = Settings.GetString(DeviceOpenKey) == "open";
    }

    private static string? ReadDelivered()
    {
        using var stream = typeof(Config).Assembly.GetManifestResourceStream(DocumentResource);
        if (stream == null)
            return null;
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    private static void ReadDocument(string? text)
    {
        if (text == null)
        {
            MusicXmlLog.Warning("There is no layout settings document; the spacings keep their values and the note-place table stays empty.");
            return;
        }
        XElement root;
        try
        {
            root = XDocument.Parse(text).Root!;
        }
        catch (XmlException e)
        {
            MusicXmlLog.Warning($"The layout settings document cannot be read ({e.Message}); the spacings keep their values.");
            return;
        }
        if (root.Name.LocalName != "defaults")
        {
            MusicXmlLog.Warning($"The layout settings document's root is <{root.Name.LocalName}>, not <defaults>; it is not used.");
            return;
        }

        foreach (var (key, set) in spacingKeys)
        {
            if (root.Element(key) is not { } element)
                continue;
            if (TryNumber(element.Value, out float value))
                set(value);
            else
                MusicXmlLog.Warning($"The layout setting <{key}> holds \"{element.Value}\", not a number; it keeps its value.");
        }

        foreach (var clef in root.Elements("octaves").Elements("clef"))
        {
            string? sign = clef.Attribute("type")?.Value;
            if (string.IsNullOrEmpty(sign))
            {
                MusicXmlLog.Warning("A clef of the layout settings has no type; its octaves are skipped.");
                continue;
            }
            sign = sign.ToUpperInvariant();
            foreach (var octave in clef.Elements("octave"))
            {
                string? numberText = octave.Attribute("number")?.Value;
                if (!int.TryParse(numberText, NumberStyles.Integer, CultureInfo.InvariantCulture, out int number))
                {
                    MusicXmlLog.Warning($"An octave of clef {sign} has the number \"{numberText}\"; it is skipped.");
                    continue;
                }
                foreach (var step in stepOrder)
                {
                    if (octave.Element(step.ToString()) is not { } place)
                        continue;
                    if (TryNumber(place.Value, out float sp))
                        octavedic.Add(new Octave_Dic { sign = sign, number = number, type = step, sp_value = sp });
                    else
                        MusicXmlLog.Warning($"Clef {sign}, octave {number}, step {step} holds \"{place.Value}\", not a number; it is skipped.");
                }
            }
        }
    }

    private static void LoadDefaultPlaces()
    {
        foreach (var (drum, octave, step) in defaultPlaces)
        {
            Octave_Dic? place = octavedic.Find(o =>
                o.sign?.ToLowerInvariant() == "percussion" && o.number == octave && o.type == step);
            Drum_Octave.Add(drum, place);
        }
    }

    /// <summary>Reads the stored drum places; false (nothing added) when the text is not a list of places at all.</summary>
    private static bool TryLoadStoredPlaces(string stored)
    {
        List<JsonElement> records;
        try
        {
            using var json = JsonDocument.Parse(stored);
            if (json.RootElement.ValueKind != JsonValueKind.Array)
                throw new JsonException("not a JSON array");
            records = json.RootElement.EnumerateArray().Select(e => e.Clone()).ToList();
        }
        catch (JsonException e)
        {
            MusicXmlLog.Warning($"The stored drum places cannot be read ({e.Message}); the default places are used.");
            return false;
        }

        for (int i = 0; i < records.Count; i++)
        {
            if (ReadPlace(records[i], out var record, out string? fault) is not { } place)
            {
                MusicXmlLog.Warning($"Stored drum place {i} is skipped: {fault}.");
                continue;
            }
            if (!NoteFont_Custom.ContainsKey(record.drumtype))
            {
                MusicXmlLog.Warning($"Stored drum place {i} is skipped: {(int)record.drumtype} is not a drum of the kit.");
                continue;
            }
            if (!Drum_Octave.TryAdd(record.drumtype, place))
            {
                MusicXmlLog.Warning($"Stored drum place {i} is skipped: {record.drumtype} has a place already.");
                continue;
            }
            if (!string.IsNullOrEmpty(record.font))
                NoteFont_Custom[record.drumtype].font = record.font;
        }
        return true;
    }

    private static Octave_Dic? ReadPlace(JsonElement element, out Setting_Octave_Dic record, out string? fault)
    {
        record = new Setting_Octave_Dic();
        fault = null;
        if (element.ValueKind != JsonValueKind.Object)
        {
            fault = "not a JSON object";
            return null;
        }
        if (!element.TryGetProperty(nameof(Setting_Octave_Dic.number), out var number) || !number.TryGetInt32(out int octave))
            fault = "no whole \"number\"";
        else if (!element.TryGetProperty(nameof(Setting_Octave_Dic.type), out var type) || !type.TryGetInt32(out int step)
                 || !Enum.IsDefined((step_data_type)step))
            fault = "no step \"type\" from 0 to 6";
        else if (!element.TryGetProperty(nameof(Setting_Octave_Dic.drumtype), out var drum) || !drum.TryGetInt32(out int drumtype))
            fault = "no whole \"drumtype\"";
        else
        {
            record.number = octave;
            record.type = (step_data_type)step;
            record.drumtype = (DrumType)drumtype;
            record.sp_value = StringProperty(element, nameof(Setting_Octave_Dic.sp_value));
            record.sign = StringProperty(element, nameof(Setting_Octave_Dic.sign));
            record.font = StringProperty(element, nameof(Setting_Octave_Dic.font));
            if (!TryNumber(record.sp_value, out float sp))
                fault = $"\"sp_value\" \"{record.sp_value}\" is not a number";
            else
                return new Octave_Dic { number = octave, type = record.type, sp_value = sp, sign = record.sign };
        }
        return null;
    }

    private static string? StringProperty(JsonElement element, string name) =>
        element.TryGetProperty(name, out var value) ? value.ValueKind switch
        {
            JsonValueKind.String => value.GetString(),
            JsonValueKind.Number => value.GetRawText(),
            _ => null,
        } : null;

    private static bool TryNumber(string? text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);
}

/// <summary>Where a note head of one clef, octave and step sits: staff spaces from the top staff line.</summary>
public class Octave_Dic
{
    public int number { get; set; }
    public step_data_type type { get; set; }
    public float sp_value { get; set; }
    public string? sign { get; set; }
}

/// <summary>The stored form of one drum's place and head glyph; the JSON keys are these names.</summary>
public class Setting_Octave_Dic
{
    public int number { get; set; }
    public step_data_type type { get; set; }
    public string? sp_value { get; set; }
    public string? sign { get; set; }
    public DrumType drumtype { get; set; }
    public string? font { get; set; }
}

/// <summary>The head glyph of one drum in the notation font, with its stem direction.</summary>
public class Note_Font
{
    public string? font { get; set; }
    public StemType stemtype { get; set; }

    /// <summary>How far the glyph is drawn off the head's place, by glyph and stem.</summary>
    public float d_y => font switch
    {
        "," => 12.7f,
        "/" => -1.56f,
        "*" => -4f,
        "<" or ":" => -17f,
        "E" => stemtype == StemType.up ? 9.8f : -9.8f,
        "G" => stemtype == StemType.up ? 0f : -7.3f,
        _ => 0f,
    };
}

/// <summary>One drum of the kit mapping with the MIDI note numbers that stand for it.</summary>
public class Drum_Midi
{
    public DrumType drumtype { get; set; }
    public List<int>? midievent { get; set; }

    public string midi_str() => midievent == null ? "" : string.Join(",", midievent.Select(n => n.ToString(CultureInfo.InvariantCulture)));
}
