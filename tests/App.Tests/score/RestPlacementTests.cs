using DrumPractice.AnasysSheet;
using DrumPractice.App.Score;
using DrumPractice.Engine;
using static DrumPractice.App.Tests.Score.ScoreFixture;

namespace DrumPractice.App.Tests.Score;

/// <summary>
/// Whole and half rests as in print: the same half-space block, the whole rest hanging from a
/// line, the half rest sitting on one, in both voices, so the two are told apart at a glance.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed class RestPlacementTests : IDisposable
{
    readonly ScoreFixture f = new();

    public void Dispose() => f.Dispose();

    static readonly float[] Lines = [ScoreGeometry.StaffTop, ScoreGeometry.StaffSpace, 0, -ScoreGeometry.StaffSpace, ScoreGeometry.StaffBottom];
    /// <summary>How far a drawn outline may stand off its exact edge (the glyph's smoothing margin).</summary>
    const float Edge = 0.3f;

    /// <summary>The rest block of a bar: its ink in the bar's own space.</summary>
    static Rect RestInk(int bar) => ScoreInk.Of(BarObject(bar)).Single(i => i.Symbol.Name.EndsWith("_Null") && i.Part.Contains(':')).Box;

    static float? LineAt(float y) => Lines.Cast<float?>().FirstOrDefault(l => MathF.Abs(l!.Value - y) <= Edge);

    [Theory]
    [InlineData(true, 16f, 16f)]
    [InlineData(false, -16f, -32f)]
    public void The_whole_rest_hangs_from_a_line_and_the_half_rest_sits_on_one(bool hands, float wholeFrom, float halfOn)
    {
        var m = Model((4, 4), (4, 4));
        var rests = hands ? m.Out_Normal_Hands_Restsymbol : m.Out_Normal_Foots_Restsymbol;
        rests.Add(N(m, 1, 0, -1, NoteType.NullWholeNote));
        rests.Add(N(m, 2, 0, -1, NoteType.NullHalfNote));
        f.Layout(m);
        Rect whole = RestInk(1), half = RestInk(2);

        // One block, half a staff space tall.
        Assert.Equal(whole.Width, half.Width, 1);
        Assert.Equal(whole.Height, half.Height, 1);
        Assert.Equal(ScoreGeometry.StaffSpace / 2, whole.Height, 0);
        // The whole rest's top on a line and its block under it; the half rest's bottom on a line and its block over it.
        Assert.Equal(wholeFrom, LineAt(whole.YMax));
        Assert.Null(LineAt(whole.YMin));
        Assert.Equal(halfOn, LineAt(half.YMin));
        Assert.Null(LineAt(half.YMax));
        // Both inside the staff, where its lines frame them.
        Assert.InRange(whole.YMin, ScoreGeometry.StaffBottom, ScoreGeometry.StaffTop);
        Assert.InRange(half.YMax, ScoreGeometry.StaffBottom, ScoreGeometry.StaffTop);
    }
}
