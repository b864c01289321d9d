/*
 * Builds the node trees of the drawn score and registers a builder for each bar part under a
 * resource path. Register ties the names in Heads, HandBeams and FootBeams to the private node
 * methods, which take their places from ScoreGeometry, so a symbol comes out at its right height
 * and needs its x, and some their text or width, from whoever places it. Register has to run
 * before those paths are asked for. The public node methods are called directly instead:
 * ScoreViewer nests BallBarModel inside SheetsWindow, and FunModeMetronome combines Pendulum with
 * ClickSources.
 */
using System.Numerics;
using DrumPractice.App.Framework;
using DrumPractice.Engine;
using DrumPractice.Engine.Text;
using DrumPractice.Engine.UI;
using static DrumPractice.App.Score.ScoreGeometry;

namespace DrumPractice.App.Score;

/// <summary>
/// The score's templates under "UIPrefab/MusicSheet/": the bar, the heads by drum, the
/// rests, the tuplet brackets and the beams, and the nodes the score screens are built from
/// (the masked score window with its tagged parent, the beat marker, the fun mode's
/// metronome). Every symbol anchors on its bar's pivot, the left end of the middle line, so
/// its local position is its place in the bar.
/// </summary>
public static class ScoreTemplates
{
    /// <summary>
    /// Prefix of the paths used in Register; a template is found only by this prefix plus its exact
    /// name, so renaming either breaks lookups by path.
    /// </summary>
    public const string Folder = "UIPrefab/MusicSheet/";
    /// <summary>
    /// Shared by SheetsWindow, which puts the tag on the score parent, and ScoreViewer, which finds
    /// the parent by it and hands it to MusicSheetPool.
    /// </summary>
    public const string ParentTag = "MusicSheet2";

    /// <summary>Head templates by MIDI note: the plain name and the tuplet member's name.</summary>
    public static readonly IReadOnlyDictionary<int, (string head, string tuplet)> Heads = new Dictionary<int, (string, string)>
    {
        // The keys are the same notes that HeadY places. A drum added here without an entry there
        // falls to the default, the middle line at y 0, and without one in HeadGlyph it gets a
        // filled head. The two names differ only for 37 and 46, and their spelling is part of the
        // resource path.
        [36] = ("Kick", "Kick"),
        [37] = ("SnareBell", "Snarebell"),
        [38] = ("Snare", "Snare"),
        [42] = ("CloseHiHat", "CloseHiHat"),
        [43] = ("Tom3", "Tom3"),
        [44] = ("Hihatpredal", "Hihatpredal"),
        [45] = ("Tom2", "Tom2"),
        [46] = ("OpenHiHat", "OpenHitHat"),
        [47] = ("Tom1", "Tom1"),
        [49] = ("Crash1", "Crash1"),
        [51] = ("Ride", "Ride"),
        [53] = ("RideBell", "RideBell"),
        [57] = ("Crash2", "Crash2"),
    };

    /// <summary>
    /// Ordered from the eighth beam to the thirty-second; Register pairs index 0, 1 and 2 with the
    /// beam heights by position, so the order must match there.
    /// </summary>
    public static readonly string[] HandBeams = ["H_8_Head_Line", "H_16_Head_Line", "H_32_Head_Line"];
    public static readonly string[] FootBeams = ["F_8_Head_Line", "F_16_Head_Line", "F_32_Head_Line"];

    /// <summary>
    /// The same point that the symbols use as their anchor, (0, 0.5), so a symbol's position counts
    /// from the bar's left end and middle line with no offset to add.
    /// </summary>
    static readonly Vector2 BarPivot = new(0, 0.5f);

