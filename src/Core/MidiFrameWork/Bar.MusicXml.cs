using DrumPractice.MusicXml;
using XmlNote = DrumPractice.MusicXml.Domain.Note;

namespace DrumPractice.MidiFrameWork;

/// <summary>
/// What this build's bar carries for the MusicXML side: the MusicXML notes of the bar by part,
/// as <see cref="Anasyssheet.LoadXML"/> or the drum-score converter hangs them on it, and the
/// place a page view gives it. None of the lists exists until one of those sets it.
/// </summary>
public partial class Bar
{
    public List<XmlNote>? Normal_Hands { get; set; }
    public List<XmlNote>? Rest_Hands { get; set; }
    public List<List<XmlNote>>? Legato_Hands { get; set; }
    public List<XmlNote>? All_Hand_Notes { get; set; }
    public List<XmlNote>? Normal_Foots { get; set; }
    public List<XmlNote>? All_Foot_Notes { get; set; }
    public List<XmlNote>? Rest_Foots { get; set; }
    public List<List<XmlNote>>? Legato_Foots { get; set; }
    public float Left_Padding_x { get; set; }

    /// <summary>The scene object that shows the bar, when a view draws it.</summary>
    public ISceneNode? obj { get; set; }

    public int Line_index { get; set; }
    public int divisions { get; set; }

    /// <summary>A bar with neither hand nor foot notes; both lists must have been set.</summary>
    public bool RestBar
    {
        get
        {
            if (Normal_Hands is null || Normal_Foots is null)
                throw new InvalidOperationException($"bar {Bar_id} has no MusicXML note lists yet");
            return Normal_Hands.Count == 0 && Normal_Foots.Count == 0;
        }
    }
}
