/*
 * Turns a note's neighbours into its beams in two steps. The note's own value picks an entry of
 * Tables, whose Cell method finds the text for the next and previous values; Beams then turns that
 * text into numbered Beam objects. The tables are built during static initialization and lookups
 * leave them unchanged, so calls may come in any order.
 */
using DrumPractice.MidiFrameWork;
using DrumPractice.MusicXml.Domain;

namespace DrumPractice.MusicXml;

/// <summary>
/// The beams of a plain eighth, sixteenth or thirty-second, by the value of the next note in
/// its beat (rows) and of the previous one (columns). "none" is no such note, "other" any value
/// no header names, "any" every value; a cell lists beams 1, 2, 3 (b begin, c continue, e end,
/// fh forward hook, bh backward hook), "-" none.
/// </summary>
internal static class BeamTables
{
    /// <summary>
    /// Headers and cells are matched by position, so every row needs one cell per column, in column
    /// order.
    /// </summary>
    internal sealed class Table(string[] columns, (string Row, string[] Cells)[] rows)
    {
        /// <summary>
        /// Headers are parsed at construction, so a header word that is not a NoteType name throws
        /// while the tables are being built, not at a lookup.
        /// </summary>
        private readonly List<NoteType>?[] columnKinds = columns.Select(Kinds).ToArray();
        private readonly (List<NoteType>? Kinds, string[] Cells)[] rowKinds = rows.Select(r => (Kinds(r.Row), r.Cells)).ToArray();
        private readonly string[] columnNames = columns;
        private readonly string[] rowNames = rows.Select(r => r.Row).ToArray();

        /// <summary>
        /// In the SixteenNote table, next EightNote picks row 1 and previous SixteenNote picks
        /// column 3, giving "c e": beam 1 goes on and beam 2 ends here.
        /// </summary>
        public string Cell(NoteType? next, NoteType? previous)
        {
            int row = Index(rowNames, rowKinds.Select(r => r.Kinds).ToArray(), next);
            int column = Index(columnNames, columnKinds, previous);
            // An index of -1 means that no header covers the value, which reads as no beams
            // instead of failing.
            return row < 0 || column < 0 ? "-" : rowKinds[row].Cells[column];
        }

        /// <summary>
        /// The first matching header wins, so a value named in two headers would take the earlier
        /// one.
        /// </summary>
        private static int Index(string[] names, List<NoteType>?[] kinds, NoteType? type)
        {
            for (int i = 0; i < names.Length; i++)
            {
                bool match = names[i] switch
                {
                    "none" => type == null,
                    "any" => type != null,
                    "other" => false,
                    _ => type is { } t && kinds[i]!.Contains(t),
                };
                if (match)
                    return i;
            }
            // "other" is tried only after every header has failed, so its place in the list does
            // not matter. A null type never falls into it.
            return type == null ? -1 : Array.IndexOf(names, "other");
        }

        /// <summary>
        /// The three special words have no list; Index handles them by name before it would read
        /// one.
        /// </summary>
        private static List<NoteType>? Kinds(string header) =>
            header is "none" or "other" or "any" ? null : header.Split(',').Select(Enum.Parse<NoteType>).ToList();
    }

    /// <summary>
    /// A value with no entry here makes the dictionary indexer throw, so callers must check for the
    /// key first.
    /// </summary>
    public static readonly Dictionary<NoteType, Table> Tables = new()
    {
        [NoteType.EightNote] = new Table(
            ["none", "EightNote,SixteenNote,ThirtytwoNote", "other"],
            [
                ("none", ["-", "e", "-"]),
                ("any", ["b", "c", "c"]),
            ]),
        [NoteType.EightDotNote] = new Table(
            ["none", "other"],
            [
                ("none", ["-", "e"]),
                ("any", ["b", "b"]),
            ]),
        [NoteType.SixteenNote] = new Table(
            ["none", "EightNote", "EightDotNote", "SixteenNote,ThirtytwoNote", "other"],
            [
                ("none", ["-", "e bh", "e bh", "e e", "-"]),
                ("EightNote", ["b fh", "c c", "c bh", "c e", "c c"]),
                ("EightDotNote", ["b fh", "c c", "c bh", "c c", "c c"]),
                ("SixteenNote", ["b b", "c b", "c bh", "c c", "c c"]),
                ("ThirtytwoNote", ["b b", "c c", "c bh", "c c", "c c"]),
                ("other", ["-", "c c", "c bh", "c c", "c c"]),
            ]),
        [NoteType.SixteenDotNote] = new Table(
            ["none", "EightNote", "EightDotNote,SixteenNote", "ThirtytwoNote", "other"],
            [
                ("none", ["e e", "e e", "e e", "e e", "e e"]),
                ("SixteenNote", ["b b", "-", "-", "c c", "-"]),
                ("ThirtytwoNote", ["b b", "c b", "c c", "c c", "-"]),
                ("other", ["-", "-", "-", "-", "-"]),
            ]),
        [NoteType.ThirtytwoNote] = new Table(
            ["none", "EightNote", "EightDotNote", "SixteenNote", "SixteenDotNote", "ThirtytwoNote", "other"],
            [
                ("none", ["-", "-", "-", "e e bh", "e e bh", "e e e", "-"]),
                ("EightNote", ["b fh fh", "c fh fh", "-", "c e bh", "c e bh", "c e e", "-"]),
                ("EightDotNote", ["b fh fh", "-", "-", "-", "-", "-", "-"]),
                ("SixteenNote", ["b b fh", "c b fh", "-", "c c fh", "c c bh", "c c e", "-"]),
                ("SixteenDotNote", ["b b fh", "-", "-", "-", "c c bh", "-", "-"]),
                ("ThirtytwoNote", ["b b b", "c b b", "c b b", "c c b", "c c b", "c c c", "-"]),
                ("other", ["-", "-", "-", "-", "-", "-", "-"]),
            ]),
    };

    /// <summary>
    /// The position of a code is its beam number: "b fh" gives beam 1 begin and beam 2
    /// forward_hook. Codes need exactly one space between them, as an empty piece would throw as
    /// unknown.
    /// </summary>
    public static List<Beam> Beams(string cell)
    {
        var beams = new List<Beam>();
        if (cell == "-")
            return beams;
        int number = 1;
        foreach (string code in cell.Split(' '))
        {
            beams.Add(new Beam
            {
                number = number++,
                type = code switch
                {
                    "b" => beam_value_data_type.begin,
                    "c" => beam_value_data_type._continue,
                    "e" => beam_value_data_type.end,
                    "fh" => beam_value_data_type.forward_hook,
                    "bh" => beam_value_data_type.backward_hook,
                    _ => throw new InvalidOperationException($"unknown beam code {code}"),
                },
            });
        }
        return beams;
    }
}
