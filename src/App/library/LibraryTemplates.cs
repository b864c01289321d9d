/*
 * Builds the node trees of the song library's pages and of the two song cells, and names the paths
 * by which their controls are found. Register hands the resource store one factory per key, and a
 * page's lists refer to their cell by key, which CellTemplateOf loads when it wakes. The control
 * lists repeat the node names used in the builders as slash-separated paths, so a node and its
 * path have to be renamed together. The builders share small helpers for buttons, captions, stars
 * and marks, and leave behaviour to the components they attach.
 */
using System.Numerics;
using DrumPractice.App.Framework;
using DrumPractice.Engine;
using DrumPractice.Engine.Rendering;
using DrumPractice.Engine.Text;
using DrumPractice.Engine.UI;

namespace DrumPractice.App.Library;

/// <summary>
/// The song library's templates: the main page, the top bar, the favourites page and the two
/// song cells (a card for the horizontal list, a row for the vertical ones).
/// </summary>
public static class LibraryTemplates
{
    /// <summary>
    /// Key of the card cell, used twice: Register files the factory under it and the main page's
    /// horizontal list loads its cell by it.
    /// </summary>
    public const string CardCell = "UIPrefab/SongCard";
    /// <summary>
    /// Key of the row cell, shared by the main page's second list and the favourites list, so a
    /// change to the row shows in both.
    /// </summary>
    public const string RowCell = "UIPrefab/SongRow";

    /// <summary>Height of the top bar in canvas units; the pages keep their own controls below it.</summary>
    public const float BarHeight = 120;

    /// <summary>
    /// SongList takes X as the cell size of a horizontal list, so widening the card also spaces the
    /// list. Card places its children by fixed offsets that fit this size: the 300-wide picture
    /// leaves 20 at either side of 340.
    /// </summary>
    public static readonly Vector2 CardSize = new(340, 500);
    /// <summary>
    /// SongList takes Y as the cell size of a vertical list. Row's fixed offsets reach 760 to the
    /// left and 736 to the right, inside the half width of 780, so a narrower row needs them moved.
    /// </summary>
    public static readonly Vector2 RowSize = new(1560, 150);

    /// <summary>
    /// Tint of the level stars in both cells.
    /// </summary>
    static readonly Color Gold = Color.FromBytes(255, 200, 64, 255);
    /// <summary>
    /// Tint shared by the outline heart and the filled one laid over it, so the two match when the
    /// mark appears.
    /// </summary>
    static readonly Color Heart = Color.FromBytes(255, 96, 110, 255);

    /// <summary>
    /// Stores lambdas, so no tree is built during this call. It has to run before a song list
    /// wakes, because CellTemplateOf then loads its cell by one of these keys.
    /// </summary>
    public static void Register(Scene scene, ThemeNodes ui)
    {
        // The factories capture this store and later load their sprites from it, through Picture.
        var resources = scene.Resources;
        resources.Register(CardCell, () => Card(resources));
        resources.Register(RowCell, () => Row(resources));
        // The key comes from the page's class name, as do the two below, so renaming the class
        // changes the key and the root node's name with it.
        resources.Register("UIPrefab/" + nameof(Main_UI), () => MainPage(ui, resources));
        resources.Register("UIPrefab/" + nameof(Bannel_UI), () => Bar(ui, resources));
        resources.Register("UIPrefab/" + nameof(CollectSong_UI), () => Favourites(ui, resources));
    }

