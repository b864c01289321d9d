/*
 * Builds the node trees of the tempo window and the result page in code, and holds the paths by
 * which screens find the controls inside them. Register gives the scene's resources a builder for
 * each page name, and a page's tree is made when such a builder is called. A path works only while
 * it matches the node names in the tree, and the compiler does not check that, so a rename must be
 * made on both sides.
 */
using System.Numerics;
using DrumPractice.App.Framework;
using DrumPractice.Engine;
using DrumPractice.Engine.Rendering;
using DrumPractice.Engine.Text;
using DrumPractice.Engine.UI;

namespace DrumPractice.App.Practice;

/// <summary>
/// The tempo window "ChangeTempoWindow" that each practice page includes: the tempo between the
/// minus and plus buttons, the slider over the window's range and the reset to the song's tempo.
/// The page's own banner holds the "AdjustSpeedBtn" that opens and closes it.
/// </summary>
public static class TempoWindow
{
    /// <summary>
    /// Serves as both the root node's name and the prefix of the tempo paths in SongControls, so
    /// those two cannot drift apart.
    /// </summary>
    public const string Path = "ChangeTempoWindow";

    /// <summary>
    /// The window starts inactive and stays hidden until it is opened. Captions are picked for the
    /// language in force when the tree is built, and "120" is only the text shown until a screen
    /// writes the real tempo.
    /// </summary>
    public static Node Build(ThemeNodes ui, Vector2 position)
    {
        // Offsets run from the centre, so the window reaches 380 to each side. In the inner row
        // the buttons, 160 wide at -250 and 250, end 330 from the centre and leave 20 on either
        // side of the 300 wide tempo text.
        var size = new Vector2(760, 420);
        return new Node(Path)
        {
            Position = position,
            Size = size,
            Active = false,
            Children =
            {
                ui.PanelShadow(size),
                ui.Panel("Bg", size),
                ui.Text("Title", Language.Pick("速度（每分钟拍数）", "Tempo (beats per minute)", "템포 (분당 박자)"),
                    Theme.FontBody, Theme.TextSecondary, new Vector2(700, 50), new Vector2(0, 160)),
                new Node("window")
                {
                    Size = new Vector2(700, 120),
                    Position = new Vector2(0, 65),
                    Children =
                    {
                        ui.SecondaryButton("ReduceBtn", "−2", new Vector2(-250, 0), 160),
                        ui.Text("Tempo", "120", Theme.FontTitle, Theme.TextPrimary, new Vector2(300, 96)),
                        ui.SecondaryButton("AddBtn", "+2", new Vector2(250, 0), 160),
                    },
                },
                ui.Slider("TempoSlider", new Vector2(640, 48), new Vector2(0, -40)),
                ui.PrimaryButton("RepeatBtn", Language.Pick("恢复原速", "Original tempo", "원래 템포"), new Vector2(0, -140), 320),
            },
        };
    }
}

/// <summary>
/// The practice pages' templates as far as the song load, the accompaniment, the tempo and the
/// result need them: each page's banner, song label, progress bar, play and speed buttons, its
/// "Audio Source" and the tempo window, and the whole result page.
/// </summary>
public static class PracticeTemplates
{
    /// <summary>
    /// The controls every song screen's shared part looks up: the "Audio Source", the play and
    /// speed buttons on the screen's banner and the tempo window. A screen lists those it has.
    /// </summary>
    public static class SongControls
    {
        public const string AudioSource = "Audio Source";
        public const string TempoRepeatBtn = TempoWindow.Path + "/RepeatBtn";
        /// <summary>
        /// The minus and plus buttons and the tempo text sit one level deeper, in the node
        /// "window", while the slider and the reset button hang directly on the root.
        /// </summary>
        public const string TempoReduceBtn = TempoWindow.Path + "/window/ReduceBtn";
        public const string TempoAddBtn = TempoWindow.Path + "/window/AddBtn";
        public const string TempoSlider = TempoWindow.Path + "/TempoSlider";
        public const string TempoText = TempoWindow.Path + "/window/Tempo";

        /// <summary>
        /// CountInDigit(2) gives "_321Go/2"; its character sum yields a digit only for a
        /// single-figure number. MusicSheetEntryV2 spells the same paths out as literals, so a
        /// rename must reach it too.
        /// </summary>
        public const string CountIn = "_321Go";

