/*
 * Builds the node tree of the score-mode page and, beside it, declares the paths and component
 * types by which the page's controls are looked up. Build is the entry: it passes the theme
 * builder and the resources down to the private methods, which return the banner, the lane lights
 * and the count-in numbers as finished subtrees. Nothing is kept between calls, so each call makes
 * new nodes and new components. The two halves meet only in strings: a node name given in a
 * builder has to spell the same path as its constant in Controls, and the compiler does not check
 * that.
 */
using System.Numerics;
using DrumPractice.App.Framework;
using DrumPractice.App.Score;
using DrumPractice.Engine;
using DrumPractice.Engine.Rendering;
using DrumPractice.Engine.Text;
using DrumPractice.Engine.UI;

namespace DrumPractice.App.Practice;

/// <summary>
/// The score-mode page "UIPrefab/MusicSheetsV2_UI": the score window with its marker under a
/// banner of the back, play, metronome, follow and speed buttons and the song's progress; the
/// eight drum lanes along the bottom; the 3-2-1 overlay, the "Audio Source" and the tempo window.
/// </summary>
public static class MusicSheetsV2Template
{
    /// <summary>
    /// LanePitch is the distance between lane centres, so it has to stay above LaneWidth for the
    /// lanes not to touch: 158 - 150 leaves a gap of 8.
    /// </summary>
    public const float LaneWidth = 150, LaneHeight = 40, LanePitch = 158;

    /// <summary>
    /// The order here is the order on screen from left to right, and each string serves as both
    /// node name and visible label. The contract takes its lane paths from
    /// MusicSheetEntryV2.DrumLanes instead, so a renamed lane has to be changed in both places.
    /// </summary>
    static readonly string[] LaneNames = ["Crash", "Hihat", "Snare", "Kick", "Tom1", "Tom2", "Tom3", "Ride"];

    /// <summary>The controls score mode looks up, on top of the song screens' shared ones.</summary>
    public static class Controls
    {
        /// <summary>
        /// Paths start below the page's root node and join node names with slashes. The spelling
        /// "Bannel" is the node's real name, so correcting it here alone would break every path
        /// under it.
        /// </summary>
        public const string Banner = "Bannel";
        public const string SongName = "Bannel/TimeBannel/Name";
        /// <summary>
        /// Points at the coloured bar, not at the "Track" of the same size behind it. It is built
        /// with a FillAmount of 0, so the progress starts empty.
        /// </summary>
        public const string Progress = "Bannel/TimeBannel/Fill";
        public const string MetronomeBtn = "Bannel/MetronomeBtn";
        /// <summary>
        /// The pendulum's node, whose name starts in lower case, unlike the progress bar's "Fill".
        /// </summary>
        public const string MetronomeFill = "Bannel/MetronomeBtn/fill";
        public const string BackBtn = "Bannel/BackBtn";
        public const string FlowBtn = "Bannel/FlowBtn";

        /// <summary>The banner's buttons that carry a "Text".</summary>
        public static readonly string[] Buttons = ["AdjustSpeedBtn", "PlayBtn", "MetronomeBtn", "FlowBtn", "BackBtn"];

        /// <summary>
        /// Text("PlayBtn") gives "Bannel/PlayBtn/Text". The name is not checked, so it has to be
        /// one of Buttons, each of which is built with a label child called "Text".
        /// </summary>
        public static string Text(string button) => Banner + "/" + button + "/Text";

        /// <summary>
        /// Static fields are initialised in textual order, so this one has to stay below Buttons:
        /// placed above, it would read Buttons while still null and the type would fail to
        /// initialise. An entry with a type names the component expected on the node, and one
        /// without, such as the lanes or the count-in digits 1 to 3, gives the path alone.
        /// </summary>
        public static readonly ControlList Contract = new("MusicSheetsV2_UI",
        [
            .. PracticeTemplates.SongControls.Shared(Banner),
            new(SongName, typeof(Label)), new(Progress, typeof(Image)),
            new(MetronomeBtn, typeof(Button)), new(MetronomeFill, typeof(Image)), new(BackBtn, typeof(Button)),
            new(FlowBtn, typeof(Button)), new(FlowBtn + "/Icon", typeof(Image)),
            new(MusicSheetEntryV2.MarkerPath, typeof(BallMoveFuncV2)),
            new(PracticeTemplates.SongControls.CountIn),
            .. Enumerable.Range(1, 3).Select(n => new ControlPath(PracticeTemplates.SongControls.CountInDigit(n))),
            .. MusicSheetEntryV2.DrumLanes.Select(l => new ControlPath(l)),
            .. Buttons.Select(b => new ControlPath(Text(b), typeof(Label))),
        ]);
    }

