/*
 * Damages small valid MIDI files at random and feeds them to the reader, which may accept them or
 * throw MidiFileException but nothing else. The test takes the files of Originals in turn, lets
 * Mutate change a copy and counts the refusals. One random generator with a fixed seed drives the
 * whole run, so a failure can be repeated.
 */
using DrumPractice.MusicSheet;
using DrumPractice.TestSupport;

namespace DrumPractice.Core.Tests.MusicSheet;

/// <summary>Damaged song files must fail with the reader's own error, never another exception.</summary>
public class MutationTests
{
    /// <summary>
    /// All damage follows from this seed and the order of the random calls. Adding or reordering a
    /// call in Mutate, or changing Originals, gives a different set of damaged files.
    /// </summary>
    private const int Seed = 20261226;
    private const int Mutations = 10000;

    /// <summary>
    /// The files differ in shape so that damage reaches different reader paths: app records and
    /// hand marks, a single track with running status behind a foreign chunk, and several tracks
    /// with tempo changes and a zero-length note.
    /// </summary>
    private static readonly byte[][] Originals =
    [
        new SmfBuilder(format: 1, division: 480)
            .Track(t => t.TrackName(0, "Song").Tempo(0, 500000).TimeSignature(0, 4, 4).TimeSignature(7680, 6, 8).EndOfTrack())
            .Track(t => t
                .NoteTypeRecord(0, 38, 2, 1, 1, 4, 4, 1, 100, 240).StickingRecord(0, 1, 38).OtherInfo(0, 1, 2)
                .HandMark(0, right: true).Hit(0, 38).Hit(240, 36).Hit(480, 42).Hit(480, 44).Hit(8000, 49).EndOfTrack())
            .ToBytes(),
        new SmfBuilder(format: 0, division: 96)
            .Chunk("XFIH", [0, 1, 2])
            .Track(t => t
                .Program(0, 0, 5).NoteOn(0, 0, 60, 100).Running(48, 60, 0).Meta(0, 1, 65, 66).Running(0, 62, 90)
                .Sysex(0, 0x7E, 0x7F, 0xF7).Running(48, 62, 0).NoteOn(0, 9, 36, 100).NoteOff(96, 9, 36).PitchBend(0, 0, 0, 64)
                .Lyric(0, "la").EndOfTrack())
            .ToBytes(),
        new SmfBuilder(format: 1, division: 480)
            .Track(t => t.Tempo(0, 600000).Tempo(1920, 400000).TimeSignature(0, 3, 4).EndOfTrack())
            .Track(t => t.Hit(0, 36, length: 0).Hit(0, 36).Hit(1440, 38).At(1440).NoteOn(0, 9, 38, 0).EndOfTrack())
            .Track(t => t.Tempo(0, 600000).Hit(100, 42).Hit(2000, 46).EndOfTrack())
            .ToBytes(),
    ];

    [Fact]
    public void Random_damage_raises_only_midi_file_errors()
    {
        var random = new Random(Seed);
        int failures = 0;
        for (int i = 0; i < Mutations; i++)
        {
            // Taking the files in turn gives each about a third of the 10000 rounds.
            byte[] original = Originals[i % Originals.Length];
            byte[] damaged = Mutate(original, random);
            try
            {
                _ = new MidiFile(damaged, "mutation");
            }
            catch (MidiFileException)
            {
                failures++;
            }
            catch (Exception e)
            {
                // The message carries the damaged bytes as hex, so one case can be replayed
                // without running the rounds before it.
                Assert.Fail($"mutation {i} of seed {Seed} ({Convert.ToHexString(damaged)}) raised {e}");
            }
        }

        // Most damage must be noticed; a file that still reads is fine.
        Assert.InRange(failures, Mutations / 10, Mutations);
    }

    private static byte[] Mutate(byte[] original, Random random)
    {
        var bytes = new List<byte>(original);
        // The upper bound is exclusive, so this gives one to three changes.
        int steps = random.Next(1, 4);
        // A removal can empty the list, and random.Next(0) would then give index 0 of nothing; the
        // count check ends the loop first.
        for (int s = 0; s < steps && bytes.Count > 0; s++)
        {
            int at = random.Next(bytes.Count);
            switch (random.Next(5))
            {
                case 0:
                    // Flips a single bit, which turns a data byte into a status byte or back when
                    // it hits the top one.
                    bytes[at] ^= (byte)(1 << random.Next(8));
                    break;
                case 1:
                    bytes[at] = (byte)random.Next(256);
                    break;
                case 2:
                    bytes.Insert(at, (byte)random.Next(256));
                    break;
                case 3:
                    // Removes one to three bytes, limited to what is left after the position.
                    bytes.RemoveRange(at, Math.Min(bytes.Count - at, random.Next(1, 4)));
                    break;
                default:
                    // Cuts the file off at the position; position 0 leaves an empty file.
                    bytes.RemoveRange(at, bytes.Count - at);
                    break;
            }
        }
        return bytes.ToArray();
    }
}
