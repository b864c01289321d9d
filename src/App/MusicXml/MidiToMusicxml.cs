using System.Collections;
using DrumPractice.Engine;
using DrumPractice.MidiFrameWork;
using DrumPractice.MusicXml;
using DrumPractice.MusicXml.Domain;

namespace DrumPractice.App.MusicXml;

/// <summary>
/// Converts an analysed drum score into MusicXML notes over several frames, one bar per frame,
/// and hands the analysis to a callback one frame after the last bar.
/// </summary>
public sealed class MidiToMusicxml : Component
{
    public Part part { get; } = new();

    /// <summary>
    /// Starts the conversion as a routine of this component; the first bar is converted at once.
    /// A missing analysis, callback or analysis list is refused before anything starts.
    /// </summary>
    public Routine Initialized(Anasyssheet _anassy, Action<Anasyssheet> _action)
    {
        ArgumentNullException.ThrowIfNull(_anassy);
        ArgumentNullException.ThrowIfNull(_action);
        if (_anassy.Bars_List is null || _anassy.Out_Normal_Hands is null || _anassy.Out_Normal_Foots is null
            || _anassy.Out_Legato_Hands is null || _anassy.Out_Legato_Foots is null
            || _anassy.Out_Normal_Hands_Restsymbol is null || _anassy.Out_Normal_Foots_Restsymbol is null)
            throw new ArgumentException("the analysis is missing one of its bar or note lists", nameof(_anassy));
        return StartRoutine(Init_data(_anassy, _action));
    }

    public IEnumerator Init_data(Anasyssheet anassy, Action<Anasyssheet> action)
    {
        part.Staves_2 = false;
        foreach (var bar in anassy.Bars_List)
        {
            DrumScoreConversion.ConvertBar(anassy, bar);
            yield return null;
        }
        yield return null;
        action(anassy);
    }
}
