/*
 * Turns one note element into a Note and appends it to its measure, linking it to the directions,
 * slurs and ties around it. ReadNote runs once per note in document order and leans on fields that
 * earlier directions and notes of the measure left behind: pending wedges, words, dynamics and
 * octave shifts, and the last plain and voiced notes. ReadNotations opens and closes slurs and
 * collects tie ends, which are paired after the last measure. DirectionFinder looks up the
 * direction a note belongs to and must be reset for each measure, because it remembers positions
 * in that measure's list.
 */
using System.Globalization;
using DrumPractice.MusicXml.Domain;

namespace DrumPractice.MusicXml;

internal sealed partial class ScoreReading
{
    /// <summary>
    /// The order of the steps matters: the position is read before pending directions copy it, the
    /// chord flag before ties are numbered, and the note is added once it is complete. A malformed
    /// number throws a fault, so a half-read note does not reach the measure.
    /// </summary>
    private void ReadNote(MusicXmlElement element, Measure measure)
    {
        // One pass finds the first child of each name; the fields are then read in a fixed order.
        MusicXmlElement? rest = null, pitch = null, unpitched = null, duration = null, voice = null, type = null,
            stem = null, staff = null, chord = null, dot = null, grace = null, notations = null, accidental = null,
            modification = null;
        // These two only record that such children exist; a note may have several beams and
        // lyrics, which the later loops collect.
        bool beams = false, lyrics = false;
        for (int i = 0; i < element.ChildCount; i++)
        {
            var child = element.Child(i);
            switch (child.Name)
            {
                case "rest": rest ??= child; break;
                case "pitch": pitch ??= child; break;
                case "unpitched": unpitched ??= child; break;
                case "duration": duration ??= child; break;
                case "voice": voice ??= child; break;
                case "type": type ??= child; break;
                case "stem": stem ??= child; break;
                case "staff": staff ??= child; break;
                case "chord": chord ??= child; break;
                case "dot": dot ??= child; break;
                case "grace": grace ??= child; break;
                case "notations": notations ??= child; break;
                case "accidental": accidental ??= child; break;
                case "time-modification": modification ??= child; break;
                case "beam": beams = true; break;
                case "lyric": lyrics = true; break;
            }
        }

        var note = new Note { id = MusicXmlParser.NoteIdSource().ToString("N"), chord = false };
        // Set for rests and chord members too, since an octave-shift stop links to whatever note
        // came last.
        lastNote = note;

        note.default_x = DecimalAttribute(element, "default-x", note.default_x);
        note.default_y = DecimalAttribute(element, "default-y", note.default_y);
        if (rest != null)
            note.rest = true;
        if (pitch != null)
            note.pitch = ReadPitch(pitch, "step", "octave", readAlter: true);
        if (unpitched != null)
            note.pitch = ReadPitch(unpitched, "display-step", "display-octave", readAlter: false);
        if (duration != null)
        {
            // Zero is accepted; text that is not a whole number throws inside Int, and a negative
            // count throws just below.
            note.duration = Int(duration.Text, duration, null);
            if (note.duration < 0)
                throw Fault(duration, null, string.Create(CultureInfo.InvariantCulture, $"a duration of {note.duration} divisions is negative"));
        }
        // A voice such as "X1" becomes 0 with a warning, and a note of voice 0 does not become
        // lastVoicedNote below.
        if (voice != null)
            note.voice = LenientInt(voice.Text, voice, null);
        if (type != null)
            note.type = Words.Lookup(Words.NoteTypes, type.Text, Notetype.maxima);
        if (stem != null)
            note.stem = Words.Lookup(Words.Stems, stem.Text, StemType.none);
        if (staff != null)
            note.staff = Int(staff.Text, staff, null);
        if (chord != null)
        {
            // Must follow the stem and voice reads above, because it overwrites them: a member
            // that gives voice 1 after a note of voice 2 ends up in voice 2. With no earlier note
            // in the measure, the member keeps its own values.
            note.chord = true;
            // A chord member is drawn on the stem of its chord and sounds in the chord's voice.
            if (lastPlainNote != null)
                note.stem = lastPlainNote.stem;
            if (lastVoicedNote != null)
                note.voice = lastVoicedNote.voice;
        }
        if (dot != null)
            note.dot = true;
        if (grace != null)
            note.grace = new Grace { slash = Words.Lookup(Words.YesNo, grace.Attribute("slash"), Yes_No.yes) };

        // Needs default_x, read above, because a waiting wedge copies it from this note.
        TakePendingDirections(note, measure);

        // ReadNotations reads note.chord to number ties, so the chord flag has to be settled by
        // now.
        if (notations != null)
            note.notation = ReadNotations(notations, note, measure);
        if (accidental != null)
            note.accidental = new Accidental { type = Words.Lookup(Words.Accidentals, accidental.Text, Accidental_data_type.sharp) };

        // Both lists are created even when they stay empty, so code that walks them needs no null
        // check.
        note.beam = new List<Beam>();
        note.lyric = new List<Lyric>();
        if (beams || lyrics)
        {
            for (int i = 0; i < element.ChildCount; i++)
            {
                var child = element.Child(i);
                if (child.Name == "beam")
                {
                    note.beam.Add(new Beam
                    {
                        number = IntAttribute(child, "number", 0),
                        type = Words.Lookup(Words.BeamValues, child.Text, beam_value_data_type.backward_hook),
                    });
                }
            }
        }
        if (modification != null)
        {
            // A missing count is stored as 0, so code that divides by either number has to check
            // it first.
            note.time_modification = new Time_modification
            {
                actual_notes = IntChild(modification, "actual-notes", 0),
                normal_notes = IntChild(modification, "normal-notes", 0),
                normal_type = Words.Lookup(Words.NoteTypes, modification.Element("normal-type")?.Text, Notetype.maxima),
            };
        }
        if (lyrics)
        {
            for (int i = 0; i < element.ChildCount; i++)
            {
                var child = element.Child(i);
                if (child.Name == "lyric")
                    note.lyric.Add(new Lyric { syllabic = child.Element("syllabic")?.Text, text = child.Element("text")?.Text });
            }
        }

        // The first note after the direction takes the text, whether it is a rest or a chord
        // member; clearing the field keeps the next note from getting it as well.
        if (pendingDynamics.Length > 0)
        {
            note.dynamics = pendingDynamics;
            pendingDynamics = "";
        }
        if (pendingWords.Length > 0)
        {
            note.words = pendingWords;
            pendingWords = "";
        }

        // The trackers move on after the chord step has used them; if lastVoicedNote were set
        // earlier, a chord member would copy its voice from itself.
        measure.notes.Add(note);
        if (!note.chord)
            lastPlainNote = note;
        if (note.voice != 0)
            lastVoicedNote = note;
    }

