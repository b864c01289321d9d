using DrumPractice.App.Framework;
using DrumPractice.Engine;

namespace DrumPractice.App.Tests.Input;

[Collection(GlobalStateCollection.Name)]
public sealed class TimingOffsetTests : IDisposable
{
    public void Dispose() => GrobalVariable.MidiTimeDx = 0;

    [Theory]
    [InlineData(null, 0f)]
    [InlineData(0.5f, 0f)]
    [InlineData(0f, -300f)]
    [InlineData(1f, 300f)]
    [InlineData(0.75f, 150f)]
    // a damaged stored value is taken at the slider's nearest end
    [InlineData(3f, 300f)]
    [InlineData(-1f, -300f)]
    [InlineData(float.NaN, 0f)]
    public void Start_up_reads_the_stored_timing_slider_so_the_first_hit_uses_it(float? stored, float offset)
    {
        var settings = new MemorySettingsStore();
        if (stored is { } v) settings.SetFloat(GrobalVariable.MidiTimeDxKey, v);
        using var app = new AppHarness(settings);
        GrobalVariable.MidiTimeDx = stored == null ? 0 : 12;
        app.Start();
        Assert.Equal(offset, GrobalVariable.MidiTimeDx, 3);
    }
}