    /// <summary>The controls the main page looks up.</summary>
    public static class MainControls
    {
        /// <summary>
        /// These paths start below the page's root node and follow the node names in MainPage. The
        /// spinner group is built inactive.
        /// </summary>
        public const string Loading = "Loading";
        public const string LoadingPercent = "Loading/Percent";
        public const string Plane1 = "Plane1";
        /// <summary>
        /// Built inactive, while Plane1 is active, so the template starts on the card list and not
        /// on the row list.
        /// </summary>
        public const string Plane2 = "Plane2";
        /// <summary>
        /// Parent path of the four tab buttons; Tab and TabText build on it.
        /// </summary>
        public const string TabBar = "Plane1/SongsWindow";
        /// <summary>
        /// The two lists bear the same node name, and the parent in the path is what tells them
        /// apart.
        /// </summary>
        public const string FirstList = "Plane1/Songlists";
        public const string SecondList = "Plane2/Songlists";
        /// <summary>
        /// "Bannel" here is the main page's own row of buttons under the top bar, not the Bannel_UI
        /// page.
        /// </summary>
        public const string Link = "Bannel/Link";
        public const string LinkText = "Bannel/Link/Text";
        public const string CustomerBtn = "Bannel/CustomerBtn";
        public const string CustomerText = "Bannel/CustomerBtn/Text";
        public const string Setting = "Bannel/Setting";
        public const string SettingText = "Bannel/Setting/Text";
        /// <summary>
        /// The way back sits inside Plane2, so it is hidden and shown together with the row list.
        /// </summary>
        public const string BackBtn = "Plane2/BackBtn";
        public const string BackText = "Plane2/BackBtn/Text";

        /// <summary>The tab buttons under <see cref="TabBar"/>, by the names the page registers them under.</summary>
        public static readonly string[] Tabs = ["NewSongBtn", "HotSongBtn", "BaseSongBtn", "AllSongBtn"];

        /// <summary>
        /// Tab("HotSongBtn") gives "Plane1/SongsWindow/HotSongBtn".
        /// </summary>
        public static string Tab(string name) => TabBar + "/" + name;

        /// <summary>
        /// The label is the "Text" child that TabButton or QuietButton adds, so
        /// TabText("AllSongBtn") gives "Plane1/SongsWindow/AllSongBtn/Text".
        /// </summary>
        public static string TabText(string name) => TabBar + "/" + name + "/Text";

        /// <summary>
        /// Pairs a path with the component type expected there; an entry without a type names a
        /// plain node. Must stay below Tabs: static fields are set in the order they are written,
        /// and with Tabs still null the Select calls would throw. The four tabs add eight entries,
        /// a button and a label apiece.
        /// </summary>
        public static readonly ControlList Contract = new(nameof(Main_UI),
        [
            new(Loading), new(LoadingPercent, typeof(Label)), new(Plane1), new(Plane2), new(TabBar),
            new(FirstList, typeof(RecyclingList)), new(SecondList, typeof(RecyclingList)),
            new(Link, typeof(Image)), new(LinkText, typeof(Label)),
            new(CustomerBtn, typeof(UiBehaviour)), new(CustomerText, typeof(Label)),
            new(Setting, typeof(UiBehaviour)), new(SettingText, typeof(Label)),
            new(BackBtn, typeof(UiBehaviour)), new(BackText, typeof(Label)),
            .. Tabs.Select(t => new ControlPath(Tab(t), typeof(UiBehaviour))),
            .. Tabs.Select(t => new ControlPath(TabText(t), typeof(Label))),
        ]);
    }

    /// <summary>The controls the top bar looks up; each button has its "Text" label.</summary>
    public static class BarControls
    {
        public const string VerNum = "VerNum";
        /// <summary>
        /// The field is a child of the search button and is built inactive, so it stays hidden
        /// until something activates it.
        /// </summary>
        public const string SearchField = "SerchBtn/InputField";
        /// <summary>
        /// Bar writes this name out as a literal, so the two have to change together.
        /// </summary>
        public const string FavouritesBtn = "CollectListBtn";

        /// <summary>The bar's buttons, as they are named in the template.</summary>
        public static readonly string[] Buttons = ["SongListBtn", FavouritesBtn, "MetrononeBtn", "NoticeBtn", "SerchBtn"];

        /// <summary>
        /// Text("SerchBtn") gives "SerchBtn/Text", the button's caption; the label for typed text
        /// lies deeper, at "SerchBtn/InputField/Text".
        /// </summary>
        public static string Text(string button) => button + "/Text";

