/*
 * Checks Bar_Box_func.PatternName against a table of expected member names. Cells turns the table
 * into one case per pair of note value and next value, and a second theory covers values beyond
 * the table. A row's position in Grid is its note value, while the row labels are comments that
 * nothing reads, so rows must stay in order.
 */
using DrumPractice.App.Score;

namespace DrumPractice.App.Tests.Score;

/// <summary>Which member a (note value, next value in its beat group) pair picks, over every cell.</summary>
public sealed class PatternDispatchTests
{
    // Rows: this value; columns: no next, then next values 0 to 10. "-" picks nothing.
    static readonly string[] Grid =
    [
        /* 0 */ "-      | -    - -      -        -    -           -              -          -          -              -",
        /* 1 */ "-      | -    - -      -        -    -           -              -          -          -              -",
        /* 2 */ "-      | -    - -      -        -    -           -              -          -          -              -",
        /* 3 */ "_4_dot | _4_dot _4_dot _4_dot _4_dot _4_dot _4_dot _4_dot _4_dot _4_dot _4_dot _4_dot",
        /* 4 */ "_4_dot | _4_dot _4_dot _4_dot _4_dot _4_dot _4_dot _4_dot _4_dot _4_dot _4_dot _4_dot",
        /* 5 */ "_8     | -    - _8_4   -        -    _8_8        _8_8_dot       _8_8_dot   _8_16      _8_16_dot      _8_32",
        /* 6 */ "_8_dot | -    - -      -        -    _8_dot_8    _8_dot_8_dot   _8_dot_8_dot _8_dot_16 -            _8_dot_32",
        /* 7 */ "_8_dot | -    - -      -        -    _8_dot_8    _8_dot_8_dot   _8_dot_8_dot _8_dot_16 -            _8_dot_32",
        /* 8 */ "_16    | -    - _16    -        -    _16_8       _16_8_dot      _16_8_dot  _16_16     _16_16_dot     _16_32",
        /* 9 */ "_16_dot| -    - -      -        -    _16_dot_8   -              -          _16_dot_16 _16_dot_16_dot _16_dot_32",
        /* 10 */ "_32   | -    - -      -        -    _32_8       -              -          _32_16     _32_16_dot     _32_32",
    ];

    public static TheoryData<int, int?, string> Cells()
    {
        var data = new TheoryData<int, int?, string>();
        for (int value = 0; value <= 10; value++)
        {
            // The part left of the bar is the case with no next value. The rest splits on runs of
            // spaces, so alignment is cosmetic but a dropped "-" shifts every later column. In row
            // 5, null gives "_8" and next 5 gives "_8_8".
            var halves = Grid[value].Split('|');
            var withNext = halves[1].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            data.Add(value, null, halves[0].Trim());
            // A row with fewer than eleven names after the bar throws here, before any cell is
            // tested.
            for (int next = 0; next <= 10; next++) data.Add(value, next, withNext[next]);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cells))]
    public void Every_cell_picks_its_member(int value, int? next, string member)
    {
        Assert.Equal(member == "-" ? null : member, Bar_Box_func.PatternName(value, next));
    }

    /// <summary>
    /// The pair (5, 12) shows that an unknown next value gives null and does not fall back to the
    /// "_8" of a missing one.
    /// </summary>
    [Theory]
    [InlineData(11, null)]
    [InlineData(35, 5)]
    [InlineData(5, 12)]
    public void Values_outside_the_table_pick_nothing(int value, int? next)
    {
        Assert.Null(Bar_Box_func.PatternName(value, next));
    }
}
