/*
 * Builds the node tree of the metronome page and names the paths by which its controls are found.
 * Register stores a factory under the page's resource path, and running it calls Page, which
 * assembles the fixed parts itself and takes the side buttons, ball rows and signature panel from
 * helper methods. Nothing here reacts to input: MetronomeUI, attached to the root, finds nodes
 * through Controls and drives them, while ScrollViewExtras on each picker lays out its cells and
 * sends the choice. Node names, child order and the first values shown therefore have to agree
 * with those two classes.
 */
using System.Globalization;
using System.Numerics;
using DrumPractice.App.Framework;
using DrumPractice.App.Score;
using DrumPractice.Engine;
using DrumPractice.Engine.Rendering;
using DrumPractice.Engine.Text;
using DrumPractice.Engine.UI;

namespace DrumPractice.App.Practice;

/// <summary>
/// The metronome page: the dial with its knob and the tempo in its middle, plus and minus on
/// either side, a row of balls for the beats of the bar, the play button, the signature button
/// and the signature panel with its two snapping pickers. Laid out in the middle 1920 x 1080 of
/// the reference canvas, which every window shows whole under the expand match.
/// </summary>
public static class MetronomeTemplates
{
    public const string Dial = "Images/Metronome/Dial";
    /// <summary>
    /// Also drawn, under other tints, as the disc of the play, plus and minus buttons, so a new
    /// picture changes those as well.
    /// </summary>
    public const string Knob = "Images/Metronome/Knob";
    public const string Mark = "Images/Metronome/Mark";
    public const float BallSize = 56;
    /// <summary>
    /// Distance between ball centres, which leaves 80 - 56 = 24 between neighbours. The longest
    /// row, 12 balls, spans 11 * 80 + 56 = 936 and fits its 1200 wide group.
    /// </summary>
    public const float BallPitch = 80;
    /// <summary>
    /// ScrollViewExtras reads this size from the first cell and adds its own gap of 20, so
    /// neighbouring cells sit 140 apart.
    /// </summary>
    public const float CellSize = 120;

    /// <summary>The controls the metronome looks up.</summary>
    public static class Controls
    {
        /// <summary>
        /// The spelling has to equal the node name in Page. Metronome_UI.Refresh writes the title
        /// in the chosen language through this path.
        /// </summary>
        public const string Title = "Tatle/Text";
        public const string Knob = "Dial/Knob";
        /// <summary>
        /// DragKnob converts the pointer into the space of this node's parent and measures from
        /// this node, so it has to stay beside the knob under the dial.
        /// </summary>
        public const string Centre = "Dial/Center";
        public const string Tempo = "Tempo/Text";
        public const string Mark = "Tempo/Mark";
        public const string Beats = "BeatBtn/Beats";
        public const string Note = "BeatBtn/Note";
        public const string Signature = "Signature";
        /// <summary>
        /// Left out of Buttons because MetronomeUI.Start attaches its handler directly by path, not
        /// through the UIManager registry.
        /// </summary>
        public const string SureBtn = "Signature/Bg/SureBtn";
        public const string PlayBtn = "PlayBtn";
        public const string Clicks = "Clicks";

        /// <summary>The buttons the page registers, as they are named in the template.</summary>
        public static readonly string[] Buttons = ["BeatBtn", PlayBtn, "AddBtn", "ReduceBtn"];

        /// <summary>The row of balls of a bar of <paramref name="beats"/> beats (2 to 12).</summary>
        public static string Balls(int beats) => "Balls/Beat_" + beats.ToString(CultureInfo.InvariantCulture);