    /// <summary>
    /// Serves pitched and unpitched notes, which differ in their element names and in whether an
    /// alteration is read. Without an octave element the octave keeps Pitch's initial value and no
    /// shift is applied.
    /// </summary>
    private Pitch ReadPitch(MusicXmlElement element, string stepName, string octaveName, bool readAlter)
    {
        var pitch = new Pitch
        {
            step = Words.Lookup(Words.Steps, element.Element(stepName)?.Text, step_data_type.A),
        };
        if (element.Element(octaveName) is { } octave)
        {
            pitch.octave = Int(octave.Text, octave, null);
            // Tests octaveUp and not octaveActive, so each note under the shift moves, not just
            // the first: a written octave 4 is stored as 5 under an up shift and as 3 under a down
            // shift.
            if (octaveUp)
                pitch.octave++;
            if (octaveDown)
                pitch.octave--;
        }
        if (readAlter)
            pitch.alter = DecimalChild(element, "alter", pitch.alter);
        return pitch;
    }

    /// <summary>Wedges and octave shifts met earlier in the measure take their position or note from this one.</summary>
    private void TakePendingDirections(Note note, Measure measure)
    {
        // The flag is cleared whether or not a wedge is found, so later notes do not move it. The
        // lookup can give null because a direction keeps the name of the last child of its
        // direction-type, which may not be the wedge.
        if (pendingWedgeStart)
        {
            if (directionFinder.First(measure.directions, DirectionKind.WedgeStart) is { } wedge)
                wedge.default_x = note.default_x;
            pendingWedgeStart = false;
        }
        if (pendingWedgeStop)
        {
            if (directionFinder.First(measure.directions, DirectionKind.WedgeStop) is { } wedge)
                wedge.default_x = note.default_x;
            pendingWedgeStop = false;
        }
        // octaveActive means that the shift still waits for its first note. Only that flag is
        // cleared here; octaveUp stays set because ReadPitch needs it for the notes that follow.
        if (octaveUp && octaveActive)
        {
            if (directionFinder.First(measure.directions, DirectionKind.OctaveUp) is { } shift)
                shift.relation_note = note;
            octaveActive = false;
        }
        else if (octaveDown && octaveActive)
        {
            if (directionFinder.First(measure.directions, DirectionKind.OctaveDown) is { } shift)
                shift.relation_note = note;
            octaveActive = false;
        }
    }