    /// <summary>
    /// ScoreViewer.Show calls this before it builds the page, so the templates are known by the
    /// time the score is laid out.
    /// </summary>
    public static void Register(Scene scene)
    {
        var r = scene.Resources;
        r.Register(Folder + "SheetObj", BarNode);
        foreach (var (drum, (head, tuplet)) in Heads)
        {
            // Registers a function, not a built node. The foreach variables are fresh in each
            // round, so a function keeps its own name and drum.
            r.Register(Folder + head, () => HeadNode(head, drum));
            // Where both names are equal the path is already registered above; only "Snarebell"
            // and "OpenHitHat" get a second one, which builds the same head under the other name.
            if (tuplet != head) r.Register(Folder + tuplet, () => HeadNode(tuplet, drum));
        }
        r.Register(Folder + "Hand_Null", () => RestNode("Hand_Null", HandRest));
        // A whole rest's block hangs from its line: the centre is 16 - 4 = 12, so the block fills
        // 8 to 16. The feet's centre is -20, filling -24 to -16 under the second line.
        r.Register(Folder + "HandAll_Null", () => RestNode("HandAll_Null", HandWholeRest));
        r.Register(Folder + "Foot_Null", () => RestNode("Foot_Null", FootRest));
        r.Register(Folder + "FootAll_Null", () => RestNode("FootAll_Null", FootWholeRest));
        r.Register(Folder + "Hand_Legato", () => BracketNode("Hand_Legato", HandBracket, hands: true));
        r.Register(Folder + "Foot_Legato", () => BracketNode("Foot_Legato", FootBracket, hands: false));
        // Same order as HandBeams and FootBeams: eighth, sixteenth, thirty-second.
        float[] hand = [HandBeam8, HandBeam16, HandBeam32], foot = [FootBeam8, FootBeam16, FootBeam32];
        for (int level = 0; level < 3; level++)
        {
            // Copied into locals because the functions run later: a for loop has one shared level,
            // which would be 3 by then and past the end of the arrays.
            string h = HandBeams[level], f = FootBeams[level];
            float hy = hand[level], fy = foot[level];
            r.Register(Folder + h, () => BeamNode(h, hy));
            r.Register(Folder + f, () => BeamNode(f, fy));
        }
    }

    /// <summary>
    /// Draws in the notation font. Stem flags, dots and rests are built with empty text, so they
    /// show nothing until a glyph is set. Wrapping is off because a glyph may be wider than its
    /// box, such as the 8 by 8 one of a dot.
    /// </summary>
    static Label MusicLabel(string text, float size = NotationGlyphs.FontSize) => new()
    {
        Text = text,
        Font = NotationGlyphs.Font,
        FontSize = size,
        Color = Theme.Ink,
        Alignment = TextAnchor.MiddleCenter,
        Wrap = false,
        RichText = false,
    };

    /// <summary>
    /// Sets no font, unlike MusicLabel, so bar numbers, time signatures and tuplet numbers use the
    /// label's own default.
    /// </summary>
    static Label TextLabel(string text, float size, TextAnchor align = TextAnchor.MiddleCenter) => new()
    {
        Text = text,
        FontSize = size,
        Color = Theme.Ink,
        Alignment = align,
        Wrap = false,
        RichText = false,
    };

    /// <summary>
    /// A null colour means Theme.Ink; staff and ledger lines pass the softer ink. Lines do not take
    /// pointer hits.
    /// </summary>
    static Image Ink(Color? color = null) => new() { Color = color ?? Theme.Ink, RaycastTarget = false };

    /// <summary>A horizontal line across the whole bar at height y.</summary>
    static Node StaffLine(string name, float y) => new(name)
    {
        AnchorMin = new Vector2(0, 0.5f),
        AnchorMax = new Vector2(1, 0.5f),
        Size = new Vector2(0, LineThickness),
        Position = new Vector2(0, y),
        Components = { Ink(Theme.InkSoft) },
    };