        /// <summary>
        /// Entries with a type name the component expected on the node; the others name the node
        /// alone. Range takes a count as its second argument, so (2, 11) yields 2 to 12. Static
        /// fields initialise in textual order, so Buttons has to stay declared above this list,
        /// which reads it.
        /// </summary>
        public static readonly ControlList Contract = new("Metronome_UI",
        [
            new(Title, typeof(Label)), new(Knob), new(Centre), new(Tempo, typeof(Label)), new(Mark, typeof(Image)),
            new(Beats, typeof(Label)), new(Note, typeof(Label)), new(Signature), new(SureBtn, typeof(UiBehaviour)),
            new(PlayBtn + "/Icon", typeof(Image)), new(Clicks),
            .. Buttons.Select(b => new ControlPath(b, typeof(UiBehaviour))),
            .. Enumerable.Range(2, 11).Select(n => new ControlPath(Balls(n))),
        ]);
    }

    /// <summary>
    /// The tree is built when the factory runs, not at registration, and each run makes new nodes
    /// and components.
    /// </summary>
    public static void Register(Scene scene, ThemeNodes ui) =>
        scene.Resources.Register("UIPrefab/Metronome_UI", () => Page(ui));

    /// <summary>
    /// The first values match the starting fields of MetronomeUI: tempo 60, four beats, beat 1.
    /// Awake rewrites the tempo text but not the beats label, so a new default has to be changed in
    /// both places. The knob has no position here because Awake puts it on the dial's circle at
    /// -150 degrees, the angle for 60. Dial and Tempo share the centre (0, 60), which sets the
    /// number inside the dial. Signature comes after the controls it covers.
    /// </summary>
    static Node Page(ThemeNodes ui) => new("Metronome_UI")
    {
        Stretch = Vector4.Zero,
        Components = { new MetronomeUI(), new MidTest() },
        Children =
        {
            ui.Fill("Background", Theme.Background, blocks: true),
            new Node("Tatle")
            {
                Size = new Vector2(900, 80),
                Position = new Vector2(0, 470),
                Children = { ui.Text("Text", "Metronome", Theme.FontTitle, Theme.TextPrimary, new Vector2(900, 80)) },
            },
            new Node("Dial")
            {
                Size = new Vector2(640, 640),
                Position = new Vector2(0, 60),
                Components = { new Image { Sprite = ui.Sprite(Dial), RaycastTarget = false } },
                Children =
                {
                    new Node("Center") { Size = new Vector2(8, 8) },
                    new Node("Knob") { Size = new Vector2(72, 72),
                        Components = { new Image { Sprite = ui.Sprite(Knob), Color = Theme.Accent, RaycastTarget = false } } },
                },
            },
            new Node("Tempo")
            {
                Size = new Vector2(360, 260),
                Position = new Vector2(0, 60),
                Children =
                {
                    new Node("Mark") { Size = new Vector2(40, 40), Position = new Vector2(0, 100),
                        Components = { new Image { Sprite = ui.Sprite(Mark), Color = Color.White with { A = 0 }, RaycastTarget = false } } },
                    ui.Text("Text", "60", 132, Theme.TextPrimary, new Vector2(360, 140), new Vector2(0, 0)),
                    ui.Text("Unit", "BPM", Theme.FontSmall, Theme.TextSecondary, new Vector2(300, 40), new Vector2(0, -86)),
                },
            },
            RoundButton(ui, "ReduceBtn", "−", new Vector2(-480, 60)),
            RoundButton(ui, "AddBtn", "+", new Vector2(480, 60)),
            Balls(ui),
            new Node("PlayBtn")
            {
                Size = new Vector2(136, 136),
                Position = new Vector2(0, -440),
                Components = { new Image { Sprite = ui.Sprite(Knob), Color = Theme.Accent }, new Button(), new UiBehaviour() },
                Children =
                {
                    new Node("Icon") { Size = new Vector2(72, 72),
                        Components = { new Image { Sprite = ui.Sprite(MetronomeUI.StartPicture), Color = Theme.OnAccent, RaycastTarget = false } } },
                },
            },
            new Node("BeatBtn")
            {
                Size = new Vector2(240, 112),
                Position = new Vector2(560, -440),
                Components = { new Image { Sprite = ui.Sprite(Theme.RoundRectOutline), Type = ImageType.Sliced, Color = Theme.TextSecondary }, new Button(), new UiBehaviour() },
                Children =
                {
                    ui.Text("Beats", "4", Theme.FontTitle, Theme.TextPrimary, new Vector2(80, 100), new Vector2(-56, 0)),
                    ui.Text("Slash", "/", Theme.FontTitle, Theme.TextSecondary, new Vector2(40, 100)),
                    ui.Text("Note", "4", Theme.FontTitle, Theme.TextPrimary, new Vector2(80, 100), new Vector2(56, 0)),
                },
            },
            Signature(ui),
            ScoreTemplates.ClickSources(),
        },
    };