    /// <summary>
    /// Parts that are absent leave their members as Notations initialises them. The result is
    /// attached to the note after the return, so a slur start can be reached through
    /// slurStart.notation from later notes on.
    /// </summary>
    private Notations ReadNotations(MusicXmlElement element, Note note, Measure measure)
    {
        var notations = new Notations();
        if (element.Element("slur") is { } slurElement)
        {
            var slur = new Slur { orientation = slurElement.Attribute("orientation") };
            switch (slurElement.Attribute("type"))
            {
                // A slur without a type is stored with its initial type and changes no slur state.
                case null:
                    break;
                case "start":
                    slur.type = SlurType.start;
                    slurOpen = true;
                    slurStart = note;
                    break;
                case "stop":
                    slur.type = SlurType.stop;
                    // The link goes from the starting slur to the note and measure where it ends,
                    // not back. slurOpen and slurStart outlive the measure, so a slur may end
                    // several measures later; a stop with no open slur links nothing.
                    if (slurOpen && slurStart?.notation?.slur is { } started)
                    {
                        started.relation_note = note;
                        started.relation_measure = measure;
                    }
                    slurOpen = false;
                    break;
                default:
                    slur.type = SlurType._continue;
                    break;
            }
            notations.slur = slur;
        }
        if (element.Element("tied") is { } tiedElement)
        {
            var tied = new Tied { orientation = tiedElement.Attribute("orientation") };
            // Start and stop both record a tie end here, without looking for the partner, which
            // may not have been read yet. A continue records none.
            switch (tiedElement.Attribute("type"))
            {
                case null:
                    break;
                case "start":
                    tied.type = SlurType.start;
                    AddTieContainer(note, measure);
                    break;
                case "stop":
                    tied.type = SlurType.stop;
                    AddTieContainer(note, measure);
                    break;
                default:
                    tied.type = SlurType._continue;
                    break;
            }
            notations.tied = tied;
        }
        if (element.Element("tuplet") is { } tupletElement)
        {
            var tuplet = new Tuplet
            {
                type = Words.Lookup(Words.TupletTypes, tupletElement.Attribute("type"), Tuplet_Type.start),
                bracket = Words.Lookup(Words.YesNo, tupletElement.Attribute("bracket"), Yes_No.yes),
                number = IntAttribute(tupletElement, "number", 0),
                default_y = DecimalAttribute(tupletElement, "default-y", 0),
                default_x = DecimalAttribute(tupletElement, "default-x", 0),
                placement = Words.Lookup(Words.Placements, tupletElement.Attribute("placement"), placementType.above),
            };
            notations.tuplet = tuplet;
        }
        if (element.Element("ornaments") is { } ornamentsElement)
        {
            var ornaments = new Ornaments();
            if (ornamentsElement.Element("tremolo") is { } tremoloElement)
            {
                var tremolo = new Tremolo
                {
                    type = Words.Lookup(Words.TremoloTypes, tremoloElement.Attribute("type"), Tremolo_type_data_type.start),
                };
                string strokes = tremoloElement.Text;
                // An empty tremolo leaves number at its initial value; other text has to be a
                // whole number or the read faults.
                if (strokes.Length > 0)
                    tremolo.number = Int(strokes, tremoloElement, null);
                ornaments.tremolo = tremolo;
            }
            notations.ornaments = ornaments;
        }
        if (element.Element("articulations") is { } articulations)
        {
            for (int i = 0; i < articulations.ChildCount; i++)
            {
                // The member holds one articulation, so of several known names the last one stays;
                // unknown names are passed over.
                if (Words.ArticulationNames.TryGetValue(articulations.Child(i).Name, out var articulation))
                    notations.articulations = articulation;
            }
        }
        if (element.Element("glissando") is { } glissandoElement)
        {
            var glissando = new Glissando { line_style = glissandoElement.Attribute("line-type") };
            // Without a type attribute the initial value stays; a type other than "start" counts
            // as a stop.
            if (glissandoElement.Attribute("type") is { } type)
                glissando.type = type == "start" ? GlissandoType.start : GlissandoType.stop;
            notations.glissando = glissando;
        }
        return notations;
    }