        /// <summary>
        /// Must stay below Buttons, which its initialiser reads. A name added to Buttons calls for
        /// a node with a UiBehaviour and a "Text" label in Bar.
        /// </summary>
        public static readonly ControlList Contract = new(nameof(Bannel_UI),
        [
            new(VerNum, typeof(Label)), new(SearchField, typeof(InputFieldSubmit)),
            .. Buttons.Select(b => new ControlPath(b, typeof(UiBehaviour))),
            .. Buttons.Select(b => new ControlPath(Text(b), typeof(Label))),
        ]);
    }

    /// <summary>The controls the favourites page looks up.</summary>
    public static class FavouritesControls
    {
        /// <summary>
        /// Follows the node names in Favourites: the "Plane" panel, then the list that SongList
        /// makes in it.
        /// </summary>
        public const string List = "Plane/Songlists";

        public static readonly ControlList Contract = new(nameof(CollectSong_UI), new ControlPath(List, typeof(RecyclingList)));
    }

    /// <summary>
    /// The result may be null and goes to the Image as it is; the callers make no check of their
    /// own.
    /// </summary>
    static Sprite? Picture(Resources resources, string path) => resources.Load<Sprite>(path);

    // ---- pages ----

    static Node MainPage(ThemeNodes ui, Resources r) => new(nameof(Main_UI))
    {
        Stretch = Vector4.Zero,
        Components = { new OnMainUI() },
        Children =
        {
            ui.Fill("Background", Theme.Background, blocks: true),
            // The page's own row of buttons, under the top bar.
            new Node("Bannel")
            {
                AnchorMin = new Vector2(0, 1), AnchorMax = new Vector2(1, 1), Pivot = new Vector2(0.5f, 1),
                Position = new Vector2(0, -BarHeight - Theme.SpaceS), Size = new Vector2(-2 * Theme.SpaceXL, 88),
                Children =
                {
                    QuietButton(ui, r, "CustomerBtn", "", new Vector2(0, 0.5f), new Vector2(150, 0), 300),
                    new Node("Link")
                    {
                        Anchor = new Vector2(1, 0.5f), Position = new Vector2(-640, 0), Size = new Vector2(64, 64),
                        Components = { new Image { Sprite = Picture(r, "Images/Main/link_off"), Color = Theme.TextSecondary, RaycastTarget = false } },
                        Children = { ui.Text("Text", "", Theme.FontSmall, Theme.TextSecondary, new Vector2(320, 64), new Vector2(200, 0), TextAnchor.MiddleLeft) },
                    },
                    QuietButton(ui, r, "Setting", "", new Vector2(1, 0.5f), new Vector2(-150, 0), 300),
                },
            },
            new Node("Plane1")
            {
                Stretch = new Vector4(0, Theme.SpaceL, 0, BarHeight + 130),
                Children =
                {
                    new Node("SongsWindow")
                    {
                        // Hangs from the top edge of Plane1 and is 100 high; the card list starts
                        // 140 down, which leaves a gap of 40. The four tabs sit at -420, -140, 140
                        // and 420, the middles of four 280-wide quarters of 1120, so another tab
                        // means new positions or a new width.
                        Anchor = new Vector2(0.5f, 1), Pivot = new Vector2(0.5f, 1), Size = new Vector2(1120, 100),
                        Components = { new Image { Sprite = Picture(r, "Images/Main/SongsWind1"), RaycastTarget = false } },
                        Children =
                        {
                            TabButton(ui, "NewSongBtn", new Vector2(-420, 0), Color.White),
                            TabButton(ui, "HotSongBtn", new Vector2(-140, 0), new Color(0.8f, 0.8f, 0.8f, 1)),
                            TabButton(ui, "BaseSongBtn", new Vector2(140, 0), new Color(0.8f, 0.8f, 0.8f, 1),
                                Language.Pick("基础曲目", "Basic tracks", "기초 곡")),
                            QuietButton(ui, r, "AllSongBtn", "", new Vector2(0.5f, 0.5f), new Vector2(420, 0), 250, 80),
                        },
                    },
                    SongList("Songlists", horizontal: true, CardCell, new Vector4(0, 0, 0, 140)),
                },
            },
            new Node("Plane2")
            {
                Active = false,
                Stretch = new Vector4(0, Theme.SpaceM, 0, BarHeight + 130),
                Children =
                {
                    QuietButton(ui, r, "BackBtn", "", new Vector2(0, 1), new Vector2(Theme.SpaceXL + 110, -40), 220, 80),
                    SongList("Songlists", horizontal: false, RowCell, new Vector4(0, 0, 0, 100)),
                },
            },
            new Node("Loading")
            {
                Active = false,
                Size = new Vector2(200, 200),
                Position = new Vector2(0, -60),
                Children =
                {
                    ui.Picture("Spinner", Theme.Spinner, new Vector2(120, 120), default, Theme.Accent, new Spin()),
                    ui.Text("Percent", "", Theme.FontSmall, Theme.TextSecondary, new Vector2(300, 40), new Vector2(0, -100)),
                },
            },
        },
    };