    /// <summary>
    /// The name has to be one of Controls.Buttons, since MetronomeUI finds the node by it before
    /// attaching a handler. The sign is raised by 4 within the disc.
    /// </summary>
    static Node RoundButton(ThemeNodes ui, string name, string text, Vector2 position) => new(name)
    {
        Size = new Vector2(140, 140),
        Position = position,
        Components = { new Image { Sprite = ui.Sprite(Knob), Color = Theme.SurfaceRaised }, new Button(), new UiBehaviour() },
        Children = { ui.Text("Text", text, 84, Theme.TextPrimary, new Vector2(140, 140), new Vector2(0, 4)) },
    };

    /// <summary>"Balls/Beat_2" to "Balls/Beat_12", each a centred row of its balls; only four beats show at first.</summary>
    static Node Balls(ThemeNodes ui)
    {
        // The row fills the gap between dial and play button: the dial ends at 60 - 320 = -260,
        // the row runs from -278 to -358, and the play button starts at -440 + 68 = -372.
        var balls = new Node("Balls") { Size = new Vector2(1200, 80), Position = new Vector2(0, -318) };
        for (int n = 2; n <= 12; n++)
        {
            // The groups lie on top of one another, so one at a time may be active. MetronomeUI
            // takes Beat_4 as its current group and on a change hides just that one; if another
            // group started active, two rows would show together.
            var group = new Node("Beat_" + n.ToString(CultureInfo.InvariantCulture)) { Size = new Vector2(1200, 80), Active = n == 4 };
            // Balls are added left to right because MetronomeUI lights child number beat - 1.
            // Subtracting (n - 1) / 2f centres the row: n = 4 gives -120, -40, 40, 120 and n = 3
            // gives -80, 0, 80. With integer division the row of four would shift to -80, 0, 80,
            // 160.
            for (int i = 0; i < n; i++)
                group.Add(new Node("Ball" + (i + 1).ToString(CultureInfo.InvariantCulture))
                {
                    Size = new Vector2(BallSize, BallSize),
                    Position = new Vector2((i - (n - 1) / 2f) * BallPitch, 0),
                    Components = { new Image { Sprite = ui.Sprite(i == 0 && n == 4 ? MetronomeUI.BallOn : MetronomeUI.BallOff), RaycastTarget = false } },
                });
            balls.Add(group);
        }
        return balls;
    }

