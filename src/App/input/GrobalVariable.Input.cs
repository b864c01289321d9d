using DrumPractice.Engine;

namespace DrumPractice.App.Framework;

public static partial class GrobalVariable
{
    public const string MidiTimeDxKey = "_MidiTimeDx";

    /// <summary>
    /// The player's timing offset from its stored slider position (0 to 1 is
    /// −300 to +300 ms), so it holds from the first hit of a run. A stored
    /// value outside the slider's range is taken at the nearest end.
    /// </summary>
    public static void LoadMidiTimeDx(ISettingsStore settings)
    {
        if (!settings.Has(MidiTimeDxKey)) return;
        var v = settings.GetFloat(MidiTimeDxKey);
        v = float.IsNaN(v) ? 0.5f : Math.Clamp(v, 0f, 1f);
        MidiTimeDx = v * 600f - 300f;
    }
}
