namespace DrumPractice.App.Score;

/// <summary>
/// The numbers of the drawn score, in a bar's own space: x from the bar's left edge, y from
/// its middle staff line, upward. Staff space 16: lines at 0, ±16, ±32. Hands stem up to
/// beams above the staff, feet stem down to beams below it; brackets lie outside the beams;
/// every symbol stays between <see cref="LowestInk"/> and <see cref="HighestInk"/>.
/// </summary>
public static class ScoreGeometry
{
    public const float StaffSpace = 16;
    public const float StaffTop = 32, StaffBottom = -32;
    public const float LineThickness = 2;
    public const float LowestInk = -100, HighestInk = 130;

    public const float HeadWidth = 26, HeadHeight = 16;
    /// <summary>Beams start this far right (hands) or left (feet) of a head's centre; stems sit just inside.</summary>
    public const float StemSide = 14;
    public const float StemWidth = 2;

    public const float BeamThickness = 5;
    /// <summary>Centres of the eighth, sixteenth and thirty-second beams; the eighth lies outermost.</summary>
    public const float HandBeam8 = 90, HandBeam16 = 82, HandBeam32 = 74;
    public const float FootBeam8 = -78, FootBeam16 = -70, FootBeam32 = -62;
    /// <summary>Where stems end: the outer edge of the eighth beam.</summary>
    public const float HandStemEnd = HandBeam8 + BeamThickness / 2, FootStemEnd = FootBeam8 - BeamThickness / 2;

    public const float HandBracket = 104, FootBracket = -88;
    /// <summary>The tuplet number sits outside its bracket line, in a gap of it.</summary>
    public const float BracketNumberShift = 3, BracketGap = 14, BracketHook = 8;

    public const float HandRest = 20, FootRest = -40;
    /// <summary>The whole and half rests' block: half a staff space tall.</summary>
    public const float RestBlockWidth = 20, RestBlockHeight = StaffSpace / 2;
    /// <summary>
    /// As in print, a whole rest hangs from a line and a half rest sits on one: the hands' whole
    /// rest from the fourth line and their half rest on it, the feet's whole rest from the second
    /// line and their half rest on the bottom one (block centres).
    /// </summary>
    public const float HandWholeRest = StaffSpace - RestBlockHeight / 2, HandHalfRest = StaffSpace + RestBlockHeight / 2;
    public const float FootWholeRest = -StaffSpace - RestBlockHeight / 2, FootHalfRest = StaffBottom + RestBlockHeight / 2;
    public const float DotOffsetX = 21;
    /// <summary>A dot sits in a space: beside a head in a space, or a half space up from a head on a line.</summary>
    public static float DotY(float headY) => headY % StaffSpace == 0 ? StaffSpace / 2 : 0;

    public const float TextSize = 24;
    /// <summary>Tuplet numbers: the smallest text of the score.</summary>
    public const float TupletNumberSize = 22;
    public const float TimeSignatureSize = 40;

    public const float ParentLeft = 40;
    public const float ParentStartY = 210;
    public const float BannerHeight = 90;

    /// <summary>The marker's ball: its centre above the hop's point, its radius, and the hop's top (half the hop scale of 113).</summary>
    public const float BallDotY = 4, BallRadius = 11, HopTop = 113 / 2f;
    /// <summary>In the score parent's space: line 1's middle line, the line pitch, and how far above its line a beat position stands.</summary>
    public const float FirstLineY = -80, LinePitch = 320, BeatAboveLine = 160;
    /// <summary>The top of what three lines show: the ball at the top of a hop over line 1.</summary>
    public const float ContentTop = FirstLineY + BeatAboveLine + HopTop + BallDotY + BallRadius;
    /// <summary>The bottom: the lowest ink of line 3.</summary>
    public const float ContentBottom = FirstLineY - 2 * LinePitch + LowestInk;
    /// <summary>
    /// Where the score parent's anchor sits above the middle of the window under the banner, past
    /// its start height: the content of three lines centred there, with the same margin above
    /// and below at every window height the canvas scales to 1080.
    /// </summary>
    public const float ParentAnchorAboveCentre = -(ContentTop + ContentBottom) / 2 - ParentStartY - BannerHeight / 2;

    /// <summary>Centre height of a head by the drum it is drawn as: the usual drum-staff places.</summary>
    public static float HeadY(int drum) => drum switch
    {
        36 => -24,      // kick: bottom space
        44 => -40,      // pedal hi-hat: under the staff
        43 => -8,       // floor tom: second space
        37 or 38 => 8,  // snare (and cross stick): third space
        45 => 16,       // low tom: fourth line
        47 => 24,       // high tom: top space
        51 or 53 => 32, // ride and its bell: top line
        42 or 46 => 40, // hi-hat: above the staff
        49 => 56,       // crash: over a ledger line
        57 => 64,       // second crash: on the second ledger line
        _ => 0,
    };

    /// <summary>The head letter of a drum: x heads for cymbals and hi-hats, a diamond for the ride bell, a circled x for the cross stick.</summary>
    public static string HeadGlyph(int drum) => drum switch
    {
        42 or 44 or 49 or 51 or 57 => NotationGlyphs.CrossHead,
        46 => NotationGlyphs.OpenCross,
        53 => NotationGlyphs.Diamond,
        37 => NotationGlyphs.CircledCross,
        _ => NotationGlyphs.FilledHead,
    };

    /// <summary>Ledger lines a head needs: the crashes sit above the staff.</summary>
    public static float[] LedgerLines(int drum) => drum switch
    {
        49 => [48],
        57 => [48, 64],
        _ => [],
    };
}