    /// <summary>
    /// Captions are chosen by Language.Pick while the tree is being built, so they follow the
    /// language set at that moment. The numbers 3, 2 and 1 have the same size and no offset, so
    /// they lie on top of one another.
    /// </summary>
    public static Node Build(ThemeNodes ui, Resources r) => new("MusicSheetsV2_UI")
    {
        Stretch = Vector4.Zero,
        Components = { new MusicSheetEntryV2() },
        Children =
        {
            ui.Fill("Background", Theme.Background, blocks: true),
            ScoreTemplates.SheetsWindow(ScoreTemplates.BallBarModel(new BallMoveFuncV2())),
            Banner(ui, r),
            Drums(ui, r),
            new Node("_321Go")
            {
                Size = new Vector2(300, 300),
                Children = { Count(ui, r, "3"), Count(ui, r, "2"), Count(ui, r, "1") },
            },
            new Node("Audio Source") { Components = { new AccompanimentSource() } },
            TempoWindow.Build(ui, new Vector2(0, 120)),
        },
    };

    /// <summary>One number of the overlay on its own disc, so that nothing is left on screen once the numbers are gone.</summary>
    static Node Count(ThemeNodes ui, Resources r, string number) => new(number)
    {
        Size = new Vector2(300, 300),
        Components = { new Image { Sprite = r.Load<Sprite>(Theme.RoundRect), Type = ImageType.Sliced, Color = Theme.Scrim, RaycastTarget = false } },
        Children = { ui.Text("Text", number, 200, Theme.Accent, new Vector2(300, 300)) },
    };

    /// <summary>
    /// The anchors span the page's top edge, so a width of 0 means the full width, and the pivot
    /// hangs the banner down from that edge. The back button keeps to the left edge while the rest
    /// is placed from the centre: the play button covers -105 to 125, the metronome 145 to 375,
    /// follow 385 to 655 and speed 675 to 965. A wider button therefore means moving its
    /// neighbours.
    /// </summary>
    static Node Banner(ThemeNodes ui, Resources r) => new("Bannel")
    {
        AnchorMin = new Vector2(0, 1),
        AnchorMax = new Vector2(1, 1),
        Pivot = new Vector2(0.5f, 1),
        Size = new Vector2(0, ScoreGeometry.BannerHeight),
        Children =
        {
            new Node("Bar") { Stretch = Vector4.Zero, Components = { new Image { Color = Theme.SurfaceRaised } } },
            new Node("BackBtn")
            {
                Anchor = new Vector2(0, 0.5f), Pivot = new Vector2(0, 0.5f), Position = new Vector2(Theme.SpaceL, 0), Size = new Vector2(170, 84),
                Components = { new Image { Sprite = r.Load<Sprite>(Theme.RoundRectOutline), Type = ImageType.Sliced, Color = Theme.TextSecondary }, new Button(), new UiBehaviour() },
                Children = { ui.Text("Text", Language.Pick("返回", "Back", "뒤로"), Theme.FontButton, Theme.TextPrimary, new Vector2(150, 84)) },
            },
            new Node("TimeBannel")
            {
                Size = new Vector2(560, 100),
                Position = new Vector2(-430, 0),
                Children =
                {
                    ui.Text("Name", Language.Pick("乐谱模式", "Score mode", "악보 모드"), Theme.FontBody, Theme.TextPrimary, new Vector2(560, 50), new Vector2(0, 18)),
                    new Node("Track") { Size = new Vector2(520, 10), Position = new Vector2(0, -28), Components = { new Image { Color = Theme.Line } } },
                    new Node("Fill")
                    {
                        Size = new Vector2(520, 10), Position = new Vector2(0, -28),
                        Components = { new Image { Type = ImageType.Filled, FillMethod = FillMethod.Horizontal, FillAmount = 0, Color = Theme.Accent } },
                    },
                },
            },
            IconButton(ui, r, "PlayBtn", Icon(r, SongScreen.PlayPicture), Language.Pick("开始", "Start", "시작"), new Vector2(10, 0)),
            new Node("MetronomeBtn")
            {
                Size = new Vector2(230, 84),
                Position = new Vector2(260, 0),
                Components = { new Image { Sprite = r.Load<Sprite>(Theme.RoundRect), Type = ImageType.Sliced, Color = Theme.Surface }, new Button(), new UiBehaviour() },
                Children =
                {
                    Pendulum(),
                    ui.Text("Text", Language.Pick("调音器", "Tuner", "튜너"), Theme.FontSmall, Theme.TextPrimary, new Vector2(160, 80), new Vector2(30, 0)),
                },
            },
            IconButton(ui, r, "FlowBtn", Icon(r, MusicSheetEntryV2.FlowOffPicture, 270), Language.Pick("跟弹", "Play Along", "함께 연주"), new Vector2(520, 0), 270),
            IconButton(ui, r, "AdjustSpeedBtn", Icon(r, Theme.Spinner, 290), Language.Pick("调速", "Speed Adjustment", "속도 조절"), new Vector2(820, 0), 290),
        },
    };