    /// <summary>
    /// The 920 by 160 size repeats ScoreViewer's BarWidth and BarHeight, so change them together.
    /// Beams and brackets reach beyond this height (a hand bracket lies at 104, the box ends at
    /// 80), so the bar must not clip its children. The end line, "A" and "B" start hidden.
    /// </summary>
    static Node BarNode() => new("SheetObj")
    {
        Pivot = BarPivot,
        Size = new Vector2(920, 160),
        Components = { new Bar_Box_func() },
        Children =
        {
            new Node("Staff")
            {
                // Fills the bar, so the staff lines, anchored from its left to its right edge,
                // follow the bar's width.
                Stretch = Vector4.Zero,
                Children =
                {
                    StaffLine("Line5", StaffTop), StaffLine("Line4", StaffSpace), StaffLine("Line3", 0),
                    StaffLine("Line2", -StaffSpace), StaffLine("Line1", StaffBottom),
                },
            },
            new Node("BarLine")
            {
                Anchor = new Vector2(1, 0.5f), Pivot = new Vector2(1, 0.5f), Size = new Vector2(LineThickness, StaffTop * 2 + LineThickness),
                Components = { Ink() },
            },
            new Node("SheetEndLine")
            {
                Active = false,
                Anchor = new Vector2(1, 0.5f), Pivot = new Vector2(1, 0.5f), Size = new Vector2(14, StaffTop * 2 + LineThickness),
                Children =
                {
                    new Node("Thin") { Anchor = new Vector2(0, 0.5f), Pivot = new Vector2(0, 0.5f), Size = new Vector2(LineThickness, StaffTop * 2 + LineThickness), Components = { Ink() } },
                    new Node("Thick") { Anchor = new Vector2(1, 0.5f), Pivot = new Vector2(1, 0.5f), Size = new Vector2(6, StaffTop * 2 + LineThickness), Components = { Ink() } },
                },
            },
            new Node("Drum_tip")
            {
                Anchor = new Vector2(0, 0.5f), Position = new Vector2(26, 0), Size = new Vector2(24, 64),
                Components = { MusicLabel(NotationGlyphs.PercussionClef) },
                Children =
                {
                    new Node("StartLine") { Position = new Vector2(-25, 0), Size = new Vector2(LineThickness, StaffTop * 2 + LineThickness), Components = { Ink() } },
                },
            },
            new Node("BarID")
            {
                Anchor = new Vector2(0, 0.5f), Pivot = new Vector2(0, 0.5f), Position = new Vector2(2, StaffTop + 20), Size = new Vector2(80, 30),
                Components = { TextLabel("", TextSize, TextAnchor.MiddleLeft) },
            },
            new Node("N")
            {
                Anchor = new Vector2(0, 0.5f), Position = new Vector2(66, StaffSpace), Size = new Vector2(40, 32),
                Components = { TextLabel("", TimeSignatureSize) },
            },
            new Node("D")
            {
                Anchor = new Vector2(0, 0.5f), Position = new Vector2(66, -StaffSpace), Size = new Vector2(40, 32),
                Components = { TextLabel("", TimeSignatureSize) },
            },
            new Node("A") { Active = false, Size = Vector2.Zero },
            new Node("B") { Active = false, Size = Vector2.Zero },
        },
    };

    /// <summary>
    /// A head on its drum's place: the head letter, its hit record, the stem "Fugan" (up for
    /// the hands, down for the feet) with the flag label "h" at its end, "dot", ledger lines and
    /// the hidden hit effect "Fx".
    /// </summary>
    static Node HeadNode(string name, int drum)
    {
        float y = HeadY(drum);
        // Kick and pedal hi-hat are the feet's drums: their stems go down on the left, the others'
        // up on the right.
        bool foot = drum is 36 or 44;
        // Length from the head's centre to the common stem end, so stems of different heads finish
        // level at the eighth beam's outer edge. A snare at 8 gets 92.5 - 8 = 84.5, a kick at -24
        // gets -24 + 80.5 = 56.5.
        float stem = foot ? y - FootStemEnd : HandStemEnd - y;
        // The drum only shapes the drawing here. NoteObjData keeps its defaults (noteId 0,
        // drawnDrum 0, not hit), so the code that places a head has to fill it in, along with the
        // x position.
        var head = new Node(name)
        {
            Anchor = new Vector2(0, 0.5f),
            Position = new Vector2(0, y),
            Size = new Vector2(HeadWidth, HeadHeight),
            Components = { MusicLabel(HeadGlyph(drum)), new NoteObjData() },
            Children =
            {
                new Node("Fugan")
                {
                    // The pivot is the end at the head, so a change of height moves only the far
                    // end.
                    Pivot = new Vector2(0.5f, foot ? 1 : 0),
                    // Starting a little inside the head keeps the joint closed under anti-aliasing.
                    Position = new Vector2(foot ? -(StemSide - StemWidth / 2) : StemSide - StemWidth / 2, foot ? 2 : -2),
                    Size = new Vector2(StemWidth, stem + 2),
                    Components = { Ink() },
                    Children =
                    {
                        new Node("h")
                        {
                            // Measured from the stem's middle, hence half its height. For a snare
                            // the stem is 86.5 tall and starts at 8 - 2 = 6, so the flag sits at 6
                            // + 86.5 = 92.5, the stem end.
                            Position = new Vector2(0, foot ? -(stem + 2) / 2 : (stem + 2) / 2),
                            Size = new Vector2(4, 4),
                            Components = { MusicLabel("") },
                        },
                    },
                },
                new Node("dot")
                {
                    Position = new Vector2(DotOffsetX, DotY(y)), Size = new Vector2(8, 8),
                    Components = { MusicLabel("") },
                },
                new Node("Fx")
                {
                    Active = false, Size = new Vector2(HeadWidth + 10, HeadHeight + 10),
                    Components = { new Image { Color = Theme.Accent with { A = 0.45f }, RaycastTarget = false }, new MusicSheetHitFx() },
                },
            },
        };
        // Ledger heights are given in the bar's space, but these nodes hang on the head, so its y
        // is taken off. The second crash at 64 gets lines at -16 and 0, the first crash at 56 one
        // at -8.
        foreach (var ledger in LedgerLines(drum))
            head.Children.Add(new Node("Ledger")
            {
                Position = new Vector2(0, ledger - y), Size = new Vector2(HeadWidth + 12, LineThickness),
                Components = { Ink(Theme.InkSoft) },
            });
        return head;
    }

