/*
 * Turns words from a score into enumeration values through dictionaries built once, when the class
 * is first initialised. Table fills nearly all of them by running Word over an enumeration's
 * values, so renaming a member changes the word that is accepted. Lookup then reads a table and
 * gives the caller's fallback where no entry matches.
 */
using System.Globalization;
using DrumPractice.MusicXml.Domain;

namespace DrumPractice.MusicXml;

/// <summary>
/// The MusicXML words of the enumerations: an enumeration value's name with hyphens for
/// underscores and without the leading underscore that keeps keywords and digits legal in C#.
/// Lookups are exact and case-sensitive; an unknown word finds nothing.
/// </summary>
internal static class Words
{
    public static readonly IReadOnlyDictionary<string, Notetype> NoteTypes = Table<Notetype>();
    public static readonly IReadOnlyDictionary<string, StemType> Stems = Table<StemType>();
    public static readonly IReadOnlyDictionary<string, step_data_type> Steps = Table<step_data_type>();
    public static readonly IReadOnlyDictionary<string, Accidental_data_type> Accidentals = Table<Accidental_data_type>();
    /// <summary>
    /// The value passed here gets no entry, so "null-null" is treated like an unknown word and
    /// can't be read as a real articulation.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, Articulations> ArticulationNames = Table(Articulations.null_null);
    public static readonly IReadOnlyDictionary<string, Bar_Style> BarStyles = Table(Bar_Style._null);
    /// <summary>
    /// With normal left out, the word "normal" yields whatever fallback the caller of Lookup
    /// passes.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, Bar_line_location> Locations = Table(Bar_line_location.normal);
    public static readonly IReadOnlyDictionary<string, EndingType> EndingTypes = Table<EndingType>();
    public static readonly IReadOnlyDictionary<string, Repeattype> RepeatDirections = Table<Repeattype>();
    public static readonly IReadOnlyDictionary<string, Wingedtype> Wings = Table<Wingedtype>();
    public static readonly IReadOnlyDictionary<string, Tremolo_type_data_type> TremoloTypes = Table<Tremolo_type_data_type>();
    public static readonly IReadOnlyDictionary<string, Justify> Justifications = Table<Justify>();
    public static readonly IReadOnlyDictionary<string, valign> VerticalAlignments = Table<valign>();
    public static readonly IReadOnlyDictionary<string, Yes_No> YesNo = Table<Yes_No>();
    public static readonly IReadOnlyDictionary<string, placementType> Placements = Table<placementType>();
    public static readonly IReadOnlyDictionary<string, Tuplet_Type> TupletTypes = Table<Tuplet_Type>();

    // Beam values are written with a space, not a hyphen.
    public static readonly IReadOnlyDictionary<string, beam_value_data_type> BeamValues = new Dictionary<string, beam_value_data_type>
    {
        ["backward hook"] = beam_value_data_type.backward_hook,
        ["begin"] = beam_value_data_type.begin,
        ["continue"] = beam_value_data_type._continue,
        ["end"] = beam_value_data_type.end,
        ["forward hook"] = beam_value_data_type.forward_hook,
    };

    /// <summary>
    /// Trimming comes before replacing, or _continue would become "-continue" instead of
    /// "continue". An inner underscore stays as a hyphen: backward_hook gives "backward-hook",
    /// which is why BeamValues is written out by hand.
    /// </summary>
    public static string Word<T>(T value) where T : struct, Enum =>
        value.ToString().TrimStart('_').Replace('_', '-');

    /// <summary>
    /// Values in left are skipped; with none given, IndexOf returns -1 for each value and all are
    /// kept.
    /// </summary>
    private static Dictionary<string, T> Table<T>(params T[] left) where T : struct, Enum
    {
        var table = new Dictionary<string, T>(StringComparer.Ordinal);
        foreach (T value in Enum.GetValues<T>())
        {
            // Assigning through the indexer lets a repeated word overwrite the earlier entry,
            // where Add would throw and make the class's initialisation fail.
            if (Array.IndexOf(left, value) < 0)
                table[Word(value)] = value;
        }
        return table;
    }

    /// <summary>
    /// The null test must come first, because TryGetValue throws on a null key.
    /// </summary>
    public static T Lookup<T>(IReadOnlyDictionary<string, T> table, string? word, T fallback) =>
        word != null && table.TryGetValue(word, out var v) ? v : fallback;

    /// <summary>
    /// Invariant culture keeps the dot as decimal separator, so "1.5" means the same under every
    /// system locale.
    /// </summary>
    public static readonly CultureInfo Numbers = CultureInfo.InvariantCulture;
}