    /// <summary>
    /// The panel starts below the top bar by adding BarHeight to its top margin, since Bannel_UI
    /// lies on the layer above and would cover it. Its list uses the same row cell as the main
    /// page's second list.
    /// </summary>
    static Node Favourites(ThemeNodes ui, Resources r) => new(nameof(CollectSong_UI))
    {
        Stretch = Vector4.Zero,
        Components = { new CollectSong() },
        Children =
        {
            ui.Fill("Background", Theme.Background, blocks: true),
            new Node("Plane")
            {
                Stretch = new Vector4(0, Theme.SpaceM, 0, BarHeight + Theme.SpaceL),
                Children =
                {
                    new Node("Title")
                    {
                        // The middle is 35 below the panel's top and the height is 70, so the
                        // title ends at 70 and the list, starting at 90, clears it by 20.
                        Anchor = new Vector2(0.5f, 1), Position = new Vector2(0, -35), Size = new Vector2(1200, 70),
                        Components =
                        {
                            new Label
                            {
                                // The wording is picked once, as the node is built; nothing in
                                // this builder picks it again after a language change.
                                Text = Language.Pick("我的收藏", "My favourites", "내 즐겨찾기"), FontSize = Theme.FontHeading,
                                Color = Theme.TextPrimary, Alignment = TextAnchor.MiddleCenter,
                            },
                        },
                    },
                    SongList("Songlists", horizontal: false, RowCell, new Vector4(0, 0, 0, 90)),
                },
            },
        },
    };

    /// <summary>
    /// The anchors span the top edge, so a width of 0 means the full width, and the top pivot makes
    /// the bar hang down by BarHeight. The four middle buttons stand 270 apart and are 240 wide,
    /// leaving gaps of 30. They run from -540 to 270, left of centre, which keeps room for the
    /// search button at the right edge. The hidden search field opens to the left of its button:
    /// 700 wide around -500, it ends 40 short of the button's edge.
    /// </summary>
    static Node Bar(ThemeNodes ui, Resources r) => new(nameof(Bannel_UI))
    {
        AnchorMin = new Vector2(0, 1), AnchorMax = new Vector2(1, 1), Pivot = new Vector2(0.5f, 1),
        Size = new Vector2(0, BarHeight),
        Components = { new Bannel() },
        Children =
        {
            new Node("Bar") { Stretch = Vector4.Zero, Components = { new Image { Color = Theme.SurfaceRaised } } },
            new Node("Line")
            {
                AnchorMin = Vector2.Zero, AnchorMax = new Vector2(1, 0), Pivot = new Vector2(0.5f, 0), Size = new Vector2(0, 3),
                Components = { new Image { Color = Theme.Line, RaycastTarget = false } },
            },
            new Node("Logo")
            {
                Anchor = new Vector2(0, 0.5f), Position = new Vector2(Theme.SpaceXL + 40, 0), Size = new Vector2(80, 80),
                Components = { new Image { Sprite = Picture(r, Theme.Logo), RaycastTarget = false } },
            },
            new Node("VerNum")
            {
                Anchor = new Vector2(0, 0.5f), Pivot = new Vector2(0, 0.5f), Position = new Vector2(Theme.SpaceXL + 100, 0), Size = new Vector2(220, 50),
                Components = { new Label { FontSize = Theme.FontSmall, Color = Theme.TextSecondary, Alignment = TextAnchor.MiddleLeft, RichText = true } },
            },
            BarButton(ui, r, "SongListBtn", new Vector2(-540, 0)),
            BarButton(ui, r, "CollectListBtn", new Vector2(-270, 0)),
            BarButton(ui, r, "MetrononeBtn", new Vector2(0, 0)),
            BarButton(ui, r, "NoticeBtn", new Vector2(270, 0)),
            new Node("SerchBtn")
            {
                Anchor = new Vector2(1, 0.5f), Position = new Vector2(-Theme.SpaceXL - 110, 0), Size = new Vector2(220, 80),
                Components =
                {
                    new Image { Sprite = Picture(r, Theme.RoundRect), Type = ImageType.Sliced, Color = Theme.Accent },
                    new Button(), new UiBehaviour(),
                },
                Children =
                {
                    ui.Text("Text", "", Theme.FontButton, Theme.OnAccent, new Vector2(200, 80)),
                    new Node("InputField")
                    {
                        Active = false,
                        Position = new Vector2(-500, 0), Size = new Vector2(700, 80),
                        Components =
                        {
                            new Image { Sprite = Picture(r, Theme.RoundRect), Type = ImageType.Sliced, Color = Theme.Background },
                            new InputField(), new InputFieldSubmit(),
                        },
                        Children =
                        {
                            ui.Text("Text", "", Theme.FontBody, Theme.TextPrimary, new Vector2(660, 70), default, TextAnchor.MiddleLeft),
                        },
                    },
                },
            },
        },
    };

