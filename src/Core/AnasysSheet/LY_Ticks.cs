#if MIDIFRAMEWORK
namespace DrumPractice.MidiFrameWork;
#else
namespace DrumPractice.AnasysSheet;
#endif

/// <summary>
/// One place in a bar where a tuplet group of one kind can stand: the onsets of its members
/// as tick offsets from the bar start, in member order.
/// </summary>
public class LY_Ticks
{
    public List<int> times = new();
    public NoteType notetype = NoteType.NullNote;

    public bool Compare(LY_Ticks? n)
    {
        if (n is null || n.notetype != notetype || n.times.Count != times.Count)
        {
            return false;
        }
        for (var i = 0; i < times.Count; i++)
        {
            if (times[i] != n.times[i])
            {
                return false;
            }
        }
        return true;
    }
}
