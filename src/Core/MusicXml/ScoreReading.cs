/*
 * Builds the parts of a score from a parsed document: identification, defaults, credits and the
 * part with its measures. ReadPart walks the measures, and ReadMeasure hands each child to its
 * reader in document order, which matters because directions leave state in fields for the notes
 * that follow. Some of that state is reset per measure; slurs, ties, the page and the time
 * signature carry on to the next. Numbers go through small helpers that either throw a fault
 * naming the place or log a warning and go on. The counters are not reset between reads, so one
 * instance serves one read of a part.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using DrumPractice.MusicXml.Domain;

namespace DrumPractice.MusicXml;

/// <summary>
/// One read of a document into a score: the header steps, the part with its measures and the
/// state carried from directions to the notes after them. Every fault names its place.
/// </summary>
internal sealed partial class ScoreReading
{
    /// <summary>More beats than any real time signature has; a larger count is a fault, not a measure to fill.</summary>
    internal const int MaxBeats = 4096;

    private readonly MusicXmlDocument document;
    /// <summary>
    /// Receives the software name and the divisions while reading; the other results are returned
    /// to the caller.
    /// </summary>
    private readonly Score target;

    // Where the reader is, for the messages of faults.
    private int? measureIndex;
    /// <summary>
    /// The number attribute as written, since it need not be a whole number; null outside a measure
    /// or when the attribute is missing.
    /// </summary>
    private string? measureNumberText;

    // Kept across measures.
    private readonly List<Tie_Container> tieContainers = new();
    /// <summary>
    /// Number of the current tie group; AddTieContainer raises it.
    /// </summary>
    private int tieCounter;
    /// <summary>
    /// True between a slur start and the next stop. slurStart keeps its note after the stop, so
    /// this flag decides whether a stop may link.
    /// </summary>
    private bool slurOpen;
    private Note? slurStart;
    /// <summary>
    /// Page of the measure being read, counted from 0 and raised by each new-page print.
    /// </summary>
    private int pageCounter;
    /// <summary>
    /// The time signature in force; null until the first one is read.
    /// </summary>
    private Times? lastTime;
    private int measureCount;

    // Measure state: reset at the start of every measure.
    private bool pendingWedgeStart;
    /// <summary>
    /// Set by a wedge stop until the next note gives it a position.
    /// </summary>
    private bool pendingWedgeStop;
    /// <summary>
    /// True from an octave shift until a note is linked to it, while octaveUp and octaveDown stay
    /// set until the shift stops or the measure ends.
    /// </summary>
    private bool octaveActive;
    private bool octaveUp;
    private bool octaveDown;
    /// <summary>
    /// Text waiting for the next note; empty means that none waits.
    /// </summary>
    private string pendingWords = "";
    private string pendingDynamics = "";
    /// <summary>
    /// The latest note of any kind, which an octave-shift stop links to.
    /// </summary>
    private Note? lastNote;
    /// <summary>
    /// The latest note that is not a chord member; chord members copy its stem.
    /// </summary>
    private Note? lastPlainNote;
    /// <summary>
    /// The latest note whose voice is not 0; chord members copy its voice.
    /// </summary>
    private Note? lastVoicedNote;
    private readonly DirectionFinder directionFinder = new();

    public ScoreReading(MusicXmlDocument document, Score target)
    {
        this.document = document ?? throw new ArgumentNullException(nameof(document));
        this.target = target;
    }

    private MusicXmlElement Root => document.Root;

    /// <summary>
    /// For callers that want an error for another kind of document; the Read methods themselves
    /// just return null or an empty list for it.
    /// </summary>
    public void RequireScorePartwise()
    {
        if (Root.Name != "score-partwise")
            throw new MusicXmlException(document.FileName, $"not a score-partwise document (root element <{Root.Name}>)");
    }

    private bool IsScorePartwise => Root.Name == "score-partwise";

    /// <summary>
    /// Returns null without an identification element, while single missing entries become empty
    /// strings. It also writes the software name to the target score, so skipping this call leaves
    /// that name unset.
    /// </summary>
    public Identification? ReadIdentification()
    {
        var element = IsScorePartwise ? Root.Element("identification") : null;
        if (element == null)
            return null;
        var identification = new Identification
        {
            Composer = element.Find("creator[@type='composer']")?.Text ?? "",
            Rights = element.Element("rights")?.Text ?? "",
            Lyricist = element.Find("creator[@type='lyricist']")?.Text ?? "",
        };
        if (element.Find("encoding/software") is { } software)
            target.Softwave = software.Text;
        return identification;
    }

    /// <summary>
    /// A missing scaling or page-layout keeps the initial value in Defaults, and a missing number
    /// inside one counts as 0, so code that divides by tenths has to allow for 0. Text that is not
    /// a number faults.
    /// </summary>
    public Defaults? ReadDefaults()
    {
        var element = IsScorePartwise ? Root.Element("defaults") : null;
        if (element == null)
            return null;
        var defaults = new Defaults();
        if (element.Element("scaling") is { } scaling)
        {
            defaults.scaling = new Scaling
            {
                millimeters = DecimalChild(scaling, "millimeters", 0),
                tenths = DecimalChild(scaling, "tenths", 0),
            };
        }
        if (element.Element("page-layout") is { } layout)
        {
            var pageLayout = new Page_layout
            {
                page_height = DecimalChild(layout, "page-height", 0),
                page_width = DecimalChild(layout, "page-width", 0),
                page_margins = new List<Page_margins>(),
            };
            // There may be several margin sets, told apart by their type attribute, which is kept
            // as written and may be null.
            foreach (var margins in layout.Elements("page-margins"))
            {
                pageLayout.page_margins.Add(new Page_margins
                {
                    type = margins.Attribute("type"),
                    left_margin = DecimalChild(margins, "left-margin", 0),
                    right_margin = DecimalChild(margins, "right-margin", 0),
                    top_margin = DecimalChild(margins, "top-margin", 0),
                    bottom_margin = DecimalChild(margins, "bottom-margin", 0),
                });
            }
            defaults.page_layout = pageLayout;
        }
        return defaults;
    }

    /// <summary>
    /// Gives an empty list, not null, when there are no credits. A credit without words is still
    /// added, with its text and position left at their initial values.
    /// </summary>
    public List<Credit> ReadCredits()
    {
        var credits = new List<Credit>();
        if (!IsScorePartwise)
            return credits;
        foreach (var element in Root.Elements("credit"))
        {
            var credit = new Credit { page = IntAttribute(element, "page", 0) };
            if (element.Element("credit-type") is { } type)
                credit.credit_type = type.Text;
            if (element.Element("credit-words") is { } words)
            {
                credit.credit_words = words.Text;
                // The position and font size come from the credit-words element, not from the
                // credit; each attribute that is missing leaves the value Credit started with.
                credit.default_x = DecimalAttribute(words, "default-x", credit.default_x);
                credit.default_y = DecimalAttribute(words, "default-y", credit.default_y);
                credit.justify = Words.Lookup(Words.Justifications, words.Attribute("justify"), credit.justify);
                credit.valign = Words.Lookup(Words.VerticalAlignments, words.Attribute("valign"), credit.valign);
                credit.font_size = DecimalAttribute(words, "font-size", credit.font_size);
            }
            credits.Add(credit);
        }
        return credits;
    }

    /// <summary>
    /// Reads the measures in order and pairs the ties at the end. Returns null when the document
    /// has no part or is not score-partwise.
    /// </summary>
    public Part? ReadPart()
    {
        var element = IsScorePartwise ? Root.Element("part") : null;
        if (element == null)
            return null;
        var part = new Part { Page_Count = 0, Staves_2 = false };
        var measures = new List<Measure>();
        int index = 0;
        for (int i = 0; i < element.ChildCount; i++)
        {
            var measureElement = element.Child(i);
            if (measureElement.Name != "measure")
                continue;
            // Set before the measure is read so that faults inside it can name their place. The
            // index counts measure elements from 0 and ignores other children.
            measureIndex = index++;
            measureNumberText = measureElement.Attribute("number");
            measures.Add(ReadMeasure(measureElement, part));
        }
        // Cleared so that a later fault does not name the last measure as its place.
        measureIndex = null;
        measureNumberText = null;
        // Has to wait for the last measure, because a tie may end in a later measure than it
        // starts in.
        TiePairing.Pair(tieContainers);
        part.measures = measures;
        return part;
    }

    /// <summary>
    /// Creates the measure, clears the state of the one before and reads the children in document
    /// order. A child with a name not listed is skipped without a warning.
    /// </summary>
    private Measure ReadMeasure(MusicXmlElement element, Part part)
    {
        // Page is provisional: a new-page print among the children replaces it. The number is 0
        // when the attribute is missing, and also, with a warning, when it is something like "X1".
        var measure = new Measure
        {
            Page = pageCounter,
            number = LenientInt(measureNumberText, element, "number"),
            width = DecimalAttribute(element, "width", 0),
            Implicit = element.Attribute("implicit") == "yes",
        };
        ResetMeasureState();

        for (int i = 0; i < element.ChildCount; i++)
        {
            var child = element.Child(i);
            switch (child.Name)
            {
                case "print": ReadPrint(child, measure, part); break;
                case "attributes": ReadAttributes(child, measure, part); break;
                case "barline": measure.barline.Add(ReadBarline(child)); break;
                case "direction": ReadDirection(child, measure); break;
                case "note": ReadNote(child, measure); break;
                case "forward": ReadForward(child, measure); break;
                case "sound":
                    // The first usable tempo stays. SoundTempo gives 0 for an unusable one, so the
                    // next sound element still gets its turn.
                    if (measure.SoundTempo == 0)
                        measure.SoundTempo = SoundTempo(child);
                    break;
            }
        }

        // Taken after the children, so a signature given in this measure already applies to it: a
        // change from 4/4 to 3/4 stores 3/4 here. Measures without one get the signature carried
        // over.
        measure.time_tmp = lastTime;
        bool firstOnFirstStaff = measure.notes.Count > 0 && measure.notes[0].FirstLine;
        MusicXmlLog.Debug(string.Concat(
            "count:", measureCount.ToString(CultureInfo.InvariantCulture),
            "；num:", measure.number.ToString(CultureInfo.InvariantCulture),
            "；notecount：", measure.notes.Count.ToString(CultureInfo.InvariantCulture),
            ";note:", firstOnFirstStaff ? "True" : "False"));
        measureCount++;
        return measure;
    }

    /// <summary>
    /// Runs before the first child of a measure is read. Slurs, ties, the page and the time
    /// signature are left alone because they span measures; the finder has to be reset because it
    /// holds results for the previous measure's list.
    /// </summary>
    private void ResetMeasureState()
    {
        pendingWedgeStart = pendingWedgeStop = false;
        octaveActive = octaveUp = octaveDown = false;
        pendingWords = "";
        pendingDynamics = "";
        lastNote = lastPlainNote = lastVoicedNote = null;
        directionFinder.Reset();
    }

    private void ReadPrint(MusicXmlElement element, Measure measure, Part part)
    {
        var print = new Print { new_page = false, new_system = false };
        if (element.Attribute("new-page") == "yes")
        {
            // A new page also starts a new system, whatever the new-system attribute says.
            print.new_page = true;
            print.new_system = true;
            // Page_Count counts the breaks while pageCounter numbers the pages from 0: after two
            // breaks Page_Count is 2 and the measures lie on pages 0, 1 and 2.
            part.Page_Count++;
            pageCounter++;
            // The break comes before this measure, so the page stored when the measure was created
            // is replaced.
            measure.Page = pageCounter;
        }
        if (element.Attribute("new-system") == "yes")
            print.new_system = true;
        if (element.Element("system-layout") is { } systemLayout)
        {
            var layout = new System_layout();
            if (systemLayout.Element("system-margins") is { } margins)
            {
                layout.system_margins = new System_margins
                {
                    left_margin = DecimalChild(margins, "left-margin", 0),
                    right_margin = DecimalChild(margins, "right-margin", 0),
                };
            }
            // A missing distance keeps the value System_layout starts with, whereas a missing
            // margin above counts as 0.
            layout.top_system_distance = DecimalChild(systemLayout, "top-system-distance", layout.top_system_distance);
            layout.system_distance = DecimalChild(systemLayout, "system-distance", layout.system_distance);
            print.system_layout = layout;
        }
        if (element.Element("staff-layout") is { } staffLayout)
        {
            print.staff_layout = new Staff_layout
            {
                number = IntAttribute(staffLayout, "number", 0),
                staff_distance = DecimalChild(staffLayout, "staff-distance", 0),
            };
        }
        measure.print = print;
    }

    private void ReadAttributes(MusicXmlElement element, Measure measure, Part part)
    {
        var attributes = new Attributes();
        if (element.Element("divisions") is { } divisions)
        {
            // The value goes to three places: these attributes, the score, which ends up with the
            // last value read, and the measure, where DivisionsGiven tells a value that was read
            // from an initial one.
            attributes.divisions = Int(divisions.Text, divisions, null);
            target.divisions = attributes.divisions;
            measure.DivisionsRead = attributes.divisions;
            measure.DivisionsGiven = true;
        }
        if (element.Element("key") is { } key)
            attributes.key = new Key { fifths = IntChild(key, "fifths", 0) };
        if (element.Element("time") is { } time)
        {
            // A signature of "3+2" over 8 is stored as 5 beats of type 8. A time element without
            // beats gives 0, so later code has to accept a count of 0.
            var times = new Times
            {
                beats = time.Element("beats") is { } beats ? Beats(beats) : 0,
                beat_type = IntChild(time, "beat-type", 0),
            };
            attributes.time = times;
            // Carried to this and the following measures by ReadMeasure until another time element
            // replaces it.
            lastTime = times;
        }
        if (element.Element("staves") is { } staves)
        {
            attributes.staves = Int(staves.Text, staves, null);
            // A count of 1 gives false and a count of 2 gives true. An attributes element without
            // staves leaves the flag as it was.
            part.Staves_2 = attributes.staves != 1;
        }
        var clefs = new List<Clefs>();
        foreach (var clef in element.Elements("clef"))
        {
            // The sign is put in upper case so that "g" and "G" compare equal; "percussion"
            // becomes "PERCUSSION". The line stays text, and both are null when their elements are
            // missing.
            clefs.Add(new Clefs
            {
                number = IntAttribute(clef, "number", 0),
                sign = clef.Element("sign")?.Text.ToUpperInvariant(),
                line = clef.Element("line")?.Text,
            });
        }
        attributes.clef = clefs;
        measure.attributes = attributes;
    }

    private Barline ReadBarline(MusicXmlElement element)
    {
        var barline = new Barline
        {
            location = Words.Lookup(Words.Locations, element.Attribute("location"), Bar_line_location.right),
        };
        if (element.Element("bar-style") is { } style)
            barline.bar_style = Words.Lookup(Words.BarStyles, style.Text, Bar_Style._null);
        if (element.Element("ending") is { } endingElement)
        {
            // Text inside the ending wins over its number attribute: number "1" with the text "1."
            // is stored as "1.".
            var ending = new Ending { number = endingElement.Attribute("number") };
            string text = endingElement.Text;
            if (text.Length > 0)
                ending.number = text;
            ending.type = Words.Lookup(Words.EndingTypes, endingElement.Attribute("type"), ending.type);
            // Missing positions and lengths keep the values Ending starts with.
            ending.default_y = DecimalAttribute(endingElement, "default-y", ending.default_y);
            ending.default_x = DecimalAttribute(endingElement, "default-x", ending.default_x);
            ending.end_length = DecimalAttribute(endingElement, "end-length", ending.end_length);
            barline.ending = ending;
        }
        if (element.Element("repeat") is { } repeatElement)
        {
            barline.repeat = new Repeat
            {
                direction = Words.Lookup(Words.RepeatDirections, repeatElement.Attribute("direction"), Repeattype.backward),
                winged = Words.Lookup(Words.Wings, repeatElement.Attribute("winged"), Wingedtype.none),
            };
        }
        return barline;
    }

    /// <summary>
    /// Makes one Direction from the children of the direction-type and leaves marks for the next
    /// note where that note has to supply or receive something. The direction is added to the
    /// measure at the end, so a note read afterwards can find it.
    /// </summary>
    private void ReadDirection(MusicXmlElement element, Measure measure)
    {
        var direction = new Direction();
        if (element.Element("direction-type") is { } directionType)
        {
            for (int i = 0; i < directionType.ChildCount; i++)
            {
                var child = directionType.Child(i);
                // With several children the last name stays, and DirectionFinder matches on that
                // name. The attributes below behave differently: a child that lacks one leaves the
                // value of an earlier child in place.
                direction.direction_type = child.Name;
                direction.default_x = DecimalAttribute(child, "default-x", direction.default_x);
                direction.default_y = DecimalAttribute(child, "default-y", direction.default_y);
                direction.type = child.Attribute("type") ?? direction.type;
                direction.size = child.Attribute("size") ?? direction.size;
                direction.number = IntAttribute(child, "number", direction.number);
                if (child.Element("beat-unit") is { } beatUnit)
                    direction.beat_unit = beatUnit.Text;
                // Warns here about a text without a number; DirectionTempo reads the same element
                // again with warnings off, so the message appears once.
                if (child.Element("per-minute") is { } perMinute && PerMinute(perMinute, warn: true) is { } value)
                    direction.per_minute = value;

                switch (child.Name)
                {
                    case "wedge":
                        // The wedge takes its horizontal position from the next note, which has
                        // not been read yet, so a flag is left for TakePendingDirections.
                        string? type = child.Attribute("type");
                        if (type is "crescendo" or "diminuendo")
                            pendingWedgeStart = true;
                        else if (type == "stop")
                            pendingWedgeStop = true;
                        break;
                    case "words":
                        direction.value = child.Text;
                        // Kept on the direction and also handed to the next note of the measure.
                        pendingWords = direction.value;
                        break;
                    case "octave-shift":
                        switch (child.Attribute("type"))
                        {
                            case "up":
                                // Two flags with different lifetimes: octaveActive ends at the
                                // first note, which gets linked, and octaveUp goes on shifting
                                // pitches until the stop.
                                octaveActive = octaveUp = true;
                                break;
                            case "down":
                                octaveActive = octaveDown = true;
                                break;
                            case "stop":
                                // A stop looks backwards: the shift ends at the note read just
                                // before it, which is null when the measure has no note yet.
                                direction.relation_note = lastNote;
                                octaveActive = octaveUp = octaveDown = false;
                                break;
                        }
                        break;
                    case "dynamics":
                        if (child.ChildCount > 0)
                        {
                            // The mark is the name of the first child element, not its text: a
                            // child named mf gives "mf".
                            direction.value = child.Child(0).Name;
                            pendingDynamics = direction.value;
                        }
                        break;
                }
            }
        }
        if (element.Element("voice") is { } voice)
            direction.voice = LenientInt(voice.Text, voice, null);
        direction.staff = IntChild(element, "staff", direction.staff);
        // Walks the element a second time, because a usable metronome may sit in a later
        // direction-type than the one read above.
        direction.Tempo = DirectionTempo(element);
        // Appending keeps earlier positions unchanged, which DirectionFinder relies on to resume
        // its search.
        measure.directions.Add(direction);
    }

    /// <summary>
    /// The tempo a direction sets, in quarter notes per minute: its first metronome with a usable
    /// per-minute, in whichever direction-type, counted in its beat unit; else its sound element's
    /// tempo; else 0.
    /// </summary>
    private float DirectionTempo(MusicXmlElement element)
    {
        // True during the first direction-type, whose per-minute ReadDirection has already warned
        // about; warnings are on for the later ones.
        bool first = true;
        for (int i = 0; i < element.ChildCount; i++)
        {
            var directionType = element.Child(i);
            if (directionType.Name != "direction-type")
                continue;
            for (int j = 0; j < directionType.ChildCount; j++)
            {
                var metronome = directionType.Child(j);
                // A result of 0 means that the metronome is unusable, so the search goes on to the
                // next one and in the end to the sound element.
                if (metronome.Name == "metronome" && MetronomeTempo(metronome, warn: !first) is > 0 and var tempo)
                    return tempo;
            }
            first = false;
        }
        return element.Element("sound") is { } sound ? SoundTempo(sound) : 0;
    }

    /// <summary>
    /// A metronome's per-minute in quarter notes; 0 when it gives none that can be used. The
    /// per-minute of the first direction-type was read, and warned about, with that direction-type.
    /// </summary>
    private float MetronomeTempo(MusicXmlElement metronome, bool warn)
    {
        MusicXmlElement? unit = null;
        int dots = 0;
        float? perMinute = null;
        // Kept apart from perMinute, which stays null when the text holds no number; without this
        // flag a second per-minute would be tried after a bad first one.
        bool perMinuteSeen = false;
        for (int i = 0; i < metronome.ChildCount; i++)
        {
            var child = metronome.Child(i);
            switch (child.Name)
            {
                // The guard takes the first unit; a second one fails it and falls to the next
                // case, which gives up.
                case "beat-unit" when unit == null:
                    unit = child;
                    break;
                case "beat-unit":
                    // A second unit makes an equation of two note values ("quarter = half"), not a tempo.
                    return 0;
                // A dot before the unit belongs to no note value and is passed over.
                case "beat-unit-dot" when unit != null:
                    dots++;
                    break;
                case "per-minute" when !perMinuteSeen:
                    perMinuteSeen = true;
                    perMinute = PerMinute(child, warn);
                    break;
            }
        }
        // A per-minute without a number has been warned about already.
        if (perMinute == null)
            return 0;
        if (perMinute <= 0)
        {
            // Does not depend on warn, because ReadDirection's own read checks for a number but
            // not for its sign.
            MusicXmlLog.Warning(Fault(metronome, null, $"a tempo of {Number(perMinute.Value)} per minute is ignored").Message);
            return 0;
        }
        // A metronome without a beat unit counts in quarter notes.
        float quarters = 1;
        if (unit != null)
        {
            string name = unit.Text.Trim();
            if (BeatUnitQuarters.TryGetValue(name, out float length))
                quarters = length;
            else
                MusicXmlLog.Warning(Fault(unit, null, $"beat unit \"{Shorten(name)}\" is not a note value; counted as a quarter note").Message);
        }
        // Each dot adds half of what the value (or the dot before it) was worth.
        float dotted = quarters, add = quarters;
        // A quarter with one dot is worth 1 + 0.5 = 1.5, so 80 per minute gives 120; with two dots
        // it is worth 1.75, which gives 140. Eight dots already reach 1.996 of the possible 2, so
        // the limit bounds the loop at almost no cost in accuracy.
        for (int i = 0; i < dots && i < 8; i++)
        {
            add /= 2;
            dotted += add;
        }
        // Converts beats to quarters: 120 eighths per minute give 120 * 0.5 = 60.
        return perMinute.Value * dotted;
    }

    /// <summary>Length of each beat unit in quarter notes.</summary>
    private static readonly Dictionary<string, float> BeatUnitQuarters = new()
    {
        ["maxima"] = 32, ["long"] = 16, ["breve"] = 8, ["whole"] = 4, ["half"] = 2, ["quarter"] = 1, ["eighth"] = 0.5f,
        ["16th"] = 0.25f, ["32nd"] = 0.125f, ["64th"] = 0.0625f, ["128th"] = 0.03125f, ["256th"] = 0.015625f,
        ["512th"] = 0.0078125f, ["1024th"] = 0.00390625f,
    };

    /// <summary>
    /// A per-minute as a number: a plain number as written, else the first number in the text
    /// ("c. 100", "100-108"); a text without any is ignored with a warning (null).
    /// </summary>
    private float? PerMinute(MusicXmlElement element, bool warn)
    {
        string text = element.Text;
        // The finite check is needed because the parser accepts words such as "NaN" and
        // "Infinity". A negative number passes here and is turned down by MetronomeTempo.
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float value) && float.IsFinite(value))
            return value;
        // Reached by texts such as "c. 100"; for "100-108" the first number, 100, is taken. The
        // match is parsed again with the same checks because the pattern says nothing about the
        // size of the number.
        var match = FirstNumber().Match(text);
        if (match.Success && float.TryParse(match.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value))
            return value;
        if (warn)
            MusicXmlLog.Warning(Fault(element, null, $"\"{Shorten(text)}\" holds no number; the tempo mark is ignored").Message);
        return null;
    }

    /// <summary>The tempo attribute of a sound element, in quarter notes per minute; 0 when absent or unusable.</summary>
    private float SoundTempo(MusicXmlElement sound)
    {
        // A missing attribute is normal and gives 0 silently; one that is present but zero,
        // negative or unreadable gives 0 with a warning.
        if (sound.Attribute("tempo") is not { } text)
            return 0;
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float value) && float.IsFinite(value) && value > 0)
            return value;
        MusicXmlLog.Warning(Fault(sound, "tempo", $"\"{Shorten(text)}\" is not a tempo; ignored").Message);
        return 0;
    }

    /// <summary>
    /// Records a gap in time without making a note. The move stores how many notes came before it:
    /// after three notes it holds 3, so it lies between notes[2] and the note that follows. The
    /// list is created at the first move, so Forwards can be null.
    /// </summary>
    private void ReadForward(MusicXmlElement element, Measure measure)
    {
        // A forward without a duration element is kept with length 0.
        int duration = 0;
        if (element.Element("duration") is { } durationElement)
        {
            duration = Int(durationElement.Text, durationElement, null);
            if (duration < 0)
                throw Fault(durationElement, null, $"a duration of {Number(duration)} divisions is negative");
        }
        // Null means that no voice or staff was given, which differs from 0, the result of an
        // unreadable voice.
        int? voice = element.Element("voice") is { } voiceElement ? LenientInt(voiceElement.Text, voiceElement, null) : null;
        int? staff = element.Element("staff") is { } staffElement ? Int(staffElement.Text, staffElement, null) : null;
        (measure.Forwards ??= new List<ForwardMove>()).Add(new ForwardMove(measure.notes.Count, voice, staff, duration));
    }

    private static string Number(float value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// An int argument binds to this overload rather than to the float one, so large counts keep
    /// all their digits in messages.
    /// </summary>
    private static string Number(long value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// No sign is matched, so a hyphen in front of a number is not read as a minus.
    /// </summary>
    [GeneratedRegex(@"\d+(?:\.\d+)?")]
    private static partial Regex FirstNumber();

    // Numbers: invariant culture always; an overflow or a non-finite value is a format error.

    private int Int(string text, MusicXmlElement owner, string? attribute)
    {
        // Spaces around the number and a leading sign are accepted; "4.0" and 3000000000 are not,
        // the second because it does not fit an int.
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value))
            return value;
        throw Fault(owner, attribute, $"\"{Shorten(text)}\" is not a whole number");
    }

    private float Decimal(string text, MusicXmlElement owner, string? attribute)
    {
        // Also takes an exponent, as in "1e2". The finite check turns "NaN" and "Infinity" into
        // faults, so they cannot spread through the layout values.
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float value) && float.IsFinite(value))
            return value;
        throw Fault(owner, attribute, $"\"{Shorten(text)}\" is not a decimal number");
    }

    /// <summary>
    /// The fallback covers a missing element only; one that is present without a valid number
    /// faults. The three helpers below work the same way.
    /// </summary>
    private int IntChild(MusicXmlElement parent, string name, int fallback) =>
        parent.Element(name) is { } child ? Int(child.Text, child, null) : fallback;

    private float DecimalChild(MusicXmlElement parent, string name, float fallback) =>
        parent.Element(name) is { } child ? Decimal(child.Text, child, null) : fallback;

    private int IntAttribute(MusicXmlElement element, string name, int fallback) =>
        element.Attribute(name) is { } text ? Int(text, element, name) : fallback;

    private float DecimalAttribute(MusicXmlElement element, string name, float fallback) =>
        element.Attribute(name) is { } text ? Decimal(text, element, name) : fallback;

    /// <summary>A measure number or voice that is not a whole number ("X1") counts as 0, with a warning.</summary>
    private int LenientInt(string? text, MusicXmlElement owner, string? attribute)
    {
        // A missing text counts as 0 without a warning; one that cannot be read warns below.
        if (text == null)
            return 0;
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value))
            return value;
        MusicXmlLog.Warning(Fault(owner, attribute, $"\"{Shorten(text)}\" is not a whole number; read as 0").Message);
        return 0;
    }

    /// <summary>The beats of a time signature; a composite count ("3+2") is summed.</summary>
    private int Beats(MusicXmlElement element)
    {
        string text = element.Text;
        // A long, so that adding several large int terms cannot wrap round before the range check.
        long sum = 0;
        // "3+2" is split into 3 and 2 and gives 5, and a plain "4" is a single term. An empty
        // term, as in "3+", faults.
        foreach (var term in text.Split('+'))
        {
            if (!int.TryParse(term, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value))
                throw Fault(element, null, $"\"{Shorten(text)}\" is not a number of beats");
            sum += value;
        }
        // The limits themselves are allowed: 0 and 4096 pass, 4097 faults.
        if (sum < 0 || sum > MaxBeats)
            throw Fault(element, null, string.Create(CultureInfo.InvariantCulture, $"{sum} beats is out of range (0 to {MaxBeats})"));
        return (int)sum;
    }

    private MusicXmlException Fault(MusicXmlElement owner, string? attribute, string reason) =>
        new(document.FileName, measureIndex, measureNumberText, attribute == null ? owner.Name : $"{owner.Name}/@{attribute}", reason);

    /// <summary>
    /// Keeps messages short whatever the document holds: 40 characters pass unchanged, and 41
    /// become the first 40 and an ellipsis.
    /// </summary>
    private static string Shorten(string text) => text.Length <= 40 ? text : string.Concat(text.AsSpan(0, 40), "…");
}
