using DrumPractice.Engine;

namespace DrumPractice.App.Score;

/// <summary>A drawn head as a hit candidate: the note as written, its onset, whether it was hit, and the drum whose head shows it.</summary>
public sealed class NoteObjData : Component
{
    int _noteid;
    float _endtime;
    bool _isHit;

    /// <summary>The MIDI note of the score.</summary>
    public int noteId { get => _noteid; set => _noteid = value; }
    /// <summary>The note's onset in ms (named for the end of its hit window).</summary>
    public float endTime { get => _endtime; set => _endtime = value; }
    public bool isHit { get => _isHit; set => _isHit = value; }
    /// <summary>
    /// The drum drawn: the note itself for the drums of the head table, else the drum it is a
    /// kit variant of (an edge or rim hit, a second crash or ride).
    /// </summary>
    public int drawnDrum { get; set; }
}