    /// <summary>
    /// Attaches the UiBehaviour and the "Text" label that BarControls.Contract expects under the
    /// given name. The caption starts empty.
    /// </summary>
    static Node BarButton(ThemeNodes ui, Resources r, string name, Vector2 position) => new(name)
    {
        Position = position, Size = new Vector2(240, 80),
        Components =
        {
            new Image { Sprite = Picture(r, Theme.RoundRectOutline), Type = ImageType.Sliced, Color = Theme.Line },
            new Button(), new UiBehaviour(),
        },
        Children = { ui.Text("Text", "", Theme.FontButton, Theme.TextPrimary, new Vector2(230, 80)) },
    };

    /// <summary>
    /// The position is measured from the anchor to the button's middle, so a caller adds half the
    /// width to stay inside an edge: the 220-wide back button is placed at SpaceXL + 110 and begins
    /// at SpaceXL. The label is 16 narrower than the button, 8 at either side.
    /// </summary>
    static Node QuietButton(ThemeNodes ui, Resources r, string name, string text, Vector2 anchor, Vector2 position, float width, float height = 80) => new(name)
    {
        Anchor = anchor, Position = position, Size = new Vector2(width, height),
        Components =
        {
            new Image { Sprite = Picture(r, Theme.RoundRectOutline), Type = ImageType.Sliced, Color = Theme.TextSecondary },
            new Button(), new UiBehaviour(),
        },
        Children = { ui.Text("Text", text, Theme.FontSmall, Theme.TextPrimary, new Vector2(width - 16, height)) },
    };

    /// <summary>
    /// The clear Image draws nothing, so the tab strip's own picture shows through. At 264 wide on
    /// a step of 280, neighbouring tabs are 16 apart. The text colour alone sets the first tab, in
    /// white, apart from the grey ones.
    /// </summary>
    static Node TabButton(ThemeNodes ui, string name, Vector2 position, Color text, string caption = "") => new(name)
    {
        Position = position, Size = new Vector2(264, 82),
        Components = { new Image { Color = Color.Clear }, new Button(), new UiBehaviour() },
        Children = { ui.Text("Text", caption, Theme.FontBody, text, new Vector2(250, 82)) },
    };