    /// <summary>
    /// The height is fixed by the template, while the label starts empty: the glyph, and a dot if
    /// wanted, must be set on the built node.
    /// </summary>
    static Node RestNode(string name, float y) => new(name)
    {
        Anchor = new Vector2(0, 0.5f),
        Position = new Vector2(0, y),
        Size = new Vector2(20, 44),
        Components = { MusicLabel("") },
        Children =
        {
            new Node("dot") { Position = new Vector2(13, 6), Size = new Vector2(8, 8), Components = { MusicLabel("") } },
        },
    };

    /// <summary>A line with end hooks towards the notes and the tuplet number "n" in a gap at its middle.</summary>
    static Node BracketNode(string name, float y, bool hands)
    {
        // Points from the bracket to the notes: down for the hands, up for the feet. Hooks start
        // at the line's outer edge and run 8 inward, so the hands' go from 105 to 97 and clear the
        // stem ends at 92.5. The number shifts 3 the other way.
        float toNotes = hands ? -1 : 1;
        // Both halves are anchored to the middle and shortened by 14, which leaves a gap of 28,
        // the number's box width. At the built width of 100 a half is 36 long; a new width moves
        // hooks, halves and number along.
        return new Node(name)
        {
            Anchor = new Vector2(0, 0.5f),
            Pivot = new Vector2(0, 0.5f),
            Position = new Vector2(0, y),
            Size = new Vector2(100, LineThickness),
            Children =
            {
                new Node("Left") { AnchorMin = new Vector2(0, 0.5f), AnchorMax = new Vector2(0.5f, 0.5f), Pivot = new Vector2(0, 0.5f), Size = new Vector2(-BracketGap, LineThickness), Components = { Ink() } },
                new Node("Right") { AnchorMin = new Vector2(0.5f, 0.5f), AnchorMax = new Vector2(1, 0.5f), Pivot = new Vector2(1, 0.5f), Size = new Vector2(-BracketGap, LineThickness), Components = { Ink() } },
                new Node("HookLeft") { Anchor = new Vector2(0, 0.5f), Pivot = new Vector2(0, hands ? 1 : 0), Position = new Vector2(0, -toNotes), Size = new Vector2(LineThickness, BracketHook), Components = { Ink() } },
                new Node("HookRight") { Anchor = new Vector2(1, 0.5f), Pivot = new Vector2(1, hands ? 1 : 0), Position = new Vector2(0, -toNotes), Size = new Vector2(LineThickness, BracketHook), Components = { Ink() } },
                new Node("n")
                {
                    Position = new Vector2(0, -toNotes * BracketNumberShift), Size = new Vector2(2 * BracketGap, 24),
                    Components = { TextLabel("3", TupletNumberSize) },
                },
            },
        };
    }

    /// <summary>
    /// With the pivot at the left end, the position is where the beam starts and its width grows to
    /// the right. The levels lie 8 apart and are 5 thick, so 3 stays clear between them.
    /// </summary>
    static Node BeamNode(string name, float y) => new(name)
    {
        Anchor = new Vector2(0, 0.5f),
        Pivot = new Vector2(0, 0.5f),
        Position = new Vector2(0, y),
        Size = new Vector2(10, BeamThickness),
        Components = { Ink() },
    };