    /// <summary>The metronome button's picture "fill": a pendulum standing at the button's left, swung by the marker.</summary>
    static Node Pendulum() => new("fill")
    {
        Pivot = new Vector2(0.5f, 0),
        Position = new Vector2(-80, -30),
        Size = new Vector2(6, 60),
        Components = { new Image { Color = Theme.Accent, RaycastTarget = false }, new Metronome() },
        Children =
        {
            new Node("Weight") { Position = new Vector2(0, 12), Size = new Vector2(18, 12), Components = { new Image { Color = Theme.TextPrimary, RaycastTarget = false } } },
        },
    };

    /// <summary>
    /// Puts the picture's centre 40 inside the button's left edge: at width 230 that is -115 + 40 =
    /// -75. buttonWidth has to equal the width given to IconButton, or the picture sits off its
    /// place. It is no raycast target, which leaves presses to the button beneath.
    /// </summary>
    static Node Icon(Resources r, string picture, float buttonWidth = 230) => new("Icon")
    {
        Size = new Vector2(48, 48),
        Position = new Vector2(-buttonWidth / 2 + 40, 0),
        Components = { new Image { Sprite = r.Load<Sprite>(picture), Color = Theme.Accent, RaycastTarget = false } },
    };

    /// <summary>
    /// The label is 80 narrower than the button and shifted 30 to the right, which keeps it 6 clear
    /// of the icon and 10 short of the right edge at any width. At 230 it is 150 wide and runs from
    /// -45 to 105.
    /// </summary>
    static Node IconButton(ThemeNodes ui, Resources r, string name, Node icon, string text, Vector2 position, float width = 230)
    {
        // The children's names "Icon" and "Text" complete the paths in Controls, such as
        // "Bannel/FlowBtn/Icon".
        return new Node(name)
        {
            Size = new Vector2(width, 84),
            Position = position,
            Components = { new Image { Sprite = r.Load<Sprite>(Theme.RoundRect), Type = ImageType.Sliced, Color = Theme.Surface }, new Button(), new UiBehaviour() },
            Children =
            {
                icon,
                ui.Text("Text", text, Theme.FontSmall, Theme.TextPrimary, new Vector2(width - 80, 80), new Vector2(30, 0)),
            },
        };
    }

    /// <summary>The lane lights: each lane's image is clear until a hit of its drum lights it white.</summary>
    static Node Drums(ThemeNodes ui, Resources r)
    {
        // The panel is eight pitches plus 8 wide, 1272 in all, which leaves 8 outside the first
        // and last lane.
        var drums = new Node("Drums")
        {
            Anchor = new Vector2(0.5f, 0),
            Pivot = new Vector2(0.5f, 0),
            Position = new Vector2(0, 6),
            Size = new Vector2(LanePitch * 8 + 8, LaneHeight + 8),
            Components = { new Image { Sprite = r.Load<Sprite>(Theme.RoundRect), Type = ImageType.Sliced, Color = Theme.Surface with { A = 0.85f }, RaycastTarget = false } },
        };
        // 3.5 is the middle of the indices 0 to 7, so the row is centred: lane 0 stands at -553
        // and lane 7 at 553. The loop follows the array's length, but this 3.5 and the panel's 8
        // pitches are fixed, so another lane means changing both.
        for (int i = 0; i < LaneNames.Length; i++)
            drums.Children.Add(new Node(LaneNames[i])
            {
                Position = new Vector2((i - 3.5f) * LanePitch, 0),
                Size = new Vector2(LaneWidth, LaneHeight),
                Components = { new Image { Sprite = r.Load<Sprite>(Theme.RoundRect), Type = ImageType.Sliced, Color = new Color(1, 1, 1, 0), RaycastTarget = false } },
                Children = { ui.Text("Text", LaneNames[i], Theme.FontSmall, Theme.Accent, new Vector2(LaneWidth, LaneHeight)) },
            });
        return drums;
    }
}
