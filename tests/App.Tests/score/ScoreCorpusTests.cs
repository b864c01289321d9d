/*
 * Lays out whole songs without a window and checks the result bar by bar. Every test builds a
 * model and hands it to CheckLayout, which runs the fixture's layout and then reads what that left
 * in the static MusicSheetObjDic and MusicSheetPool.Sheets. It first matches the drawn notes to
 * the model, then checks head positions, beam spans, ink limits and collisions within each bar.
 * Because the results live in statics, the layout must come first and the fixture resets them
 * around each test.
 */
using DrumPractice.AnasysSheet;
using DrumPractice.App.Framework;
using DrumPractice.App.Score;
using DrumPractice.Engine;
using DrumPractice.TestSupport;

namespace DrumPractice.App.Tests.Score;

/// <summary>
/// Real songs laid out headless, the recorded grooves and an authored song with every kind
/// of symbol: each drawable note is one candidate at its onset's x, beams stay inside a beat,
/// every symbol stays within −100..+130 of its line, nothing is NaN, and no head, rest or dot
/// runs into that of an onset a thirty-second or more away (the closest the score writes;
/// humanised flams closer than that touch as in print), nor any head or dot of a chord into another.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed class ScoreCorpusTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each case, so every song starts from a fresh
    /// fixture, and Dispose resets the statics after it.
    /// </summary>
    readonly ScoreFixture f = new();

    public void Dispose() => f.Dispose();

    public static TheoryData<string> Grooves => TestData.Files("midi/groove", "*.mid");

    [TestDataTheory]
    [MemberData(nameof(Grooves))]
    public void A_groove_lays_out_cleanly(string file)
    {
        var model = new Anasyssheet();
        model.LoadMidi(TestData.PathOf("midi", "groove", file), 1);
        CheckLayout(model);
    }

    [Fact]
    public void The_authored_song_lays_out_cleanly()
    {
        CheckLayout(AuthoredSongs.EverySymbol().Load());
    }

    [Fact]
    public void The_chord_song_lays_out_cleanly()
    {
        CheckLayout(AuthoredSongs.Chords().Load());
    }

    void CheckLayout(Anasyssheet model)
    {
        f.Layout(model);

        var drawn = new List<Note>();
        foreach (var hands in new[] { true, false })
            drawn.AddRange((hands ? model.Out_Normal_Hands : model.Out_Normal_Foots).Where(n => Drawable(n.Noteid, hands)));
        // Tuplet groups are stored apart from the normal notes and may contain entries with a
        // negative id, which have no head to expect.
        foreach (var hands in new[] { true, false })
            foreach (var g in hands ? model.Out_Legato_Hands : model.Out_Legato_Foots)
                drawn.AddRange(g.Where(n => n.Noteid >= 0 && Drawable(n.Noteid, hands)));
        Assert.Equal(drawn.Count, GrobalVariable.MusicSheetObjDic.Count);
        // Both sides are sorted, so dictionary order does not matter, and a note drawn twice in
        // place of another is caught even when the counts agree.
        Assert.Equal(
            drawn.Select(n => (n.Noteid, (float)n.Absolutetime)).Order(),
            GrobalVariable.MusicSheetObjDic.Select(o => o.GetComponent<NoteObjData>()!).Select(d => (d.noteId, d.endTime)).Order());

        foreach (var bar in model.Bars_List)
        {
            var obj = MusicSheetPool.Sheets[bar.Bar_id];
            var box = obj.GetComponent<Bar_Box_func>()!;
            // Bars are laid two to a line, so odd ids open one and their notes start at 100, not
            // 50.
            bool opens = bar.Bar_id % 2 == 1;
            float pad = opens ? 100 : 50;
            foreach (var head in obj.Transform.Children.Select(t => t.SceneObject).Where(o => o.GetComponent<NoteObjData>() != null))
            {
                float x = head.Transform.LocalPosition.X;
                Assert.True(float.IsFinite(x) && x >= pad - 0.01f && x <= 920, $"bar {bar.Bar_id}: head at {x}");
            }
            // One more edge than there are beats: an opening 4/4 bar gives 100, 305, 510, 715 and
            // 920.
            var beats = Enumerable.Range(0, bar.Numerator + 1).Select(k => pad + (920 - pad) * k / bar.Numerator).ToArray();
            foreach (var beam in obj.Transform.Children.Select(t => t.SceneObject).Where(o => o.Name.EndsWith("_Head_Line")))
            {
                // A beam begins at a stem, 14 to the right of the onset for names starting with H
                // and 14 to the left otherwise. Taking that off makes its ends comparable with
                // beat edges and note positions.
                float s = beam.Name.StartsWith('H') ? 14 : -14;
                float from = beam.Transform.LocalPosition.X - s, to = from + beam.Transform.SizeDelta.X;
                bool inOneBeat = Enumerable.Range(0, bar.Numerator).Any(k => from >= beats[k] - 0.01f && to <= beats[k + 1] + 0.01f);
                bool inTuplet = InTuplet(model, bar.Bar_id, from, to, box);
                Assert.True(inOneBeat || inTuplet, $"bar {bar.Bar_id}: {beam.Name} from {from} to {to} crosses a beat");
            }
            var ink = ScoreInk.Of(obj);
            foreach (var i in ink)
            {
                Assert.True(float.IsFinite(i.Box.X) && float.IsFinite(i.Box.Y) && float.IsFinite(i.Box.Width), $"bar {bar.Bar_id}: {i.Part} not finite");
                Assert.True(i.Box.YMin >= ScoreGeometry.LowestInk && i.Box.YMax <= ScoreGeometry.HighestInk,
                    $"bar {bar.Bar_id}: {i.Symbol.Name}/{i.Part} spans {i.Box.YMin}..{i.Box.YMax}");
            }
            // The width of 60 ticks, a thirty-second at 480 to the quarter. An opening 4/4 bar
            // gives 820 * 60 / 1920, about 25.6. The small deduction keeps pairs exactly that far
            // apart in the check despite rounding.
            float thirtySecond = (920 - pad) * 60f / (bar.Numerator * bar.Quarternote) - 0.01f;
            // Only a symbol's own glyph and its dots count as solid; other parts, such as flags,
            // may overlap a neighbour.
            var solid = ink.Where(i => i.Part.StartsWith(i.Symbol.Name + ":") || i.Part.StartsWith("dot:")).ToList();
            for (int a = 0; a < solid.Count; a++)
                for (int b = a + 1; b < solid.Count; b++)
                {
                    var (p, q) = (solid[a], solid[b]);
                    if (p.Symbol == q.Symbol) continue;
                    // Heads of a chord share an onset and so would fall under the distance limit,
                    // which is why they are exempt from the skip and always compared.
                    if (!Chord(p.Symbol, q.Symbol) && MathF.Abs(p.Symbol.Transform.LocalPosition.X - q.Symbol.Transform.LocalPosition.X) < thirtySecond) continue;
                    Assert.False(ScoreInk.Overlap(p.Box, q.Box), $"bar {bar.Bar_id}: {p.Symbol.Name}/{p.Part} at {p.Box} meets {q.Symbol.Name}/{q.Part} at {q.Box}");
                }
        }
    }

    /// <summary>Two heads of one onset: a chord, whose heads never touch.</summary>
    static bool Chord(SceneObject a, SceneObject b) =>
        a.GetComponent<NoteObjData>() is { } p && b.GetComponent<NoteObjData>() is { } q && p.endTime == q.endTime;

    /// <summary>
    /// The id is first mapped to the drum it is drawn as. Hands need a head template for that drum,
    /// while feet draw only 36 and 44.
    /// </summary>
    static bool Drawable(int note, bool hands)
    {
        int drum = Bar_Box_func.DrawnDrum(note);
        return hands ? ScoreTemplates.Heads.ContainsKey(drum) : drum is 36 or 44;
    }

    /// <summary>Tuplet beams span their group, which may cross a beat.</summary>
    static bool InTuplet(Anasyssheet model, int barId, float from, float to, Bar_Box_func box)
    {
        foreach (var g in model.Out_Legato_Hands.Concat(model.Out_Legato_Foots))
        {
            // A group belongs to the bar of its first note, and the empty test must come first
            // because g[0] and g[^1] need an entry.
            if (g.Count == 0 || g[0].Bar_id != barId) continue;
            float a = box.NoteX(g[0], barId % 2 == 1, box.bar_start_time), b = box.NoteX(g[^1], barId % 2 == 1, box.bar_start_time);
            if (from >= a - 0.01f && to <= b + 0.01f) return true;
        }
        return false;
    }
}