        /// <summary>A number of the 3-2-1 overlay (1 to 3).</summary>
        public static string CountInDigit(int n) => CountIn + "/" + (char)('0' + n);

        public static string PlayBtn(string banner) => banner + "/PlayBtn";

        public static string AdjustSpeedBtn(string banner) => banner + "/AdjustSpeedBtn";

        /// <summary>The shared controls of a screen with a banner of play and speed buttons and the tempo window.</summary>
        public static ControlPath[] Shared(string banner) =>
        [
            new(AudioSource, typeof(AccompanimentSource)),
            new(PlayBtn(banner), typeof(Button)), new(AdjustSpeedBtn(banner), typeof(Button)),
            new(TempoWindow.Path), new(TempoRepeatBtn, typeof(Button)), new(TempoReduceBtn, typeof(Button)),
            new(TempoAddBtn, typeof(Button)), new(TempoSlider, typeof(Slider)), new(TempoText, typeof(Label)),
        ];
    }

    /// <summary>The controls the result page looks up.</summary>
    public static class ResultControls
    {
        /// <summary>
        /// These names are repeated as literals in ResultPage below, so a change here needs the
        /// same change there.
        /// </summary>
        public const string RepeatBtn = "RepeatBtn";
        public const string ReturnBtn = "ReturnBtn";
        public const string Score = "Score";
        public const string Grade = "LevelImg";
        public const string UserName = "UseName";
        public const string Title = "TitleLine/Title";
        public const string Tip = "Tip";

        /// <summary>The five count bars, each with its "FillMark" image and its "Text".</summary>
        public static readonly string[] Bars = ["PerfectFill", "GreatFill", "GoodFill", "MissFill", "ComboFill"];

        /// <summary>
        /// BarFill("MissFill") gives "UserDataWindow/MissFill/FillMark", which relies on ShareBar
        /// naming its row after the bar and its image "FillMark".
        /// </summary>
        public static string BarFill(string bar) => "UserDataWindow/" + bar + "/FillMark";

        public static string BarText(string bar) => "UserDataWindow/" + bar + "/Text";

        /// <summary>
        /// Must stay below Bars: static fields are initialised in the order they are written, and
        /// above it Bars would still be null when Select runs. The list holds 7 single controls,
        /// then 5 fills and 5 texts, 17 in all, so a bar added to Bars joins the contract by itself
        /// but still needs its row in ResultPage.
        /// </summary>
        public static readonly ControlList Contract = new("GameOver_UI",
        [
            new(RepeatBtn, typeof(Button)), new(ReturnBtn, typeof(Button)), new(Score, typeof(Label)), new(Grade, typeof(Image)),
            new(UserName, typeof(Label)), new(Title, typeof(Label)), new(Tip, typeof(Label)),
            .. Bars.Select(b => new ControlPath(BarFill(b), typeof(Image))),
            .. Bars.Select(b => new ControlPath(BarText(b), typeof(Label))),
        ]);
    }

    public static void Register(Scene scene, ThemeNodes ui)
    {
        PracticeAudio.Register(scene);
        var r = scene.Resources;
        // Registers a function, not a finished tree, so language and sprites are looked up when
        // the page is built and not at start-up.
        r.Register("UIPrefab/MusicSheetsV2_UI", () => MusicSheetsV2Template.Build(ui, r));
        FunModeTemplates.Register(scene, ui);
        r.Register("UIPrefab/GameOver_UI", () => ResultPage(ui, r));
    }