    /// <summary>
    /// Stays inactive until BeatBtn is pressed, and while it is active MetronomeUI ignores drags on
    /// the dial. A choice takes effect as soon as another cell becomes the centred one; the OK
    /// button merely hides the panel.
    /// </summary>
    static Node Signature(ThemeNodes ui)
    {
        // Shared by the node, its shadow and its panel so that their edges stay aligned.
        var size = new Vector2(1100, 620);
        return new Node("Signature")
        {
            Stretch = Vector4.Zero,
            Active = false,
            Children =
            {
                ui.Fill("Scrim", Theme.Scrim, blocks: true),
                new Node("Bg")
                {
                    Size = size,
                    Children =
                    {
                        ui.PanelShadow(size),
                        ui.RaisedPanel("Panel", size),
                        ui.Text("Title", Language.Pick("拍号", "Time signature", "박자표"), Theme.FontHeading, Theme.TextPrimary, new Vector2(1000, 60), new Vector2(0, 250)),
                        ui.Text("BeatsLabel", Language.Pick("每小节拍数", "Beats per bar", "마디당 박 수"), Theme.FontSmall, Theme.TextSecondary, new Vector2(900, 40), new Vector2(0, 180)),
                        Picker(ui, "Beats", true, Enumerable.Range(2, 11).Select(n => n.ToString(CultureInfo.InvariantCulture)), new Vector2(0, 90)),
                        ui.Text("NoteLabel", Language.Pick("音符时值", "Note value", "음표 길이"), Theme.FontSmall, Theme.TextSecondary, new Vector2(900, 40), new Vector2(0, -10)),
                        Picker(ui, "Notes", false, ["4", "8"], new Vector2(0, -100)),
                        ui.PrimaryButton("SureBtn", Language.Pick("确定", "OK", "확인"), new Vector2(0, -230), 300),
                    },
                },
            },
        };
    }

    /// <summary>A snapping picker: a masked view over a row of cells, the middle one marked by a ring behind it.</summary>
    static Node Picker(ThemeNodes ui, string name, bool beats, IEnumerable<string> cells, Vector2 position)
    {
        var view = new Vector2(900, 140);
        // Anchored and pivoted at the top left because ScrollViewExtras lays cells out rightwards
        // from x = 0 and logs an error if the pivot's X is above 0. Its Start also sets the width
        // so that the end cells can reach the centre: 11 cells give 11 * 120 + 10 * 20 + 900 - 120
        // = 2300.
        var content = new Node("Content")
        {
            Anchor = new Vector2(0, 1),
            Pivot = new Vector2(0, 1),
            Size = view,
        };
        // Order carries the meaning, not the text: ScrollViewExtras adds a beats cell's index to
        // ChangeBeats_2, so index 2, "4", sends ChangeBeats_4, and note cells 0 and 1 send 4 and
        // 8. Cells start stacked at x = 0 until its Start spreads them, keeping the first cell's y
        // of -(140 - 120) / 2 = -10, which centres them vertically.
        foreach (var text in cells)
            content.Add(new Node(text)
            {
                Anchor = new Vector2(0, 1),
                Pivot = new Vector2(0, 1),
                Size = new Vector2(CellSize, CellSize),
                Position = new Vector2(0, -(view.Y - CellSize) / 2),
                Components = { new Image { Sprite = ui.Sprite(Theme.RoundRect), Type = ImageType.Sliced, Color = Theme.Surface } },
                Children = { ui.Text("Text", text, Theme.FontTitle, Theme.TextPrimary, new Vector2(CellSize, CellSize)) },
            });
        // isScale has to stay on for the metronome to hear of a choice, because the unscaled path
        // in ScrollViewExtras logs and calls back but sends no message. DecelerationRate also sets
        // the snap's speed: each update covers 0.135 of the remaining distance, so 100 becomes
        // 86.5. The ring sits outside Viewport, so it neither scrolls nor gets masked, and shows 8
        // around a full-size cell.
        return new Node(name)
        {
            Size = view,
            Position = position,
            Components =
            {
                new Image { Color = Color.Clear },
                new ScrollView { Horizontal = true, Vertical = false, MovementType = MovementType.Elastic, DecelerationRate = 0.135f },
                new ScrollViewExtras { isBeats = beats, isSnap = true, isScale = true },
            },
            Children =
            {
                new Node("Ring") { Size = new Vector2(CellSize + 16, CellSize + 16),
                    Components = { new Image { Sprite = ui.Sprite(Theme.RoundRectOutline), Type = ImageType.Sliced, Color = Theme.Accent, RaycastTarget = false } } },
                new Node("Viewport") { Stretch = Vector4.Zero, Components = { new RectMask() }, Children = { content } },
            },
        };
    }
}
