/*
 * Builds the node trees of the fun-mode page and the falling note, and holds the paths by which
 * FunModeGame finds its controls. Register hands two factories to the scene's resources; the
 * page's factory runs Page, which joins the lanes, the pads, the banner, the countdown, the pool
 * root, the audio source and the tempo window. One index runs through LaneX, LaneColours,
 * PadTitles and FunModeGame.Pads, so the four must agree in order and length. Node names here and
 * the strings in Controls describe the same tree: rename one and the other must follow, or the
 * lookup misses.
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
/// The fun-mode page "UIPrefab/FunModeGame_UI" and the falling note "UIPrefab/HitObj": eight
/// lanes over the pads with their lights, the hit line, the note layer, the bursts and words
/// over the pads, the banner with the song, its progress, the score and the buttons, the
/// countdown, the pool root, the page's audio source and the tempo window.
/// </summary>
public static class FunModeTemplates
{
    /// <summary>Lane colours, in pad order: the notes' pictures are drawn in them too.</summary>
    public static readonly Color[] LaneColours =
    [
        Hex("#F2C94C"), Hex("#56CCF2"), Hex("#EB5757"), Hex("#BB6BD9"),
        Hex("#6FCF97"), Hex("#2DB4A0"), Hex("#5B8DEF"), Hex("#F2994A"),
    ];

    /// <summary>The lanes' x in pad order, as the notes fall in them.</summary>
    public static readonly float[] LaneX = [-841, -609, -365, -126, 119, 358, 602, 837];

    /// <summary>
    /// The words printed on the pads, by the same index as FunModeGame.Pads. They are display text
    /// only: nodes and paths are built from Pads ("Tom1", not "Tom 1"), so a title can change
    /// without breaking a lookup.
    /// </summary>
    static readonly string[] PadTitles = ["Crash", "Hi-hat", "Snare", "Kick", "Tom 1", "Tom 2", "Tom 3", "Ride"];

    /// <summary>
    /// Base width from which strips, pads and words each take a margin. The closest lanes are 232
    /// apart (-841 to -609), so strips of 224 - 12 = 212 leave at least 20 between them, and pads
    /// of 224 - 16 = 208 leave at least 24. A larger value must stay under those 232 plus the
    /// margin, or neighbours overlap.
    /// </summary>
    public const float LaneWidth = 224;
    /// <summary>
    /// Pads stand 14 above the bottom edge, so their tops lie at 14 + 128 = 142, measured from that
    /// edge and not from the centre as the hit line is.
    /// </summary>
    public const float PadHeight = 128;

    /// <summary>
    /// Text that does not parse gives white instead of an exception, so a mistyped lane colour
    /// shows up only on screen.
    /// </summary>
    static Color Hex(string hex) => Color.TryParseHex(hex, out var c) ? c : Color.White;

    /// <summary>The controls fun mode looks up, on top of the song screens' shared ones; the pads' by <see cref="FunModeGame.Pads"/>.</summary>
    public static class Controls
    {
        public const string Banner = "TopBannel";
        public const string SongName = "TopBannel/TimeBannel/Name";
        /// <summary>
        /// Used for the banner's progress bar and again in Awake, where its Image is kept so that
        /// ShowProgress can write FillAmount.
        /// </summary>
        public const string Progress = "TopBannel/TimeBannel/Fill";
        public const string MetronomeBtn = "TopBannel/MetronomeBtn";
        /// <summary>
        /// One node serves two lookups: FunModeGame takes the MetronomeAudioPlay from it as the
        /// beat follower and tints the Image on it when the metronome is switched, so both
        /// components must stay on the same node.
        /// </summary>
        public const string Metronome = "TopBannel/MetronomeBtn/Fill";
        /// <summary>
        /// SetFlowPicture looks for a child "Icon" below this button and swaps its sprite, which is
        /// why the contract lists that child too.
        /// </summary>
        public const string FlowBtn = "TopBannel/FlowBtn";
        public const string BackBtn = "TopBannel/BackBtn";
        public const string Score = "TopBannel/Score";
        /// <summary>
        /// InitNoteList parents the note clones to this node, so their positions count from its
        /// origin.
        /// </summary>
        public const string Notes = "ObjectsList/HitObjs";
        /// <summary>
        /// Awake takes the bursts from this node by child index, not by name, so its children must
        /// stay in the order of FunModeGame.Pads, with nothing added between them.
        /// </summary>
        public const string Bursts = "BottomBannel/HitFxs";

        /// <summary>
        /// The node name is the pad's name plus "Fx", as ObjectsList builds it: "Crash" gives
        /// "ObjectsList/RectFxs/CrashFx".
        /// </summary>
        public static string Light(string pad) => "ObjectsList/RectFxs/" + pad + "Fx";

        public static string PadBtn(string pad) => "BottomBannel/" + pad + "Btn";

        /// <summary>
        /// Goes through PadBtn because the mark is a child of the button: "Kick" gives
        /// "BottomBannel/KickBtn/Mark".
        /// </summary>
        public static string PadMark(string pad) => PadBtn(pad) + "/Mark";

        public static string Grade(string pad) => "BottomBannel/HitFonts/" + pad;

        /// <summary>The banner's buttons that carry a "Text".</summary>
        public static readonly string[] Buttons = ["BackBtn", "AdjustSpeedBtn", "PlayBtn", "MetronomeBtn", "FlowBtn"];

        /// <summary>
        /// Onluagage writes the translated captions through these paths, so a banner button needs a
        /// child named "Text"; BannerButton adds one itself.
        /// </summary>
        public static string Text(string button) => Banner + "/" + button + "/Text";

        /// <summary>
        /// Must stay below Buttons: static fields are initialised in the order they are written,
        /// and the spread over Buttons would meet null if Contract came first. A control that
        /// FunModeGame begins to look up belongs in this list as well as in the tree.
        /// </summary>
        public static readonly ControlList Contract = new("FunModeGame_UI",
        [
            .. PracticeTemplates.SongControls.Shared(Banner),
            new(SongName, typeof(Label)), new(Progress, typeof(Image)),
            new(MetronomeBtn, typeof(Button)), new(Metronome, typeof(MetronomeAudioPlay)),
            new(FlowBtn, typeof(Button)), new(FlowBtn + "/Icon", typeof(Image)), new(BackBtn, typeof(Button)),
            new(Score, typeof(Label)), new(Notes), new(Bursts),
            new(PracticeTemplates.SongControls.CountIn),
            .. Enumerable.Range(1, 3).Select(n => new ControlPath(PracticeTemplates.SongControls.CountInDigit(n))),
            .. FunModeGame.Pads.Select(p => new ControlPath(Light(p))),
            .. FunModeGame.Pads.Select(p => new ControlPath(PadBtn(p), typeof(Button))),
            .. FunModeGame.Pads.Select(p => new ControlPath(PadMark(p))),
            .. FunModeGame.Pads.Select(p => new ControlPath(Grade(p))),
            .. Buttons.Select(b => new ControlPath(Text(b), typeof(Label))),
        ]);
    }

    public static void Register(Scene scene, ThemeNodes ui)
    {
        var r = scene.Resources;
        // The lambda delays the building until the page is asked for, and each run of it makes a
        // new tree with its own FunModeGame component.
        r.Register("UIPrefab/FunModeGame_UI", () => Page(ui, r));
        // The pool that Awake creates is filled from this template. At 196 wide, a note centred in
        // a 212-wide lane strip leaves 8 free on either side.
        r.Register(FunModeGame.PoolTemplate, () => new Node("HitObj")
        {
            Size = new Vector2(196, 52),
            Components = { new Image { RaycastTarget = false, PreserveAspect = true } },
        });
    }

    /// <summary>
    /// The three countdown digits are built at the same spot and all active; OnRest leaves only the
    /// 3 showing, and FixedUpdate then changes them one by one. The pool root has no size and only
    /// has to exist under its name, since Awake creates no pool if it cannot find it.
    /// </summary>
    static Node Page(ThemeNodes ui, Resources r) => new("FunModeGame_UI")
    {
        Stretch = Vector4.Zero,
        Components = { new FunModeGame() },
        Children =
        {
            ui.Fill("Background", Theme.Background, blocks: true),
            ObjectsList(r),
            BottomBannel(ui, r),
            TopBannel(ui, r),
            new Node("_321Go")
            {
                Size = new Vector2(300, 300),
                Position = new Vector2(0, 60),
                Children =
                {
                    new Node("Disc") { Size = new Vector2(320, 320),
                        Components = { new Image { Sprite = r.Load<Sprite>("Images/UI/Circle"), Color = Theme.Scrim, RaycastTarget = false } } },
                    ui.Text("3", "3", 220, Theme.Accent, new Vector2(300, 300)),
                    ui.Text("2", "2", 220, Theme.Accent, new Vector2(300, 300)),
                    ui.Text("1", "1", 220, Theme.Accent, new Vector2(300, 300)),
                },
            },
            new Node(FunModeGame.PoolRoot) { Size = Vector2.Zero },
            new Node("Audio Source") { Components = { new AccompanimentSource() } },
            TempoWindow.Build(ui, new Vector2(0, 60)),
        },
    };

    /// <summary>The lanes, their lights, the hit line and the note layer, in the note layer's units around the centre.</summary>
    static Node ObjectsList(Resources r)
    {
        // The strips span the full height through their anchors (0 to 1) with a height of 0 added,
        // while x counts from the centre. The lights hang on a zero-size node at the centre, so
        // the same LaneX values line up for both.
        var lanes = new Node("Lanes") { Stretch = Vector4.Zero };
        var lights = new Node("RectFxs") { Size = Vector2.Zero };
        // LaneX sets the count; a shorter Pads or LaneColours would throw here while the page is
        // being built.
        for (int i = 0; i < LaneX.Length; i++)
        {
            lanes.Add(new Node(FunModeGame.Pads[i])
            {
                AnchorMin = new Vector2(0.5f, 0), AnchorMax = new Vector2(0.5f, 1),
                Size = new Vector2(LaneWidth - 12, 0), Position = new Vector2(LaneX[i], 0),
                Components = { new Image { Color = LaneColours[i] with { A = 0.1f }, RaycastTarget = false } },
                Children =
                {
                    new Node("Edge") { AnchorMin = new Vector2(0, 0), AnchorMax = new Vector2(0, 1), Pivot = new Vector2(0, 0.5f), Size = new Vector2(2, 0),
                        Components = { new Image { Color = LaneColours[i] with { A = 0.28f }, RaycastTarget = false } } },
                    new Node("Edge2") { AnchorMin = new Vector2(1, 0), AnchorMax = new Vector2(1, 1), Pivot = new Vector2(1, 0.5f), Size = new Vector2(2, 0),
                        Components = { new Image { Color = LaneColours[i] with { A = 0.28f }, RaycastTarget = false } } },
                },
            });
            // The pivot at the bottom edge makes the light stand on the hit line and reach 420 up
            // the lane. It starts with alpha 0, the state OnRest also returns it to, so it stays
            // unseen until a colour is set.
            lights.Add(new Node(FunModeGame.Pads[i] + "Fx")
            {
                Pivot = new Vector2(0.5f, 0),
                Size = new Vector2(LaneWidth - 12, 420), Position = new Vector2(LaneX[i], EnjoyNoteFun.HitLineY),
                Components = { new Image { Sprite = r.Load<Sprite>("Images/FunModeGame/LaneLight"), Color = new Color(1, 1, 1, 0), RaycastTarget = false } },
            });
        }
        // The note layer has zero size at the centre, the same origin as the lights and the hit
        // line, so EnjoyNoteFun.HitLineY means the same height for all of them.
        return new Node("ObjectsList")
        {
            Stretch = Vector4.Zero,
            Children =
            {
                new Node("Field") { Stretch = Vector4.Zero, Children = { lanes } },
                lights,
                new Node("HitLine")
                {
                    AnchorMin = new Vector2(0, 0.5f), AnchorMax = new Vector2(1, 0.5f),
                    Size = new Vector2(0, 6), Position = new Vector2(0, EnjoyNoteFun.HitLineY),
                    Components = { new Image { Color = Theme.TextPrimary with { A = 0.85f }, RaycastTarget = false } },
                },
                new Node("HitObjs") { Size = Vector2.Zero },
            },
        };
    }

    /// <summary>The pads along the bottom edge, and the bursts on the hit line and the words above it.</summary>
    static Node BottomBannel(ThemeNodes ui, Resources r)
    {
        // Two origins meet here: the pads are anchored to the bottom edge, while bursts and words
        // count from the centre to sit at HitLineY. On a page of another height the gap between
        // pads and hit line therefore changes.
        var bannel = new Node("BottomBannel") { Stretch = Vector4.Zero };
        var bursts = new Node("HitFxs") { Size = Vector2.Zero };
        var words = new Node("HitFonts") { Size = Vector2.Zero };
        for (int i = 0; i < LaneX.Length; i++)
        {
            var colour = LaneColours[i];
            // The outline and the mark are not raycast targets, so a press goes to the pad's own
            // Image and Button. The pad's fill is 28% lane colour and 72% surface colour.
            bannel.Add(new Node(FunModeGame.Pads[i] + "Btn")
            {
                Anchor = new Vector2(0.5f, 0), Pivot = new Vector2(0.5f, 0),
                Size = new Vector2(LaneWidth - 16, PadHeight), Position = new Vector2(LaneX[i], 14),
                Components =
                {
                    new Image { Sprite = r.Load<Sprite>(Theme.RoundRect), Type = ImageType.Sliced, Color = Mix(colour, Theme.Surface, 0.72f) },
                    new Button(),
                    new UiBehaviour(),
                },
                Children =
                {
                    new Node("Edge") { Stretch = Vector4.Zero,
                        Components = { new Image { Sprite = r.Load<Sprite>(Theme.RoundRectOutline), Type = ImageType.Sliced, Color = colour, RaycastTarget = false } } },
                    new Node("Mark") { Stretch = new Vector4(-6, -6, -6, -6),
                        Components = { new Image { Sprite = r.Load<Sprite>("Images/FunModeGame/PadMark"), Type = ImageType.Sliced, Color = new Color(1, 1, 1, 0), RaycastTarget = false } } },
                    ui.Text("Text", PadTitles[i], Theme.FontSmall, Theme.TextPrimary, new Vector2(LaneWidth - 24, PadHeight)),
                },
            });
            // Built inactive, as are the words below; OnRest switches off whichever of them are
            // still active.
            bursts.Add(new Node(FunModeGame.Pads[i])
            {
                Active = false,
                Size = new Vector2(140, 140), Position = new Vector2(LaneX[i], EnjoyNoteFun.HitLineY),
                Components = { new RawImage { RaycastTarget = false }, new HitBurst { Colour = Mix(colour, Color.White, 0.35f) } },
            });
            // The "perfect" picture is only the starting sprite. The word sits 92 above the hit
            // line and is 60 high, so its lower edge clears the line by 62.
            words.Add(new Node(FunModeGame.Pads[i])
            {
                Active = false,
                Size = new Vector2(LaneWidth - 8, 60), Position = new Vector2(LaneX[i], EnjoyNoteFun.HitLineY + 92),
                Components = { new Image { Sprite = r.Load<Sprite>(FunModeGame.WordPicture(HitFontType.perfect)), PreserveAspect = true, RaycastTarget = false }, new HitWord() },
            });
        }
        bannel.Add(bursts);
        bannel.Add(words);
        return bannel;
    }

    /// <summary>
    /// Blends each channel in a straight line from a (t = 0) to b (t = 1) and sets alpha to 1
    /// whatever the inputs had. The first lane's blue, 0x4C or about 0.298, mixed with white at
    /// 0.35 becomes 0.298 + 0.702 * 0.35, about 0.544. The value t is not clamped.
    /// </summary>
    static Color Mix(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, 1);

    /// <summary>
    /// The anchor and pivot are at the right edge, so x is where the button's right side lies,
    /// negative going left. Callers step by 248 for a width of 236, which leaves 12 between
    /// buttons.
    /// </summary>
    static Node BannerButton(ThemeNodes ui, Resources r, string name, string? picture, string text, float x, params Node[] more)
    {
        var node = new Node(name)
        {
            Anchor = new Vector2(1, 0.5f), Pivot = new Vector2(1, 0.5f),
            Size = new Vector2(236, 96), Position = new Vector2(x, 0),
            Components = { new Image { Sprite = r.Load<Sprite>(Theme.RoundRect), Type = ImageType.Sliced, Color = Theme.Surface }, new Button(), new UiBehaviour() },
            Children = { ui.Text("Text", text, 24, Theme.TextPrimary, new Vector2(150, 90), new Vector2(36, 0)) },
        };
        // Without a picture no "Icon" node is made; the metronome button uses this and passes its
        // ring through the last parameter, to stand in the same place at x = -80.
        if (picture != null)
            node.Add(new Node("Icon")
            {
                Size = new Vector2(44, 44), Position = new Vector2(-80, 0),
                Components = { new Image { Sprite = r.Load<Sprite>(picture), Color = Theme.Accent, RaycastTarget = false } }
            });
        node.Children.AddRange(more);
        return node;
    }

    static Node TopBannel(ThemeNodes ui, Resources r)
    {
        var metronome = ScoreTemplates.FunModeMetronome("Fill");
        // TintMetronome colours the Image it gets from this node, so the ring is put at the head
        // of the component list, on the same node as the follower.
        metronome.Components.Insert(0, new Image { Sprite = r.Load<Sprite>("Images/FunModeGame/MetronomeRing"), RaycastTarget = false });
        // The "0" holds until ShowScore writes; OnRest sets the last shown score to -1 so that a
        // new run's 0 is written too.
        var score = new Node("Score")
        {
            Anchor = new Vector2(0, 0.5f), Pivot = new Vector2(0, 0.5f),
            Size = new Vector2(190, 60), Position = new Vector2(650, -16),
            Components = { new Label { Text = "0", FontSize = Theme.FontHeading, Color = Theme.Accent, Alignment = TextAnchor.MiddleLeft, RichText = true, RaycastTarget = false } },
        };
        // The left group is placed from the left edge and the buttons from the right, so they
        // close up as the banner narrows. The score caption ends at 652 + 190 = 842 and the play
        // button begins 3 * 248 + 236 = 980 plus SpaceL from the right, so they meet below a width
        // of 1822 plus SpaceL.
        return new Node("TopBannel")
        {
            AnchorMin = new Vector2(0, 1), AnchorMax = new Vector2(1, 1), Pivot = new Vector2(0.5f, 1),
            Size = new Vector2(0, 130),
            Children =
            {
                new Node("Bar") { Stretch = Vector4.Zero, Components = { new Image { Color = Theme.SurfaceRaised } } },
                new Node("BackBtn")
                {
                    Anchor = new Vector2(0, 0.5f), Pivot = new Vector2(0, 0.5f), Position = new Vector2(Theme.SpaceL, 0), Size = new Vector2(170, 90),
                    Components = { new Image { Sprite = r.Load<Sprite>(Theme.RoundRectOutline), Type = ImageType.Sliced, Color = Theme.TextSecondary }, new Button(), new UiBehaviour() },
                    Children = { ui.Text("Text", "Back", Theme.FontButton, Theme.TextPrimary, new Vector2(150, 90)) },
                },
                new Node("TimeBannel")
                {
                    Anchor = new Vector2(0, 0.5f), Pivot = new Vector2(0, 0.5f),
                    Size = new Vector2(400, 110), Position = new Vector2(236, 0),
                    Children =
                    {
                        ui.Text("Name", "", Theme.FontBody, Theme.TextPrimary, new Vector2(400, 56), new Vector2(0, 18), TextAnchor.MiddleLeft),
                        new Node("Track") { Size = new Vector2(400, 12), Position = new Vector2(0, -30), Components = { new Image { Color = Theme.Line } } },
                        new Node("Fill")
                        {
                            Size = new Vector2(400, 12), Position = new Vector2(0, -30),
                            Components = { new Image { Type = ImageType.Filled, FillMethod = FillMethod.Horizontal, FillAmount = 0, Color = Theme.Accent } },
                        },
                    },
                },
                new Node("ScoreCaption")
                {
                    Anchor = new Vector2(0, 0.5f), Pivot = new Vector2(0, 0.5f), Size = new Vector2(190, 36), Position = new Vector2(652, 30),
                    Components = { new Label { Text = Language.Pick("得分", "Score", "점수"), FontSize = Theme.FontSmall, Color = Theme.TextSecondary,
                        Alignment = TextAnchor.MiddleLeft, RaycastTarget = false } },
                },
                score,
                BannerButton(ui, r, "PlayBtn", SongScreen.PlayPicture, "Play", -Theme.SpaceL - 3 * 248),
                BannerButton(ui, r, "MetronomeBtn", null, "Metronome", -Theme.SpaceL - 2 * 248, Place(metronome, new Vector2(-80, 0), new Vector2(56, 56))),
                BannerButton(ui, r, "FlowBtn", FunModeGame.FlowOffPicture, "Play Along", -Theme.SpaceL - 248),
                BannerButton(ui, r, "AdjustSpeedBtn", Theme.Spinner, "Speed Adjustment", -Theme.SpaceL),
            },
        };
    }

    /// <summary>
    /// Wraps the node's components and children in a new node with another position and size. The
    /// name is kept because the Metronome path depends on it; anchors, pivot and other layout
    /// settings of the source are not carried over. The scale applies on top of the size: 56 shows
    /// as 56 * 0.7 = 39.2.
    /// </summary>
    static Node Place(Node node, Vector2 position, Vector2 size) => new(node.Name)
    {
        Position = position,
        Size = size,
        Scale = new Vector2(0.7f),
        Components = node.Components,
        Children = node.Children,
    };
}
