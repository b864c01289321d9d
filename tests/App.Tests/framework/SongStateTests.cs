/*
 * Checks two calculations on the shared song state: the tempo ratio and the hit accuracy in
 * percent. Both work on static members, so the class joins the global state collection.
 */
using DrumPractice.App.Framework;

namespace DrumPractice.App.Tests.Framework;

[Collection(GlobalStateCollection.Name)]
public class SongStateTests
{
    [Theory]
    [InlineData(120, 120, 1f)]
    [InlineData(120, 60, 0.5f)]
    [InlineData(100, 150, 1.5f)]
    [InlineData(0, 90, 1f)]
    [InlineData(-5, 90, 1f)]
    public void The_clock_runs_at_the_chosen_over_the_file_tempo_and_at_1_when_the_file_has_none(
        int original, int changed, float ratio)
    {
        Song_Info.Original_Tempo = original;
        Song_Info.Changed_Tempo = changed;
        Assert.Equal(ratio, Song_Info.TempoRatio);
    }

    /// <summary>
    /// 2 of 3 is 66.67 percent, cut to 66. In the last row 30,000,000 times 100 exceeds the int
    /// range, so the product needs a wider type.
    /// </summary>
    [Theory]
    [InlineData(50, 200, 25)]
    [InlineData(2, 3, 66)]
    [InlineData(7, 0, 0)]
    [InlineData(0, 0, 0)]
    [InlineData(30_000_000, 40_000_000, 75)]
    public void Accuracy_is_the_truncated_hit_percentage_and_0_for_a_song_without_notes(int score, int notes, int accuracy)
    {
        GrobalVariable._User.Score = score;
        GrobalVariable.SetAccuracy(notes);
        Assert.Equal(accuracy, GrobalVariable._accuracy);
        GrobalVariable._User.Score = 0;
    }
}