    /// <summary>A recycling list over its viewport (clipped) and content, filled with cells of <paramref name="cell"/>.</summary>
    static Node SongList(string name, bool horizontal, string cell, Vector4 margins) => new(name)
    {
        Stretch = margins,
        Components =
        {
            new Image { Color = Color.Clear },
            new ScrollView { Horizontal = horizontal, Vertical = !horizontal, DecelerationRate = 0.135f },
            new RecyclingList
            {
                CellSize = horizontal ? CardSize.X : RowSize.Y,
                Spacing = horizontal ? Theme.SpaceL : Theme.SpaceS,
                Padding = horizontal ? Theme.SpaceXL : Theme.SpaceS,
            },
            new CellTemplateOf(cell),
            new ScrollRectInit(),
            new SongListScrollRect(),
        },
        Children =
        {
            new Node("Viewport")
            {
                // Fills the list's whole rectangle, so the margins given to SongList also set
                // where cells are cut off. Content has to stay under this node for the mask to act
                // on it.
                Stretch = Vector4.Zero,
                Components = { new RectMask() },
                Children = { new Node("Content") { Stretch = Vector4.Zero } },
            },
        },
    };

    // ---- cells ----

    static Node Card(Resources r) => new("SongCard")
    {
        Size = CardSize,
        Components =
        {
            new Image { Sprite = Picture(r, Theme.RoundRect), Type = ImageType.Sliced, Color = Theme.Surface },
            new Button(), new SongBtn(),
        },
        Children =
        {
            new Node("Img") { Position = new Vector2(0, 80), Size = new Vector2(300, 300), Components = { new CorneredRawImage { Radius = 12, RaycastTarget = false } } },
            new Node("Loading")
            {
                Active = false, Position = new Vector2(0, 80), Size = new Vector2(300, 300),
                Components = { new Image { Sprite = Picture(r, Theme.RoundRect), Type = ImageType.Sliced, Color = Theme.Scrim, RaycastTarget = false } },
                Children = { Caption("Text", Theme.FontHeading, Theme.TextPrimary, new Vector2(280, 80), default, TextAnchor.MiddleCenter) },
            },
            Caption("SongName", Theme.FontBody, Theme.TextPrimary, new Vector2(310, 56), new Vector2(0, -110), TextAnchor.MiddleCenter),
            Stars(r, new Vector2(-80, -185)),
            Badge(r, 1, new Vector2(90, -185)), Badge(r, 2, new Vector2(90, -185)), Badge(r, 3, new Vector2(90, -185)),
            Collect(r, new Vector2(115, 195)),
            DownloadMark(r, new Vector2(-118, 198)),
        },
    };

    /// <summary>
    /// Uses the same child names as Card, because the same SongBtn component sits on both. The
    /// percentage box and the download mark share the spot at 560: ProgressView never asks for both
    /// at once. The three badges also share one place and none is built inactive, so showing a
    /// single one is left to whatever fills the cell.
    /// </summary>
    static Node Row(Resources r) => new("SongRow")
    {
        Size = RowSize,
        Components =
        {
            new Image { Sprite = Picture(r, Theme.RoundRect), Type = ImageType.Sliced, Color = Theme.Surface },
            new Button(), new SongBtn(),
        },
        Children =
        {
            new Node("Img") { Position = new Vector2(-700, 0), Size = new Vector2(120, 120), Components = { new CorneredRawImage { Radius = 8, RaycastTarget = false } } },
            Caption("SongName", Theme.FontBody, Theme.TextPrimary, new Vector2(700, 60), new Vector2(-240, 0), TextAnchor.MiddleLeft),
            Stars(r, new Vector2(230, 0)),
            Badge(r, 1, new Vector2(400, 0)), Badge(r, 2, new Vector2(400, 0)), Badge(r, 3, new Vector2(400, 0)),
            DownloadMark(r, new Vector2(560, 0)),
            new Node("Loading")
            {
                Active = false, Position = new Vector2(560, 0), Size = new Vector2(150, 60),
                Components = { new Image { Sprite = Picture(r, Theme.RoundRect), Type = ImageType.Sliced, Color = Theme.SurfaceRaised, RaycastTarget = false } },
                Children = { Caption("Text", Theme.FontBody, Theme.Accent, new Vector2(140, 60), default, TextAnchor.MiddleCenter) },
            },
            Collect(r, new Vector2(700, 0)),
        },
    };

