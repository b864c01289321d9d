using DrumPractice.MusicSheet;

namespace DrumPractice.AnasysSheet;

// The automatic path: a drum MIDI file without a written score becomes hand and foot parts
// with note values, tuplet and grace-note groups and rests, worked out from the note timing.
public partial class Anasyssheet
{
    /// <summary>
    /// Splits the notes into the hand and foot parts and fills the score lists from their timing.
    /// </summary>
    internal void SplitHandFoot(List<MidiNote> notelist,
        List<Note> normal_hands, List<List<Note>> legato_hands, List<List<Note>> yy_hands,
        List<Note> normal_foots, List<List<Note>> legato_foots, List<List<Note>> yy_foots)
    {
    }
}
