#if MIDIFRAMEWORK
namespace DrumPractice.MidiFrameWork;
#else
namespace DrumPractice.AnasysSheet;
#endif

/// <summary>The drum of a score note, valued by its General MIDI percussion note number.</summary>
public enum DrumType
{
    BaseDrum = 36,
    SnareBell = 37,
    Snare = 38,
    HitHatC = 42,
    Tom3 = 43,
    Pedal_Hihat = 44,
    Tom2 = 45,
    HitHatO = 46,
    Tom1 = 47,
    Crash1 = 49,
    Ride = 51,
    RideBell = 53,
    Crash2 = 57,
    NullDrum = -1,
    NullRhythmH = 98,
    NullRhythmF = 99,
}
