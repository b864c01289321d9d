/*
 * Checks how Config fills its spacings, octave table, drum places, glyphs and MIDI mapping from a
 * settings document and a key-value store. Config is static, so the constructor restores it and
 * gives it an empty in-memory store, and Dispose restores it again for the tests that follow. A
 * test puts its stored values in first and then calls LoadConfig, because loading is what reads
 * them. Faulty input is expected to end in warnings and fallback values, not in exceptions, and
 * faulty stored text must stay as it was.
 */
using DrumPractice.Core.Tests.MusicXml;
using DrumPractice.MidiFrameWork;
using DrumPractice.MusicXml;
using DrumPractice.MusicXml.Domain;

namespace DrumPractice.Core.Tests.MusicXmlLayout;

/// <summary>The layout settings and drum tables, from the settings document and the stored settings.</summary>
[Collection(MusicXmlCollection.Name)]
public class LayoutSettingsTests : MusicXmlTest
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so no stored value reaches the next one.
    /// </summary>
    private readonly MemoryKeyValueSettings stored = new();

    public LayoutSettingsTests()
    {
        Config.Restore();
        // Set after Restore, so that nothing Restore does can replace it.
        Config.Settings = stored;
    }

    public override void Dispose()
    {
        Config.Restore();
        base.Dispose();
    }

    /// <summary>
    /// Ten percussion places. The mixed case of the clef type and the order F, A, D in octave 3 are
    /// deliberate input for the test of sign and sorting.
    /// </summary>
    private const string Percussion =
        "<defaults><note-margin-left>1.5</note-margin-left><octaves><clef type=\"PerCussion\">" +
        "<octave number=\"3\"><F>-7</F><A>-6</A><D>-8.5</D></octave>" +
        "<octave number=\"4\"><B>-2.5</B><C>-5</C><D>-4.5</D><E>-4</E><F>-3.5</F><G>-3</G><A>-2</A></octave>" +
        "</clef></octaves></defaults>";

    [Fact]
    public void Before_loading_every_spacing_is_0_and_every_table_empty()
    {
        Assert.Equal(0, Config.note_margin_left + Config.slur_padding + Config.metronome_y + Config.bar_line_distance);
        // Unlike the four spacings above, this factor has a value without any document.
        Assert.Equal(1.042f, Config.clef_key_width_per_size);
        Assert.Empty(Config.octavedic);
        Assert.Empty(Config.Drum_Octave);
        Assert.Empty(Config.NoteFont_Custom);
        Assert.Empty(Config.Drum_Mapping_Midi);
        Assert.False(Config.Device_Open);
        Assert.Equal(("Pelmarstone", "songs"), (Config.ProgramName, Config.Study_Content));
    }

    /// <summary>
    /// A missing and an empty value both count as open, and "open" is then written to the store.
    /// The comparison is case-sensitive: "Open" gives false and stays as it is.
    /// </summary>
    [Theory]
    [InlineData(null, true, "open")]
    [InlineData("", true, "open")]
    [InlineData("open", true, "open")]
    [InlineData("Open", false, "Open")]
    [InlineData("closed", false, "closed")]
    public void The_device_flag_is_open_unless_stored_otherwise(string? value, bool open, string after)
    {
        // Null stands for a key that was never stored, which is a different case from an empty
        // string.
        if (value != null)
            stored.SetString(Config.DeviceOpenKey, value);

        Config.LoadConfig(Percussion);

        Assert.Equal(open, Config.Device_Open);
        Assert.Equal(after, stored.GetString(Config.DeviceOpenKey));
    }

    [Fact]
    public void The_octave_table_goes_by_step_from_C_and_the_sign_is_upper_case()
    {
        Config.LoadConfig(Percussion);

        Assert.Equal(1.5f, Config.note_margin_left);
        // Sorted by octave, then by step from C to B, whatever the document's order. The enum
        // begins with A (a stored type of 0 reads as A), so sorting by its numbers would put A3
        // before D3.
        Assert.Equal(["D3", "F3", "A3", "C4", "D4", "E4", "F4", "G4", "A4", "B4"],
            Config.octavedic.Select(o => $"{o.type}{o.number}"));
        Assert.All(Config.octavedic, o => Assert.Equal("PERCUSSION", o.sign));
    }

    [Fact]
    public void Drum_places_come_from_the_percussion_table_and_glyphs_from_the_fixed_table()
    {
        Config.LoadConfig(Percussion);

        // The order of the keys is part of the check, and the default glyph table below must have
        // the same one.
        Assert.Equal([DrumType.BaseDrum, DrumType.Tom1, DrumType.Tom2, DrumType.Tom3, DrumType.Snare, DrumType.SnareBell,
            DrumType.Crash1, DrumType.Crash2, DrumType.HitHatC, DrumType.HitHatO, DrumType.Ride, DrumType.RideBell, DrumType.Pedal_Hihat],
            Config.Drum_Octave.Keys);
        // -7 is the document's value for F in octave 3.
        Assert.Equal(-7f, Config.Drum_Octave[DrumType.BaseDrum]!.sp_value);
        // The drum holds the very object of the octave table, so a change to that entry moves the
        // drum as well.
        Assert.Same(Config.octavedic.Find(o => o.type == step_data_type.C && o.number == 4), Config.Drum_Octave[DrumType.SnareBell]);
        Assert.Equal(Config.NoteFont_Default.Keys, Config.Drum_Octave.Keys);
        Assert.Equal(("G", StemType.down), (Config.NoteFont_Default[DrumType.BaseDrum].font, Config.NoteFont_Default[DrumType.BaseDrum].stemtype));
        Assert.Equal("<", Config.NoteFont_Default[DrumType.RideBell].font);
        // Custom glyphs are separate objects; if they were shared, changing a drum's glyph would
        // also change the default.
        Assert.NotSame(Config.NoteFont_Default[DrumType.Ride], Config.NoteFont_Custom[DrumType.Ride]);

        // A document without octaves gives no place to look up, and the places from the load
        // before must not remain.
        Config.LoadConfig("<defaults/>");
        Assert.All(Config.Drum_Octave.Values, Assert.Null);
    }

    [Fact]
    public void The_default_kit_mapping_is_stored_and_read_in_the_drums_order()
    {
        Config.LoadConfig(Percussion);

        // With nothing stored, loading writes the default mapping to the store.
        Assert.Equal(Config.Default_Drum_Mapping_Midi, stored.GetString(Config.DrumMappingMidiKey));
        Assert.Equal(13, Config.Drum_Mapping_Midi.Count);
        // This order differs from that of Drum_Octave, where the toms follow the base drum: here
        // Tom1, with 48 and 50, is eleventh. Tests that index the list rely on it.
        Assert.Equal(["36", "49", "57,52", "42,22", "46,26", "44", "59", "51,53", "38", "40", "48,50", "45,47", "43,48"],
            Config.Drum_Mapping_Midi.Select(d => d.midi_str()));
        Assert.Equal(DrumType.SnareBell, Config.Drum_Mapping_Midi[9].drumtype);
        // An empty event list gives an empty text and does not throw.
        Assert.Equal("", new Drum_Midi { midievent = [] }.midi_str());
    }

    [Fact]
    public void A_stored_mapping_with_an_empty_drum_leaves_that_drum_out()
    {
        // Only Tom1 is emptied. An empty text means the drum has no MIDI note, whereas a drum
        // missing from the mapping takes its default.
        stored.SetString(Config.DrumMappingMidiKey, Config.Default_Drum_Mapping_Midi.Replace("\"Tom1\":\"48,50\"", "\"Tom1\":\"\""));

        Config.LoadConfig(Percussion);

        Assert.Equal(12, Config.Drum_Mapping_Midi.Count);
        Assert.DoesNotContain(Config.Drum_Mapping_Midi, d => d.drumtype == DrumType.Tom1);
    }

    [Fact]
    public void A_stored_drum_place_changes_the_custom_glyph_only()
    {
        // In the stored form type 0 is A and 2 is C, drum 49 is Crash1 and 38 is Snare, and
        // sp_value is a number written as text.
        stored.SetString(Config.DrumOctaveKey,
            "[{\"number\":5,\"type\":0,\"sp_value\":\"1.5\",\"sign\":\"PERCUSSION\",\"drumtype\":49,\"font\":\"O\"}," +
            "{\"number\":4,\"type\":2,\"sp_value\":\"-5\",\"sign\":\"PERCUSSION\",\"drumtype\":38,\"font\":\"\"}]");

        Config.LoadConfig(Percussion);

        // Stored places replace the whole table from the document, so only the two stored drums
        // are left.
        Assert.Equal([DrumType.Crash1, DrumType.Snare], Config.Drum_Octave.Keys);
        Assert.Equal((5, step_data_type.A, 1.5f), (Config.Drum_Octave[DrumType.Crash1]!.number, Config.Drum_Octave[DrumType.Crash1]!.type, Config.Drum_Octave[DrumType.Crash1]!.sp_value));
        // Only the glyph comes from the store; the stored entry has no stem direction, so that
        // stays the glyph table's.
        Assert.Equal(("O", StemType.up), (Config.NoteFont_Custom[DrumType.Crash1].font, Config.NoteFont_Custom[DrumType.Crash1].stemtype));
        Assert.Equal("=", Config.NoteFont_Default[DrumType.Crash1].font);
        // The stored font is empty here, so it does not replace the glyph.
        Assert.Equal("G", Config.NoteFont_Custom[DrumType.Snare].font);
    }

    /// <summary>
    /// The shift depends on glyph and stem together: E goes 9.8 either way, while G moves only with
    /// the stem down. A glyph without a rule of its own, such as x, is not shifted.
    /// </summary>
    [Theory]
    [InlineData("E", StemType.up, 9.8f)]
    [InlineData("E", StemType.down, -9.8f)]
    [InlineData("G", StemType.up, 0f)]
    [InlineData("G", StemType.down, -7.3f)]
    [InlineData("=", StemType.up, 0f)]
    [InlineData(",", StemType.up, 12.7f)]
    [InlineData("/", StemType.down, -1.56f)]
    [InlineData("*", StemType.up, -4f)]
    [InlineData("<", StemType.up, -17f)]
    [InlineData(":", StemType.down, -17f)]
    [InlineData("x", StemType.up, 0f)]
    public void A_glyph_is_drawn_off_its_place_by_glyph_and_stem(string font, StemType stem, float dy)
    {
        Assert.Equal(dy, new Note_Font { font = font, stemtype = stem }.d_y);
    }

    /// <summary>
    /// Loading must replace the tables, not add to them; otherwise the ten octave entries would
    /// become twenty. The second load also reads the mapping that the first one stored.
    /// </summary>
    [Fact]
    public void A_second_load_gives_the_same_tables()
    {
        Config.LoadConfig(Percussion);
        var first = (Config.octavedic.Count, Config.Drum_Octave.Count, Config.NoteFont_Custom.Count, Config.Drum_Mapping_Midi.Count);

        Config.LoadConfig(Percussion);

        Assert.Equal(first, (Config.octavedic.Count, Config.Drum_Octave.Count, Config.NoteFont_Custom.Count, Config.Drum_Mapping_Midi.Count));
    }

    /// <summary>
    /// Each row gives the stored text, the drum that must survive and the number of places. The
    /// first two texts are unusable as a whole, so the 13 default places are used. The others hold
    /// one usable entry and one that is refused: no number, no type, a value that is no number, a
    /// drum given twice, and a drum number that is not accepted.
    /// </summary>
    public static TheoryData<string, string?, int> MalformedStoredPlaces => new()
    {
        { "not json", null, 13 },
        { "{\"number\":4}", null, 13 },
        { "[{\"type\":2,\"sp_value\":\"-5\",\"drumtype\":38},{\"number\":4,\"type\":2,\"sp_value\":\"-5\",\"drumtype\":36}]", "BaseDrum", 1 },
        { "[{\"number\":4,\"sp_value\":\"-5\",\"drumtype\":38},{\"number\":4,\"type\":2,\"sp_value\":\"-5\",\"drumtype\":36}]", "BaseDrum", 1 },
        { "[{\"number\":4,\"type\":2,\"sp_value\":\"low\",\"drumtype\":38},{\"number\":4,\"type\":2,\"sp_value\":\"-5\",\"drumtype\":36}]", "BaseDrum", 1 },
        { "[{\"number\":4,\"type\":2,\"sp_value\":\"-5\",\"drumtype\":36},{\"number\":3,\"type\":2,\"sp_value\":\"-9\",\"drumtype\":36}]", "BaseDrum", 1 },
        { "[{\"number\":4,\"type\":2,\"sp_value\":\"-5\",\"drumtype\":48},{\"number\":4,\"type\":2,\"sp_value\":\"-5\",\"drumtype\":36}]", "BaseDrum", 1 },
    };

    [Theory]
    [MemberData(nameof(MalformedStoredPlaces))]
    public void Malformed_stored_places_are_warned_and_skipped_and_the_stored_text_kept(string text, string? kept, int count)
    {
        stored.SetString(Config.DrumOctaveKey, text);

        Config.LoadConfig(Percussion);

        Assert.NotEmpty(Warnings);
        // The text is left alone, so a faulty entry is not lost by loading.
        Assert.Equal(text, stored.GetString(Config.DrumOctaveKey));
        Assert.Equal(count, Config.Drum_Octave.Count);
        // For the drum given twice, -5 and not -9 shows that the first entry wins.
        if (kept != null)
            Assert.Equal(-5f, Config.Drum_Octave[Enum.Parse<DrumType>(kept)]!.sp_value);
    }

    /// <summary>
    /// One text is valid JSON of the wrong shape, the other is cut off. The default is used in
    /// memory only; it is written to the store just when nothing is stored.
    /// </summary>
    [Theory]
    [InlineData("[1,2]")]
    [InlineData("{\"Kick\":")]
    public void A_malformed_stored_mapping_gives_the_default_mapping_and_stays_stored(string text)
    {
        stored.SetString(Config.DrumMappingMidiKey, text);

        Config.LoadConfig(Percussion);

        Assert.Equal(13, Config.Drum_Mapping_Midi.Count);
        Assert.Equal(text, stored.GetString(Config.DrumMappingMidiKey));
        Assert.NotEmpty(Warnings);
    }

    [Fact]
    public void A_mapping_piece_that_is_no_number_is_skipped_and_a_missing_drum_takes_its_default()
    {
        // Called directly, without a load. From "36,x" the 36 is kept and the x dropped; Crash2 is
        // not named, so it gets 57 and 52.
        Config.Create_Drum_Mapping_Midi("{\"Kick\":\"36,x\",\"Crash1\":\"49\"}");

        Assert.Equal("36", Config.Drum_Mapping_Midi[0].midi_str());
        Assert.Equal("57,52", Config.Drum_Mapping_Midi.Single(d => d.drumtype == DrumType.Crash2).midi_str());
        Assert.Equal(13, Config.Drum_Mapping_Midi.Count);
        Assert.NotEmpty(Warnings);
    }

    /// <summary>
    /// Four places are bad: a decimal comma, a clef without a type, an octave number in words and a
    /// step value in words. Each costs only its own part, so the padding and the D of octave 5
    /// still come through.
    /// </summary>
    [Fact]
    public void Malformed_document_values_are_warned_and_keep_their_values_under_any_culture()
    {
        const string document =
            "<defaults><note-margin-left>2,5</note-margin-left><slur-padding>1.25</slur-padding><octaves>" +
            "<clef><octave number=\"4\"><C>-5</C></octave></clef>" +
            "<clef type=\"g\"><octave number=\"four\"><C>-5</C></octave><octave number=\"5\"><C>high</C><D>1.5</D></octave></clef>" +
            "</octaves></defaults>";

        // German number rules would read "2,5" as 2.5 and "1.25" as 125, so the expected 0 and
        // 1.25 show that the current culture is not used.
        UnderCulture("de-DE", () => Config.LoadConfig(document));

        Assert.Equal((0f, 1.25f), (Config.note_margin_left, Config.slur_padding));
        var entry = Assert.Single(Config.octavedic);
        Assert.Equal(("G", 5, step_data_type.D, 1.5f), (entry.sign, entry.number, entry.type, entry.sp_value));
        Assert.Equal(4, Warnings.Count());
    }

    /// <summary>
    /// No document, one that is not well formed, and one with another root element. The margin of 3
    /// in the last must not be taken over, as its root is not defaults.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("<defaults>")]
    [InlineData("<settings><note-margin-left>3</note-margin-left></settings>")]
    public void A_missing_or_foreign_document_is_warned_and_the_drum_tables_still_fill(string? document)
    {
        Config.LoadConfig(document);

        Assert.Equal(0, Config.note_margin_left);
        Assert.Empty(Config.octavedic);
        Assert.Equal(13, Config.NoteFont_Custom.Count);
        Assert.Equal(13, Config.Drum_Mapping_Midi.Count);
        Assert.NotEmpty(Warnings);
    }

    [Fact]
    public void The_delivered_document_values_every_key_and_places_every_drum()
    {
        // Without an argument the delivered settings document is loaded, and it must raise no
        // warning.
        Config.LoadConfig();

        Assert.Empty(Warnings);
        Assert.True(Config.note_margin_left > 0 && Config.clef_key_spacing > 0 && Config.slur_padding > 0 && Config.direction_words > 0);
        Assert.Equal(["C", "F", "G", "PERCUSSION"], Config.octavedic.Select(o => o.sign).Distinct().Order());
        Assert.All(Config.Drum_Octave.Values, Assert.NotNull);
        // The top line of a treble staff is F5, its lowest E4; the bass staff's top line is A3.
        Assert.Equal(0f, Config.octavedic.Find(o => o is { sign: "G", number: 5, type: step_data_type.F })!.sp_value);
        // Places count from 0 at the top line downwards, one unit for each staff space. From F5 to
        // E4 is eight steps and four spaces, so one step is half a unit.
        Assert.Equal(-4f, Config.octavedic.Find(o => o is { sign: "G", number: 4, type: step_data_type.E })!.sp_value);
        Assert.Equal(0f, Config.octavedic.Find(o => o is { sign: "F", number: 3, type: step_data_type.A })!.sp_value);
        Assert.Equal(-5f, Config.Drum_Octave[DrumType.Snare]!.sp_value);
    }
}