    /// <summary>
    /// Used in the cells, whose builders are given Resources but no ThemeNodes. Raycasts are off so
    /// that a tap on the words reaches the button beneath. The text itself is not set here.
    /// </summary>
    static Node Caption(string name, float size, Color color, Vector2 box, Vector2 position, TextAnchor align) => new(name)
    {
        Size = box, Position = position,
        Components = { new Label { FontSize = size, Color = color, Alignment = align, RaycastTarget = false } },
    };

    /// <summary>
    /// Builds the row of three level stars, named Star1 to Star3 from left to right.
    /// </summary>
    static Node Stars(Resources r, Vector2 position)
    {
        // 132 is three steps of 44. The loop centres the stars at -44, 0 and 44, and at 38 wide
        // they stand 6 apart. A fourth star would need a new start offset as well as a wider node.
        var level = new Node("Level") { Position = position, Size = new Vector2(132, 40) };
        for (int i = 0; i < 3; i++)
            level.Add(new Node("Star" + (i + 1))
            {
                Position = new Vector2(-44 + 44 * i, 0), Size = new Vector2(38, 38),
                Components = { new Image { Sprite = Picture(r, "Images/Main/Star"), Color = Gold, RaycastTarget = false } },
            });
        // All three stars are active here, so an unfilled cell shows the full three.
        return level;
    }

    /// <summary>
    /// The level number ends both the node's name and the picture's path: level 2 gives
    /// "LevelImg_2" and "Images/Main/Badge2". The cells ask for 1 to 3, and a further level needs a
    /// picture of its own.
    /// </summary>
    static Node Badge(Resources r, int level, Vector2 position) => new("LevelImg_" + level)
    {
        Position = position, Size = new Vector2(128, 46),
        Components = { new Image { Sprite = Picture(r, "Images/Main/Badge" + level), RaycastTarget = false } },
        Children = { Caption("Text", 24, Theme.OnAccent, new Vector2(124, 46), default, TextAnchor.MiddleCenter) },
    };

    /// <summary>
    /// Carries a Button of its own inside the cell's Button, which gives the heart a tap separate
    /// from choosing the song.
    /// </summary>
    static Node Collect(Resources r, Vector2 position) => new("CollectBtn")
    {
        Position = position, Size = new Vector2(72, 72),
        Components = { new Image { Sprite = Picture(r, "Images/Main/Heart"), Color = Heart }, new Button() },
        Children =
        {
            new Node("Mark")
            {
                // The filled heart covers the outline exactly when activated. With its raycasts
                // off, the outline's Image stays the tap target in both states.
                Active = false, Stretch = Vector4.Zero,
                Components = { new Image { Sprite = Picture(r, "Images/Main/HeartFilled"), Color = Heart, RaycastTarget = false } },
            },
        },
    };

    /// <summary>
    /// The outer node only holds the place and size; the picture is on the "Mark" child, so
    /// switching that child leaves "Download" itself active.
    /// </summary>
    static Node DownloadMark(Resources r, Vector2 position) => new("Download")
    {
        Position = position, Size = new Vector2(52, 52),
        Children =
        {
            new Node("Mark")
            {
                // A new cell starts without the mark, in line with DownloadProgress.Step, which
                // sets Mark for the Downloaded state alone.
                Active = false, Stretch = Vector4.Zero,
                Components = { new Image { Sprite = Picture(r, "Images/Main/Downloaded"), RaycastTarget = false } },
            },
        },
    };
}

/// <summary>Gives the recycling list on its object the cell template registered under a path.</summary>
public sealed class CellTemplateOf(string path) : Component
{
    /// <summary>
    /// The resource key, fixed at construction; SongList passes CardCell or RowCell.
    /// </summary>
    public string Path { get; } = path;

    /// <summary>
    /// Finds the list by type on the same object, so the order of the two in the Components block
    /// does not decide whether it is found.
    /// </summary>
    protected override void Awake()
    {
        // An object without a RecyclingList is passed over quietly. A template already set on the
        // list wins, and in that case Load is not called at all.
        if (GetComponent<RecyclingList>() is { } list) list.CellTemplate ??= Scene.Resources.Load(Path);
    }
}