    /// <summary>
    /// Called for tied notes, so the counter numbers tie ends and not notes. With the counter at 4,
    /// a chord of three tied notes gets 5, 5, 5 and the next plain tied note gets 6. The numbers
    /// run on across measures.
    /// </summary>
    private void AddTieContainer(Note note, Measure measure)
    {
        // Ties of one chord share the number of the chord's first note.
        if (!note.chord)
            tieCounter++;
        tieContainers.Add(new Tie_Container { pre_note = note, measure = measure, be_used = false, id = tieCounter });
    }
}

/// <summary>
/// The values index the arrays in DirectionFinder, so a new kind needs longer arrays there and an
/// arm of its own in Matches.
/// </summary>
internal enum DirectionKind { WedgeStart, WedgeStop, OctaveUp, OctaveDown }

/// <summary>
/// The first direction of a measure of each kind that notes link to. Directions are only ever
/// appended, so a first match stays first, and a search goes on from where the last one stopped.
/// </summary>
internal sealed class DirectionFinder
{
    /// <summary>
    /// The first match of each kind, kept so that repeated lookups need no search.
    /// </summary>
    private readonly Direction?[] found = new Direction?[4];
    /// <summary>
    /// For each kind, how many directions from the start of the list are already known not to
    /// match.
    /// </summary>
    private readonly int[] searched = new int[4];

    /// <summary>
    /// Needed before a new measure's list is searched; otherwise First would return a direction of
    /// the previous measure or skip the start of the new list.
    /// </summary>
    public void Reset()
    {
        Array.Clear(found);
        Array.Clear(searched);
    }

    /// <summary>
    /// If three directions were searched in vain and the list has since grown to five, the next
    /// call looks at indexes 3 and 4. This holds as long as the caller passes the same list until
    /// Reset and directions do not change once added.
    /// </summary>
    public Direction? First(List<Direction> directions, DirectionKind kind)
    {
        int k = (int)kind;
        if (found[k] != null)
            return found[k];
        for (int i = searched[k]; i < directions.Count; i++)
        {
            // searched need not move on a match, because found answers later calls of this kind.
            if (Matches(directions[i], kind))
                return found[k] = directions[i];
        }
        searched[k] = directions.Count;
        return null;
    }

    /// <summary>
    /// The last arm stands for OctaveDown, but would also catch a kind added without an arm.
    /// </summary>
    private static bool Matches(Direction d, DirectionKind kind) => kind switch
    {
        DirectionKind.WedgeStart => d.direction_type == "wedge" && d.type is "crescendo" or "diminuendo",
        DirectionKind.WedgeStop => d.direction_type == "wedge" && d.type == "stop",
        DirectionKind.OctaveUp => d.direction_type == "octave-shift" && d.type == "up",
        _ => d.direction_type == "octave-shift" && d.type == "down",
    };
}
