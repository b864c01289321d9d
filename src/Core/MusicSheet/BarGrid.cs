#if MIDIFRAMEWORK
namespace DrumPractice.MidiFrameWork;
#else
namespace DrumPractice.MusicSheet;
#endif

/// <summary>
/// The bars that a song's time signatures lay, numbered from 1 at the first signature: the
/// one rule by which the reader numbers the drum notes and the analysis lays its bars.
/// </summary>
/// <remarks>
/// Each signature fills the ticks from its start up to the next signature with bars of its
/// own length (numerator × beat ticks). A change that does not fall on a bar line cuts the bar
/// it falls in short, and the new metre's first bar starts on the change's tick; changes on bar
/// lines cut nothing. Of several signatures at one tick the later one lays the bars. The last
/// signature's bars run on without end; ticks before the first signature lie in no bar. A
/// signature whose bars would be 0 ticks long lays one bar over its whole span.
/// </remarks>
internal sealed class BarGrid
{
    private readonly List<TimeSignature> signatures;
    private readonly int[] firstBar;

    /// <param name="signatures">The time signatures in tick order (as the reader leaves them).</param>
    public BarGrid(List<TimeSignature> signatures)
    {
        this.signatures = signatures;
        firstBar = new int[signatures.Count];
        long number = 1;
        for (int k = 0; k < signatures.Count; k++)
        {
            firstBar[k] = (int)Math.Min(number, int.MaxValue);
            if (k + 1 < signatures.Count)
                number += BarsBetween(k, signatures[k + 1].Starttime);
        }
    }

    /// <summary>Ticks of one whole bar of signature <paramref name="k"/>.</summary>
    private int BarTicks(int k) => signatures[k].Numerator * signatures[k].Quarter;

    /// <summary>Bars signature <paramref name="k"/> lays from its start up to <paramref name="end"/>, a part bar counting as one.</summary>
    private long BarsBetween(int k, int end)
    {
        long span = (long)end - signatures[k].Starttime;
        if (span <= 0)
            return 0;
        int length = BarTicks(k);
        return length <= 0 ? 1 : (span + length - 1) / length;
    }

    /// <summary>The signature in force at the tick (of several at one tick, the later), or -1 before the first.</summary>
    public int SignatureAt(int tick) => SortedSearch.LastAtOrBefore(signatures, signature => signature.Starttime, tick);

    /// <summary>The number of the bar that holds the tick, 0 before the first signature.</summary>
    public int BarAt(int tick)
    {
        int k = SignatureAt(tick);
        if (k < 0)
            return 0;
        int length = BarTicks(k);
        long number = firstBar[k] + (length <= 0 ? 0 : ((long)tick - signatures[k].Starttime) / length);
        return (int)Math.Min(number, int.MaxValue);
    }

    /// <summary>
    /// Bar number <paramref name="number"/> (from 1): the signature that lays it, its start and
    /// its length in ticks, which is less than a whole bar when the next change cuts it short.
    /// </summary>
    public (TimeSignature Signature, int Start, int Ticks) Bar(int number)
    {
        if (number < 1 || signatures.Count == 0)
            throw new ArgumentOutOfRangeException(nameof(number), number, "no such bar");
        // The last signature whose first bar is at or before the number: a signature that lays
        // no bar shares its first number with the next one, which then lays that bar.
        int k = SortedSearch.LastAtOrBefore(firstBar, first => first, number);
        TimeSignature signature = signatures[k];
        int length = BarTicks(k);
        bool isLast = k + 1 == signatures.Count;
        long end = isLast ? long.MaxValue : signatures[k + 1].Starttime;
        if (length <= 0)
            return (signature, signature.Starttime, (int)Math.Min(Math.Max(end - signature.Starttime, 0), int.MaxValue));
        long start = signature.Starttime + (long)(number - firstBar[k]) * length;
        long ticks = Math.Min(length, end - start);
        if (start > int.MaxValue)
            throw new ArgumentOutOfRangeException(nameof(number), number, "the bar starts past the last tick a file can hold");
        return (signature, (int)start, (int)ticks);
    }
}