    /// <summary>
    /// One row of the result window. The fill is 392 by 12 on a track of 400 by 20 with the same
    /// centre, which leaves an even rim of 4. It starts at 0 with the text "0%", so fill and figure
    /// agree until the result is written. The rows are 64 high and placed 80 apart, which leaves
    /// gaps of 16.
    /// </summary>
    static Node ShareBar(ThemeNodes ui, Resources r, string name, string label, Color colour, float y) => new(name)
    {
        Size = new Vector2(760, 64),
        Position = new Vector2(0, y),
        Children =
        {
            ui.Text("Label", label, Theme.FontSmall, Theme.TextSecondary, new Vector2(180, 64), new Vector2(-290, 0), TextAnchor.MiddleLeft),
            new Node("Track") { Size = new Vector2(400, 20), Position = new Vector2(10, 0),
                Components = { new Image { Sprite = r.Load<Sprite>(Theme.RoundRect), Type = ImageType.Sliced, Color = Theme.Line } } },
            new Node("FillMark") { Size = new Vector2(392, 12), Position = new Vector2(10, 0),
                Components = { new Image { Type = ImageType.Filled, FillMethod = FillMethod.Horizontal, FillAmount = 0, Color = colour } } },
            ui.Text("Text", "0%", Theme.FontBody, Theme.TextPrimary, new Vector2(130, 64), new Vector2(310, 0), TextAnchor.MiddleRight),
        },
    };

    static Node ResultPage(ThemeNodes ui, Resources r)
    {
        // The window reaches 750 to each side and 370 up and down from the centre. The buttons,
        // 340 wide at 100 and 500, span -70 to 270 and 330 to 670, so they stay inside it with 60
        // between them.
        var window = new Vector2(1500, 740);
        // GameOver sits on the root node because GameOver_UI.Refresh looks for it on the page's
        // own object and calls OnStart there. The D picture, the 0 score and the empty name are
        // what shows before results are filled in. A bar colour that fails to parse falls back to
        // the accent colour.
        return new Node("GameOver_UI")
        {
            Stretch = Vector4.Zero,
            Components = { new GameOver() },
            Children =
            {
                ui.Fill("Background", Theme.Background, blocks: true),
                ui.PanelShadow(window),
                ui.Panel("Window", window),
                new Node("TitleLine")
                {
                    Size = new Vector2(1400, 80),
                    Position = new Vector2(0, 300),
                    Children = { ui.Text("Title", Language.Pick("演奏完成", "Performance Completed", "연주 완료"), Theme.FontTitle, Theme.TextPrimary, new Vector2(1400, 80)) },
                },
                ui.Text("UseName", "", Theme.FontHeading, Theme.Accent, new Vector2(560, 60), new Vector2(-420, 190)),
                new Node("LevelImg") { Size = new Vector2(300, 300), Position = new Vector2(-420, -10),
                    Components = { new Image { Sprite = r.Load<Sprite>("Images/GameOver/D"), PreserveAspect = true, RaycastTarget = false } } },
                ui.Text("ScoreLabel", Language.Pick("得分", "Score", "점수"), Theme.FontSmall, Theme.TextSecondary, new Vector2(400, 40), new Vector2(-420, -200)),
                ui.Text("Score", "0", Theme.FontTitle, Theme.TextPrimary, new Vector2(400, 70), new Vector2(-420, -250)),
                new Node("UserDataWindow")
                {
                    Size = new Vector2(780, 440),
                    Position = new Vector2(300, 20),
                    Children =
                    {
                        ShareBar(ui, r, "PerfectFill", Language.Pick("完美", "Perfect", "퍼펙트"), Theme.Accent, 160),
                        ShareBar(ui, r, "GreatFill", Language.Pick("很好", "Great", "그레이트"), Color.TryParseHex("#EEBA30", out var g) ? g : Theme.Accent, 80),
                        ShareBar(ui, r, "GoodFill", Language.Pick("好", "Good", "굿"), Color.TryParseHex("#3EB282", out var gd) ? gd : Theme.Accent, 0),
                        ShareBar(ui, r, "MissFill", Language.Pick("错过", "Miss", "미스"), Theme.Danger, -80),
                        ShareBar(ui, r, "ComboFill", Language.Pick("命中", "Hit", "적중"), Theme.Link, -160),
                    },
                },
                ui.Text("Tip", Language.Pick("演奏的很好听，再接再力！", "Well played! Keep it up!", "잘 연주했어요! 계속 힘내세요!"),
                    Theme.FontBody, Theme.TextSecondary, new Vector2(900, 50), new Vector2(300, -205)),
                ui.SecondaryButton("ReturnBtn", Language.Pick("返回", "Back", "돌아가기"), new Vector2(100, -290), 340),
                ui.PrimaryButton("RepeatBtn", Language.Pick("再来一次", "Play again", "다시 하기"), new Vector2(500, -290), 340),
            },
        };
    }
}
