/*
 * Holds mutable data for score positions and logged note events; each property of a position reads
 * and writes the public field behind it, so a change through either is seen through both.
 */
using System.Globalization;
using System.Numerics;

namespace DrumPractice.App.Score;

/// <summary>One position on the score in the score parent's space: a beat for the marker, or a note onset.</summary>
public sealed class SheetNotePos
{
    public Vector3 pos;
    public float absolutetime;
    /// <summary>
    /// Not a constructor argument, so it stays false until set afterwards.
    /// </summary>
    public bool changeline;
    /// <summary>
    /// Also left out of the constructor: a zero vector until assigned.
    /// </summary>
    public Vector3 diffpos;
    public int col;
    public int row;
    public int barid;
    public int bquartid;
    public int numerator;
    public int denominator;
    public float tempo;

    /// <summary>
    /// Five of the arguments after time are adjacent ints and bquartid comes last, after tempo, so
    /// a swapped pair still compiles.
    /// </summary>
    public SheetNotePos(Vector2 position, float time, int col, int row, int barid, int numerator, int denominator, float tempo, int bquartid)
    {
        // The 2D position is lifted into the plane z = 0.
        pos = new Vector3(position, 0);
        absolutetime = time;
        this.col = col;
        this.row = row;
        this.barid = barid;
        this.numerator = numerator;
        this.denominator = denominator;
        this.tempo = tempo;
        this.bquartid = bquartid;
    }

    public Vector3 Pos { get => pos; set => pos = value; }
    public float Absolutetime { get => absolutetime; set => absolutetime = value; }
    public bool ChangeLine { get => changeline; set => changeline = value; }
    public Vector3 Diffpos { get => diffpos; set => diffpos = value; }
    public int Col { get => col; set => col = value; }
    public int Row { get => row; set => row = value; }
    public int Barid { get => barid; set => barid = value; }
    public int Bquartid { get => bquartid; set => bquartid = value; }
    public int Numerator { get => numerator; set => numerator = value; }
    public int Denominator { get => denominator; set => denominator = value; }
    public float Tempo { get => tempo; set => tempo = value; }
}

/// <summary>A note event as the score screens once logged them; kept, never filled.</summary>
public sealed class Event_Msg
{
    public int Note;
    public float PL;
    public float Time;

    /// <summary>
    /// The invariant culture keeps the decimal point, so 38, 0.5 and 1.25 give "38,0.5,1.25"; a
    /// decimal comma would blur the field separators.
    /// </summary>
    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "{0},{1},{2}", Note, PL, Time);
}
