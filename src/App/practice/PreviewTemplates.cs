/*
 * Builds two UI pages in code as trees of nodes with sizes, positions, pictures and components.
 * Register hands the scene one factory per page under a resource path, and a factory assembles its
 * page when it is called. The small button helpers give both pages the same button shape: a
 * clickable image with an inner Icon. Node names form the paths by which screen code finds its
 * controls, so the tree and the path constants must change together. The score holders are empty,
 * scaled origins that let their content keep its own units.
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
/// The mode choice's page (cover, title, difficulty, the record with its play and restart
/// buttons, the small score behind a window of three lines, the two mode buttons) and the
/// first score screen's page (banner, one line of bars, the first beat marker).
/// </summary>
public static class PreviewTemplates
{
    /// <summary>
    /// Picture path for one difficulty mark. The page draws it three times, 60 apart, as Level1 to
    /// Level3 under the node Level.
    /// </summary>
    public const string Level = "Images/ModeChoose/Level";
    /// <summary>
    /// Picture path for the record. Inside ModeChoiceControls the names Disc and Level are hidden
    /// by constants of the same name that hold node paths, so the class in which the name is
    /// written decides which string is meant.
    /// </summary>
    public const string Disc = "Images/ModeChoose/CD";
    /// <summary>
    /// Path of the sprite whose texture fills the cover in a newly built page. RawImage takes a
    /// texture, not a sprite, and when the sprite is not found the cover is built with a null
    /// texture.
    /// </summary>
    public const string DefaultCover = "Images/Main/SongBtnIcn";
    /// <summary>The small score's scale: one line of 320 becomes the line turn of 128.</summary>
    public const float PreviewScale = 0.4f;
    /// <summary>
    /// Scale of the score on the first score page. A length of 320 in score units takes 192 on the
    /// page, and the 1800 wide paper spans 3000 score units.
    /// </summary>
    public const float FirstScreenScale = 0.6f;

    /// <summary>The controls the mode choice looks up; its buttons are the page's own table.</summary>
    public static class ModeChoiceControls
    {
        /// <summary>
        /// Like the paths below, this is relative to the page root: node names joined by slashes,
        /// without "ModeChoose_UI" itself. Renaming a node, or moving it under another parent,
        /// breaks the path unless it is changed here too.
        /// </summary>
        public const string SongName = "Window1/SongName";
        /// <summary>
        /// The longest path, through the clipped sheet and its scaled Content. The mark must stay
        /// under Content to share its origin and its 0.4 scale with the score.
        /// </summary>
        public const string ScoreMark = "Window1/Bg/MusicSheet/Content/Mark";
        public const string Disc = "Window1/WindBg/CD";
        /// <summary>
        /// Names the parent of the three marks. It is a bare node without components, so its entry
        /// in the contract asks for no type.
        /// </summary>
        public const string Level = "Window1/Level";
        public const string Cover = "Window1/Img";
        /// <summary>
        /// Names the button itself. The contract appends "/Icon" because the picture sits on the
        /// child, while the button's own image is the round knob behind it.
        /// </summary>
        public const string PlayBtn = "Window1/WindBg/PlayBtn";
        public const string FunModeText = "Window2/FunModeBtn/Text";
        public const string ScoreModeText = "Window2/SheetMusicModeBtn/Text";

        /// <summary>
        /// Ties each path to the component its node must carry; an entry without a type names the
        /// node alone. The buttons are spread in from ModeChoose.Controls, so a button added to
        /// that table joins this list by itself, and its node on the page then needs a UiBehaviour,
        /// as RoundButton and RepeatBtn have.
        /// </summary>
        public static readonly ControlList Contract = new("ModeChoose_UI",
        [
            new(SongName, typeof(Label)), new(ScoreMark), new(Disc), new(Level), new(Cover, typeof(RawImage)),
            new(PlayBtn + "/Icon", typeof(Image)), new(FunModeText, typeof(Label)), new(ScoreModeText, typeof(Label)),
            new(PracticeTemplates.SongControls.AudioSource, typeof(AccompanimentSource)),
            .. ModeChoose.Controls.Select(c => new ControlPath(c.path, typeof(UiBehaviour))),
        ]);
    }

    /// <summary>
    /// Must run before either page is asked for by its path. Both factories capture the same ui, so
    /// it has to stay usable as long as pages may be built.
    /// </summary>
    public static void Register(Scene scene, ThemeNodes ui)
    {
        // The lambda puts off the building, so Language.Pick chooses the button texts and captions
        // when the page is built, not when it is registered.
        scene.Resources.Register("UIPrefab/ModeChoose_UI", () => ModeChoosePage(ui));
        scene.Resources.Register("UIPrefab/MusicSheets_UI", () => FirstScorePage(ui));
    }

    /// <summary>
    /// The icon is no raycast target, so a press on it reaches the 104 wide knob that carries the
    /// Button. The child's name matters as well: SongScreen.SetPlayButtonPicture looks for "Icon"
    /// and falls back to the button's own image, which would replace the knob.
    /// </summary>
    static Node RoundButton(ThemeNodes ui, string name, string picture, Vector2 position) => new(name)
    {
        Size = new Vector2(104, 104),
        Position = position,
        Components = { new Image { Sprite = ui.Sprite(MetronomeTemplates.Knob), Color = Theme.Accent }, new Button(), new UiBehaviour() },
        Children =
        {
            new Node("Icon") { Size = new Vector2(56, 56),
                Components = { new Image { Sprite = ui.Sprite(picture), Color = Theme.OnAccent, RaycastTarget = false } } },
        },
    };

    /// <summary>
    /// Window1 holds the song's details and Window2 the two mode buttons below it. With centre 80
    /// and height 560 the first ends at -200; the second, centred at -300 and 120 high, begins at
    /// -240, which leaves a gap of 40.
    /// </summary>
    static Node ModeChoosePage(ThemeNodes ui)
    {
        // Shared by the shadow, Window1 and its Bg panel, so the three stay the same size; the
        // shadow also repeats the position (0, 80) and must move with the window. Half the width
        // is 880, and the sheet, centred at 430, reaches 840, leaving 40 at the right.
        var window = new Vector2(1760, 560);
        // The height shows three score lines: 3 × 320 × 0.4 = 384 of 396. The width is also given
        // to the Title, centred at the same x of 430, so its left-aligned text starts at the
        // sheet's left edge.
        var sheet = new Vector2(820, 396);
        return new Node("ModeChoose_UI")
        {
            Stretch = Vector4.Zero,
            Components = { new ModeChoose() },
            Children =
            {
                ui.Fill("Background", Theme.Background, blocks: true),
                ui.PanelShadow(window, new Vector2(0, 80)),
                new Node("Window1")
                {
                    Size = window,
                    Position = new Vector2(0, 80),
                    Children =
                    {
                        ui.Panel("Bg", window,
                            ui.Text("Title", Language.Pick("试听", "Preview", "미리 듣기"), Theme.FontSmall, Theme.TextSecondary,
                                new Vector2(sheet.X, 40), new Vector2(430, 225), TextAnchor.MiddleLeft),
                            new Node("MusicSheet")
                            {
                                Size = sheet,
                                Position = new Vector2(430, -15),
                                Components = { new Image { Sprite = ui.Sprite(Theme.RoundRect), Type = ImageType.Sliced, Color = Theme.Paper, RaycastTarget = false }, new RectMask() },
                                Children =
                                {
                                    new Node("Content")
                                    {
                                        // Content is a point without size, 42 right of and 40
                                        // below the sheet's top left corner, from which the score
                                        // is laid out. Moving it up by 128 puts the next line
                                        // where the previous one stood, and the sheet's RectMask
                                        // cuts off what leaves the window.
                                        Tag = ModeChoose.ScoreTag,
                                        Anchor = new Vector2(0, 1),
                                        Pivot = Vector2.Zero,
                                        Size = Vector2.Zero,
                                        Position = new Vector2(42, -40),
                                        Scale = new Vector2(PreviewScale, PreviewScale),
                                        Children =
                                        {
                                            new Node("Mark")
                                            {
                                                // Puts the mark's left edge 20 score units before
                                                // its position, which is 8 on the page after
                                                // scaling, and centres it vertically on that
                                                // position. The float literal is needed, since 20 /
                                                // 960 in integers would be 0. The mark's colour has
                                                // zero alpha, so it is invisible until that is
                                                // raised.
                                                Pivot = new Vector2(20f / 960, 0.5f),
                                                Anchor = Vector2.Zero,
                                                Size = new Vector2(960, 320),
                                                Components = { new Image { Sprite = ui.Sprite(Theme.RoundRect), Type = ImageType.Sliced, Color = new Color(1, 0, 0, 0), RaycastTarget = false } },
                                            },
                                        },
                                    },
                                },
                            }),
                        new Node("Img")
                        {
                            Size = new Vector2(260, 260),
                            Position = new Vector2(-680, 95),
                            Components = { new RawImage { Texture = ui.Sprite(DefaultCover)?.Texture, RaycastTarget = false } },
                        },
                        ui.Text("SongName", "", Theme.FontHeading, Theme.TextPrimary, new Vector2(420, 90), new Vector2(-680, -95)),
                        new Node("Level")
                        {
                            Size = new Vector2(200, 56),
                            Position = new Vector2(-680, -175),
                            Children =
                            {
                                ui.Picture("Level1", Level, new Vector2(48, 48), new Vector2(-60, 0), Theme.Accent),
                                ui.Picture("Level2", Level, new Vector2(48, 48), new Vector2(0, 0), Theme.Accent),
                                ui.Picture("Level3", Level, new Vector2(48, 48), new Vector2(60, 0), Theme.Accent),
                            },
                        },
                        new Node("WindBg")
                        {
                            Size = new Vector2(360, 520),
                            Position = new Vector2(-240, 0),
                            Children =
                            {
                                ui.Picture("CD", Disc, new Vector2(260, 260), new Vector2(0, 100)),
                                RoundButton(ui, "PlayBtn", ModeChoose.PlayPictureMC, new Vector2(-70, -110)),
                                new Node("RepeatBtn")
                                {
                                    Size = new Vector2(104, 104),
                                    Position = new Vector2(70, -110),
                                    Components = { new Image { Sprite = ui.Sprite(MetronomeTemplates.Knob), Color = Theme.SurfaceRaised }, new Button(), new UiBehaviour() },
                                    Children = { ui.Text("Text", "↺", 60, Theme.TextPrimary, new Vector2(104, 104), new Vector2(0, 4)) },
                                },
                                ui.Text("Hint", Language.Pick("播放 / 重来", "Play / Restart", "재생 / 다시"), Theme.FontSmall, Theme.TextSecondary,
                                    new Vector2(340, 40), new Vector2(0, -200)),
                            },
                        },
                    },
                },
                new Node("Window2")
                {
                    Size = new Vector2(1000, 120),
                    Position = new Vector2(0, -300),
                    Children =
                    {
                        ui.PrimaryButton("FunModeBtn", Language.Pick("趣味模式", "Fun mode", "재미 모드"), new Vector2(-240, 0), 420),
                        ui.PrimaryButton("SheetMusicModeBtn", Language.Pick("乐谱模式", "Score mode", "악보 모드"), new Vector2(240, 0), 420),
                    },
                },
                new Node("Audio Source") { Components = { new AccompanimentSource() } },
            },
        };
    }

    /// <summary>
    /// Bannel/TimeBannel/Name and Bannel/TimeBannel/Fill match the default label and progress bar
    /// paths in SongScreen, so these names must be kept. Fill lies exactly over Track and starts at
    /// amount 0, showing an empty bar. The 140 in the SheetsWindow stretch equals the banner's
    /// height; change both together. The three count-in digits share one position, so they overlap
    /// whenever more than one is active.
    /// </summary>
    static Node FirstScorePage(ThemeNodes ui) => new("MusicSheets_UI")
    {
        Stretch = Vector4.Zero,
        Components = { new MusicSheetEntry() },
        Children =
        {
            ui.Fill("Background", Theme.Background, blocks: true),
            new Node("Bannel")
            {
                AnchorMin = new Vector2(0, 1),
                AnchorMax = new Vector2(1, 1),
                Pivot = new Vector2(0.5f, 1),
                Size = new Vector2(0, 140),
                Children =
                {
                    new Node("Bar") { Stretch = Vector4.Zero, Components = { new Image { Color = Theme.SurfaceRaised } } },
                    new Node("TimeBannel")
                    {
                        Size = new Vector2(640, 110),
                        Position = new Vector2(-300, 0),
                        Children =
                        {
                            ui.Text("Name", "", Theme.FontHeading, Theme.TextPrimary, new Vector2(640, 60), new Vector2(0, 20)),
                            new Node("Track") { Size = new Vector2(600, 12), Position = new Vector2(0, -32), Components = { new Image { Color = Theme.Line } } },
                            new Node("Fill") { Size = new Vector2(600, 12), Position = new Vector2(0, -32),
                                Components = { new Image { Type = ImageType.Filled, FillMethod = FillMethod.Horizontal, FillAmount = 0, Color = Theme.Accent } } },
                        },
                    },
                    BannerButton(ui, "PlayBtn", SongScreen.PlayPicture, Language.Pick("开始", "Start", "시작"), new Vector2(260, 0)),
                    BannerButton(ui, "MetronomeBtn", MetronomeTemplates.Knob, Language.Pick("节拍器", "Metronome", "메트로놈"), new Vector2(500, 0)),
                },
            },
            new Node("SheetsWindow")
            {
                Stretch = new Vector4(0, 0, 0, 140),
                Children =
                {
                    new Node("SheetsArea")
                    {
                        // The strip of paper that bounds the visible bars: its RectMask clips the
                        // score at these edges, so a wider score does not spill over the page.
                        Size = new Vector2(1800, 420),
                        Position = new Vector2(0, 40),
                        Components = { new Image { Sprite = ui.Sprite(Theme.RoundRect), Type = ImageType.Sliced, Color = Theme.Paper, RaycastTarget = false }, new RectMask() },
                        Children =
                        {
                            new Node("MusicSheet")
                            {
                                // An empty origin for the bars, 36 from the paper's left edge and
                                // 75 above its middle. Half the height is 210, so it lies 135
                                // below the top edge.
                                Tag = MusicSheetEntry.ScoreTag,
                                Anchor = new Vector2(0, 0.5f),
                                Pivot = Vector2.Zero,
                                Size = Vector2.Zero,
                                Position = new Vector2(36, 75),
                                Scale = new Vector2(FirstScreenScale, FirstScreenScale),
                            },
                        },
                    },
                    new Node("BallBarModel")
                    {
                        Size = new Vector2(200, 200),
                        Position = new Vector2(-820, -290),
                        Components = { new BallMoveFunc() },
                        Children =
                        {
                            new Node("Ball")
                            {
                                // Measured from the bottom edge of the 200 high model, not its
                                // centre: 66 up from the bottom is 34 below the middle.
                                Anchor = new Vector2(0.5f, 0),
                                Size = new Vector2(40, 40),
                                Position = new Vector2(0, 66),
                                Components = { new Image { Sprite = ui.Sprite(MetronomeUI.BallOn), RaycastTarget = false } },
                            },
                            ScoreTemplates.ClickSources(),
                        },
                    },
                },
            },
            new Node("_321Go")
            {
                Size = new Vector2(300, 300),
                Children =
                {
                    ui.Text("3", "3", 200, Theme.Accent, new Vector2(300, 300)),
                    ui.Text("2", "2", 200, Theme.Accent, new Vector2(300, 300)),
                    ui.Text("1", "1", 200, Theme.Accent, new Vector2(300, 300)),
                },
            },
            new Node("Audio Source") { Components = { new AccompanimentSource() } },
        },
    };

    /// <summary>
    /// Icon and label sit side by side within the 220 width: the icon covers -94 to -46 and the
    /// label -40 to 100, both inside ±110. A longer text has 140 to fit in. At x 260 and 500 the
    /// two banner buttons stand 20 apart, so widening them needs new positions.
    /// </summary>
    static Node BannerButton(ThemeNodes ui, string name, string picture, string text, Vector2 position) => new(name)
    {
        Size = new Vector2(220, 96),
        Position = position,
        Components = { new Image { Sprite = ui.Sprite(Theme.RoundRect), Type = ImageType.Sliced, Color = Theme.Surface }, new Button(), new UiBehaviour() },
        Children =
        {
            new Node("Icon") { Size = new Vector2(48, 48), Position = new Vector2(-70, 0),
                Components = { new Image { Sprite = ui.Sprite(picture), Color = Theme.Accent, RaycastTarget = false } } },
            ui.Text("Text", text, Theme.FontSmall, Theme.TextPrimary, new Vector2(140, 80), new Vector2(30, 0)),
        },
    };
}
