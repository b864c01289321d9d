using System.Numerics;
using DrumPractice.AnasysSheet;
using DrumPractice.App.Score;
using DrumPractice.Engine;
using static DrumPractice.App.Tests.Score.ScoreFixture;

namespace DrumPractice.App.Tests.Score;

/// <summary>
/// Chord heads as engravers set them: of two heads a second apart (or on one place) the upper
/// goes right of an up stem, the lower left of a down stem; the stem, its flag and the beams
/// stay; the dots stand right of the moved head, one to a space.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed class ChordTests : IDisposable
{
    readonly ScoreFixture f = new();

    public void Dispose() => f.Dispose();

    const float X = 100, Shift = Bar_Box_func.ChordShift;

    static Anasyssheet Chord(NoteType type, params int[] notes)
    {
        var m = Model((4, 4), (4, 4));
        foreach (var n in notes) m.Out_Normal_Hands.Add(N(m, 1, 0, n, type));
        return m;
    }

    List<SceneObject> Heads()
    {
        var bar = BarObject(1);
        return bar.Transform.Children.Select(t => t.SceneObject).Where(o => o.GetComponent<NoteObjData>() != null).ToList();
    }

    /// <summary>Where a head's stem stands, in the bar's space.</summary>
    static float StemX(SceneObject head) => head.Transform.LocalPosition.X + head.Find("Fugan")!.Transform.LocalPosition.X;

    public static TheoryData<string, int[], int[]> Seconds => new()
    {
        // chord, notes, the notes that move right of the stem
        { "two toms", [45, 47], [47] },
        { "snare and tom", [38, 45], [45] },
        { "hi-hat and ride", [51, 42], [42] },
        { "crash and crash 2", [49, 57], [57] },
        { "ride and its bell, on one place", [51, 53], [53] },
        { "three seconds in a row: the middle one moves", [38, 45, 47], [45] },
        { "snare and high tom, a third apart: nothing moves", [38, 47], [] },
        { "hi-hat and crash, a third apart: nothing moves", [42, 49], [] },
    };

    [Theory]
    [MemberData(nameof(Seconds))]
    public void The_upper_head_of_a_second_goes_right_of_the_up_stem_and_the_stem_stays(string chord, int[] notes, int[] moved)
    {
        f.Layout(Chord(NoteType.EightNote, notes));

        var heads = Heads();
        Assert.Equal(notes.Length, heads.Count);
        foreach (var head in heads)
        {
            int note = head.GetComponent<NoteObjData>()!.noteId;
            float want = moved.Contains(note) ? X + Shift : X;
            Assert.True(MathF.Abs(head.Transform.LocalPosition.X - want) < 0.01f, $"{chord}: {note} at {head.Transform.LocalPosition.X}, not {want}");
            Assert.True(MathF.Abs(StemX(head) - (X + ScoreGeometry.StemSide - ScoreGeometry.StemWidth / 2)) < 0.01f, $"{chord}: the stem of {note} moved");
        }
        // One flag for the chord's stem, wherever it hangs: at the stem.
        var flagged = heads.Where(h => h.Find("Fugan/h")!.GetComponent<DrumPractice.Engine.UI.Label>()!.Text.Length > 0).ToList();
        Assert.NotEmpty(flagged);
        // No two heads' ink meet.
        var ink = ScoreInk.Of(BarObject(1)).Where(i => i.Part.StartsWith(i.Symbol.Name + ":")).ToList();
        for (int a = 0; a < ink.Count; a++)
            for (int b = a + 1; b < ink.Count; b++)
                Assert.False(ScoreInk.Overlap(ink[a].Box, ink[b].Box), $"{chord}: {ink[a].Symbol.Name} meets {ink[b].Symbol.Name}");
    }

    [Fact]
    public void A_dotted_chord_with_a_moved_head_dots_right_of_it_one_dot_to_a_space()
    {
        f.Layout(Chord(NoteType.EightDotNote, 45, 47));

        var dots = Heads().Select(h => h.Find("dot")!)
            .Select(d => Vector2.Transform(Vector2.Zero, d.Transform.LocalToWorldMatrix * BarObject(1).Transform.WorldToLocalMatrix))
            .OrderBy(p => p.Y).ToList();
        // Both dots right of the moved head; the high tom's in its own space, the low tom's (on a line) a space lower.
        Assert.All(dots, d => Assert.Equal(X + Shift + ScoreGeometry.DotOffsetX, d.X, 2));
        Assert.Equal([8f, 24f], dots.Select(d => MathF.Round(d.Y, 2)));
    }

    [Fact]
    public void Of_two_heads_a_second_apart_on_a_down_stem_the_lower_goes_left_of_it()
    {
        var kick = f.Scene.Instantiate(f.Scene.Resources.Load(ScoreTemplates.Folder + "Kick")!, f.Parent.Transform);
        var low = f.Scene.Instantiate(f.Scene.Resources.Load(ScoreTemplates.Folder + "Kick")!, f.Parent.Transform);
        foreach (var h in new[] { kick, low }) h.Transform.LocalPosition = h.Transform.LocalPosition with { X = X };
        low.Transform.LocalPosition -= new Vector2(0, ScoreGeometry.StaffSpace / 2);
        float stem = StemX(kick);

        Bar_Box_func.SpreadChords([kick, low], stemUp: false);

        Assert.Equal(X, kick.Transform.LocalPosition.X);
        Assert.Equal(X - Shift, low.Transform.LocalPosition.X);
        Assert.Equal(stem, StemX(low), 3);
    }
}
