using DrumPractice.App.Framework;
using DrumPractice.App.Input;
using DrumPractice.App.Practice;
using DrumPractice.App.Score;

namespace DrumPractice.App.Tests.Practice;

/// <summary>
/// Whole score-mode runs played by scripted players over the kit's real roads, from the count-in
/// to the result page: what each note ends as is checked against a plain reading of the match
/// rule over the stamps the kit actually made.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed class ScriptedPlayerTests : IDisposable
{
    readonly ScoreModeApp s = new();

    public void Dispose() => s.Dispose();

    /// <summary>Two bars of hi-hat eighths (250 ms apart) over kick and snare, then a bar of quarters.</summary>
    static readonly (int ms, int note)[] Groove =
    [
        .. Enumerable.Range(0, 16).Select(i => (i * 250, 42)),
        (0, 36), (1000, 38), (1500, 36), (2000, 36), (3000, 38), (3750, 40),
        (4000, 49), (4500, 38), (5000, 38), (5500, 36),
    ];

    public enum Player { Perfect, Early, Late, SkipsEveryThird }

    static IEnumerable<ScriptedHit> Plays(Player player, (int ms, int note)[] song) =>
        song.OrderBy(n => n.ms).Select((n, i) => player switch
        {
            Player.Perfect => new ScriptedHit(n.ms, n.note, 100),
            Player.Early => new ScriptedHit(n.ms - (i % 2 == 0 ? 30 : 90), n.note, 100),
            Player.Late => new ScriptedHit(n.ms + (i % 2 == 0 ? 250 : 460), n.note, 100),
            _ => new ScriptedHit(i % 3 == 2 ? float.NaN : n.ms, n.note, 100),
        }).Where(h => !float.IsNaN(h.Time));

    /// <summary>The match rule read plainly: each stamp in turn takes the nearest unmatched note of its drum in its window.</summary>
    static (bool[] matched, int perfect, int great, int good) Expected(IReadOnlyList<NoteObjData> notes, IEnumerable<(int note, float stamp)> hits)
    {
        var matched = new bool[notes.Count];
        int perfect = 0, great = 0, good = 0;
        foreach (var (note, stamp) in hits)
        {
            int best = -1;
            for (int i = 0; i < notes.Count; i++)
            {
                var n = notes[i];
                if (matched[i] || !(n.noteId == note || n.drawnDrum == Bar_Box_func.DrawnDrum(note))) continue;
                float d = stamp - n.endTime;
                if (d > 400 || d < -50) continue;
                if (best < 0 || MathF.Abs(d) < MathF.Abs(stamp - notes[best].endTime) ||
                    (MathF.Abs(d) == MathF.Abs(stamp - notes[best].endTime) && n.endTime < notes[best].endTime))
                    best = i;
            }
            if (best < 0) continue;
            matched[best] = true;
            float distance = MathF.Abs(stamp - notes[best].endTime);
            if (distance <= 100) perfect++;
            else if (distance <= 200) great++;
            else good++;
        }
        return (matched, perfect, great, good);
    }

    [Theory]
    [InlineData(Player.Perfect, KitRoad.Usb, 0)]
    [InlineData(Player.Early, KitRoad.Usb, 0)]
    [InlineData(Player.Late, KitRoad.Usb, 0)]
    [InlineData(Player.SkipsEveryThird, KitRoad.Usb, 0)]
    [InlineData(Player.Perfect, KitRoad.Ble, 0)]
    [InlineData(Player.Early, KitRoad.Ble, 0)]
    [InlineData(Player.Late, KitRoad.Ble, 100)]
    [InlineData(Player.Perfect, KitRoad.Usb, -60)]
    public void A_scripted_player_plays_the_run_through_and_each_note_ends_as_its_stamps_give(Player player, KitRoad road, int offset)
    {
        GrobalVariable.MidiTimeDx = offset;
        var boot = s.Scene.MainCamera!;
        var kit = boot.AddComponent(new ScriptedKit(Plays(player, Groove), road));
        kit.Connect(boot.GetComponent<BluetoothReceiver>() ?? boot.AddComponent<BluetoothReceiver>());
        s.Open(ScoreModeApp.Song(Groove));
        Assert.True(s.StepUntil(() => s.Shown<GameOver_UI>(), 2000, 1f / 60));

        var notes = Enumerable.Range(0, s.Screen.musicsheetobj.Count).Select(s.Note).ToList();
        Assert.Equal(Groove.Length, notes.Count);
        Assert.True(kit.Done);
        // Either road stamps a hit with the clock at its arrival (here, frames of set length: the
        // frame's clock), less the offset.
        Assert.Equal(kit.Struck.Select(k => k.clock), kit.ArrivalClocks);
        var stamps = kit.Struck.Select((k, i) => (k.hit.Note, kit.ArrivalClocks[i] - offset)).ToList();
        var (matched, perfect, great, good) = Expected(notes, stamps);
        Assert.Equal(matched, notes.Select(n => n.isHit));
        var c = s.Counters;
        Assert.Equal((perfect, great, good, notes.Count - matched.Count(m => m), notes.Count),
            (c.Perfect, c.Great, c.Good, c.Miss, c.TotleNoteCount));
        Assert.Equal(perfect * 15 + great * 10 + good * 5, c.Score);
        if (player == Player.Perfect) Assert.Equal(notes.Count, c.Perfect);
        if (player == Player.SkipsEveryThird) Assert.True(c.Miss >= notes.Count / 3);
    }
}