    /// <summary>
    /// The masked score window of a score screen: paper under the banner, and the score
    /// parent tagged "MusicSheet2" (zero-sized, so a bar's local position is its place) with the
    /// beat marker inside it.
    /// </summary>
    public static Node SheetsWindow(Node marker) => new("SheetsWindow")
    {
        Stretch = Vector4.Zero,
        Children =
        {
            new Node("Sheets")
            {
                // The fourth inset is the top one: it keeps the banner's 90 free, so a 1080 high
                // canvas leaves 990 for the score.
                Stretch = new Vector4(0, 0, 0, BannerHeight),
                Children =
                {
                    new Node("SheetsArea")
                    {
                        // The mask cuts off the lines that lie outside the window, including those
                        // that slide through while the score parent moves.
                        Stretch = Vector4.Zero,
                        Components = { new Image { Color = Theme.Paper, RaycastTarget = false }, new RectMask() },
                        Children =
                        {
                            new Node("MusicSheet")
                            {
                                // The terms of the y position below reduce to -(ContentTop +
                                // ContentBottom) / 2 = -(151.5 - 820) / 2 = 334.25. The three
                                // lines then reach 485.75 above and below the window's middle, a
                                // margin of 9.25 in a window 990 high.
                                Tag = ParentTag,
                                // The window's middle lies (banner / 2) below the canvas's; the parent's anchor sits above it.
                                Anchor = new Vector2(0, 0.5f),
                                Pivot = Vector2.Zero,
                                Size = Vector2.Zero,
                                Position = new Vector2(ParentLeft, ParentStartY + ParentAnchorAboveCentre + BannerHeight / 2),
                                Children = { marker },
                            },
                        },
                    },
                },
            },
        },
    };

    /// <summary>The beat marker: a line down to the staff, the hopping "Ball", and its three click sources.</summary>
    public static Node BallBarModel(Component marker) => new("BallBarModel")
    {
        Anchor = Vector2.Zero,
        Size = new Vector2(4, 4),
        Components = { marker },
        Children =
        {
            new Node("Line")
            {
                // Hangs from its top end. A marker stands 160 above its line's middle, so the bar
                // runs from 154 down to 4, just short of the middle staff line.
                Pivot = new Vector2(0.5f, 1),
                Position = new Vector2(0, -6),
                Size = new Vector2(4, 150),
                Components = { new Image { Color = Theme.Accent with { A = 0.55f }, RaycastTarget = false } },
            },
            new Node("Ball")
            {
                Size = Vector2.Zero,
                Children =
                {
                    new Node("Dot")
                    {
                        // The offset is on the dot and not on "Ball", so the ball node's own y is
                        // the plain hop height, as ScoreViewer.Describe reports it. ContentTop
                        // counts this offset too.
                        Position = new Vector2(0, BallDotY), Size = new Vector2(24, 24),
                        Components = { new Label { Text = NotationGlyphs.Ball, Font = NotationGlyphs.Font, FontSize = NotationGlyphs.FontSize, Color = Theme.Accent, Alignment = TextAnchor.MiddleCenter, Wrap = false, RichText = false } },
                    },
                },
            },
            ClickSources(),
        },
    };

    /// <summary>The accent click and the two normal clicks, as the marker and the fun mode's follower hold them.</summary>
    public static Node ClickSources() => new("Clicks")
    {
        Size = Vector2.Zero,
        Children =
        {
            new Node("Accent") { Components = { new SoundSource { ClipPath = "AndioClips/metronome_accent" } } },
            new Node("Click") { Components = { new SoundSource { ClipPath = "AndioClips/metronome_click" } } },
            new Node("Click2") { Components = { new SoundSource { ClipPath = "AndioClips/metronome_click" } } },
        },
    };

    /// <summary>A pendulum: a rod turning about its foot, with a weight.</summary>
    public static Node Pendulum(string name = "Metronome") => new(name)
    {
        Pivot = new Vector2(0.5f, 0),
        Size = new Vector2(6, 70),
        Components = { new Image { Color = Theme.Accent, RaycastTarget = false }, new Metronome() },
        Children =
        {
            new Node("Weight") { Position = new Vector2(0, 14), Size = new Vector2(18, 12), Components = { new Image { Color = Theme.TextPrimary, RaycastTarget = false } } },
        },
    };

    /// <summary>The fun mode's metronome: its follower, its pendulum and its click sources.</summary>
    public static Node FunModeMetronome(string name = "Fill")
    {
        // The follower sits on the root, with the pendulum under its default name "Metronome" and
        // the sounds under "Clicks" as direct children; keep these names for lookups by path.
        var follower = new MetronomeAudioPlay();
        return new Node(name)
        {
            Size = new Vector2(80, 80),
            Components = { follower },
            Children = { Pendulum(), ClickSources() },
        };
    }
}
