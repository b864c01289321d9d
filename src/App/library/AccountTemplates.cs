/*
 * Builds the node trees of the consent, login and settings pages and of one kit row in code, with
 * sizes, colours and starting texts but no behaviour of its own. Register files one factory per
 * template, and a factory call builds a new tree top down: page, then planes, cards or overlays,
 * then rows and buttons. Controls are reached by node name, so the names here must agree with the
 * path constants and ControlList contracts, and with the tables of Login and Setup that feed them.
 * Siblings are drawn in list order, so backgrounds and shadows come before what lies on them.
 */
using System.Numerics;
using DrumPractice.App.Framework;
using DrumPractice.Engine;
using DrumPractice.Engine.Text;
using DrumPractice.Engine.UI;

namespace DrumPractice.App.Library;

/// <summary>The templates of the consent, login and settings pages and of a kit entry, in the app's theme.</summary>
public static class AccountTemplates
{
    /// <summary>
    /// Files factories, not finished trees: nothing is built until a resource is asked for, and
    /// Language.Pick texts take the language of that moment. All four lambdas hold on to the same
    /// ui.
    /// </summary>
    public static void Register(Scene scene, ThemeNodes ui)
    {
        scene.Resources.Register("UIPrefab/" + nameof(Protocol_UI), () => ConsentPage(ui));
        scene.Resources.Register("UIPrefab/" + nameof(Login_UI), () => LoginPage(ui));
        scene.Resources.Register("UIPrefab/" + nameof(Setup_UI), () => SetupPage(ui));
        // The key is a plain string, unlike the three above, so renaming the BluetoothBtn class
        // does not change it; whoever loads the row must use this exact text.
        scene.Resources.Register("UIPrefab/BluetoothBtn", () => KitEntry(ui));
    }

    /// <summary>The consent page's buttons.</summary>
    public static class ConsentControls
    {
        /// <summary>
        /// Paths start below the page's root: "Window/UserAgreementBtn" is the child
        /// UserAgreementBtn of the panel that ConsentPage names "Window". ConsentPage spells these
        /// names out again, so a rename has to be made in both places.
        /// </summary>
        public const string UserAgreementBtn = "Window/UserAgreementBtn";
        public const string PrivacyPolicyBtn = "Window/PrivacyPolicyBtn";
        public const string YesBtn = "Window/YesBtn";
        public const string NoBtn = "Window/NoBtn";

        /// <summary>
        /// Pairs each path with the component expected on that node, here a Button for all four.
        /// </summary>
        public static readonly ControlList Contract = new(nameof(Protocol_UI),
            new(UserAgreementBtn, typeof(Button)), new(PrivacyPolicyBtn, typeof(Button)),
            new(YesBtn, typeof(Button)), new(NoBtn, typeof(Button)));
    }

    /// <summary>The login page's planes and agreement groups; its buttons, fields and texts are the page's own tables.</summary>
    public static class LoginControls
    {
        /// <summary>
        /// LoginPage and its planes repeat these names as literals, so changing a constant alone
        /// leaves the contract pointing at a node that does not exist.
        /// </summary>
        public const string VerNum = "VerNum";
        public const string Plane1 = "Plane1";
        public const string Plane2 = "Plane2";
        public const string Plane3 = "Plane3";
        public const string Plane4 = "Plane4";
        /// <summary>
        /// One agreement line per language. AgreementGroup builds all three inactive at the same
        /// spot, so whichever is wanted has to be switched on, and two at once would lie over each
        /// other.
        /// </summary>
        public const string ChineseAgreement = "ProtocolArry_Cn";
        public const string EnglishAgreement = "ProtocolArry_En";
        public const string KoreanAgreement = "ProtocolArry_KR";

        /// <summary>
        /// Joins the fixed nodes with the rows of Login.Controls and Login.Texts, so a row added to
        /// those tables enters the contract without an edit here but needs a node in LoginPage.
        /// Paths from Controls name no component type; those from Texts must lead to a Label.
        /// </summary>
        public static readonly ControlList Contract = new(nameof(Login_UI),
        [
            new(VerNum, typeof(Label)), new(Plane1), new(Plane2), new(Plane3), new(Plane4),
            new(ChineseAgreement), new(EnglishAgreement), new(KoreanAgreement),
            .. Login.Controls.Select(c => new ControlPath(c.child)),
            .. Login.Texts.Select(t => new ControlPath(t.label, typeof(Label))),
        ]);
    }

    /// <summary>The settings page's sliders, kit list and windows; its buttons, marks and texts are the page's own tables.</summary>
    public static class SetupControls
    {
        /// <summary>
        /// Three levels: the card from SettingsPlane, the row that SliderRow names, and the slider,
        /// which has the same name "Slider" in both rows. The middle part alone tells the two
        /// sliders apart.
        /// </summary>
        public const string TimingSlider = "Plane/MidTimeBC/Slider";
        public const string NoteOffsetSlider = "Plane/NoteDX/Slider";
        public const string LinkName = "Plane/BlueLinkName";
        /// <summary>
        /// The picture and the "Road" text are children of the label node itself, so hiding or
        /// moving the link name takes both along.
        /// </summary>
        public const string LinkPicture = "Plane/BlueLinkName/img";
        public const string LinkRoad = "Plane/BlueLinkName/Road";
        /// <summary>
        /// An empty holder when built; the rows of the list have to be added at run time.
        /// </summary>
        public const string KitList = "BluetoothLists/Content";
        public const string KitProblem = "BluetoothLists/Problem";
        public const string LanguageWindow = "LuangeWindow";
        public const string ClearWindow = "ClearFilesWindow";
        /// <summary>
        /// Mind the letter case: this text sits under "Mark" with a capital, while the bar below is
        /// "mark" inside "fill", and the language window's panel is "window" in lower case.
        /// </summary>
        public const string ClearText = "ClearFilesWindow/Window/Mark/text";
        public const string ClearFill = "ClearFilesWindow/Window/fill/mark";
        public const string DeleteAccountWindow = "CancellationAccountWindow";

        /// <summary>
        /// Built like the login contract: the spreads take in Setup's own tables, with the values
        /// of Marks as paths without a component type. A new row in those tables needs a matching
        /// node under SetupPage.
        /// </summary>
        public static readonly ControlList Contract = new(nameof(Setup_UI),
        [
            new(TimingSlider, typeof(Slider)), new(NoteOffsetSlider, typeof(Slider)),
            new(LinkName, typeof(Label)), new(LinkPicture), new(LinkRoad, typeof(Label)),
            new(KitList), new(KitProblem, typeof(Label)),
            new(LanguageWindow), new(ClearWindow), new(ClearText, typeof(Label)), new(ClearFill, typeof(Image)),
            new(DeleteAccountWindow),
            .. Setup.Controls.Select(c => new ControlPath(c.child)),
            .. Setup.Marks.Values.Select(m => new ControlPath(m)),
            .. Setup.Texts.Select(t => new ControlPath(t.label, typeof(Label))),
        ]);
    }

    /// <summary>
    /// The root gets no page component here, unlike the login and settings pages, which carry Login
    /// and Setup. The background comes first and blocks clicks, so what lies behind the page cannot
    /// be tapped.
    /// </summary>
    static Node ConsentPage(ThemeNodes ui)
    {
        // Shared by the shadow and the panel so that both keep one size.
        var window = new Vector2(1100, 720);
        return new Node(nameof(Protocol_UI))
        {
            Stretch = Vector4.Zero,
            Children =
            {
                ui.Fill("Background", Theme.Background, blocks: true),
                ui.PanelShadow(window),
                ui.Panel("Window", window,
                    ui.Picture("Logo", Theme.Logo, new Vector2(112, 112), new Vector2(0, 270)),
                    ui.Text("Title", Language.Pick("用户协议与隐私政策", "User Agreement and Privacy Policy", "이용약관 및 개인정보 처리방침"),
                            Theme.FontTitle, Theme.TextPrimary, new Vector2(1000, 72), new Vector2(0, 160)),
                    ui.Text("Body", Language.Pick(
                                "欢迎使用鼓练习！开始之前，请阅读《用户协议》和《隐私政策》。您的账号信息只用于登录、下载歌曲和保存收藏。点击“同意”即表示您接受上述条款。",
                                "Welcome! Before you start, please read the User Agreement and the Privacy Policy. Your account details are used only to sign you in, download songs and keep your favourites. Choose Agree to accept them.",
                                "환영합니다! 시작하기 전에 이용약관과 개인정보 처리방침을 읽어 주세요. 계정 정보는 로그인, 노래 다운로드, 즐겨찾기 저장에만 사용됩니다. 동의를 누르면 위 내용에 동의하게 됩니다."),
                            Theme.FontBody, Theme.TextSecondary, new Vector2(940, 190), new Vector2(0, 10)),
                    ui.LinkButton("UserAgreementBtn", Language.Pick("《用户协议》", "User Agreement", "이용약관"), new Vector2(-200, -120), 380),
                    ui.LinkButton("PrivacyPolicyBtn", Language.Pick("《隐私政策》", "Privacy Policy", "개인정보 처리방침"), new Vector2(200, -120), 380),
                    ui.SecondaryButton("NoBtn", Language.Pick("不同意并退出", "Disagree and quit", "동의 안 함"), new Vector2(-200, -250), 380),
                    ui.PrimaryButton("YesBtn", Language.Pick("同意", "Agree", "동의"), new Vector2(200, -250), 380)),
            },
        };
    }

    // ---- login ----

    static readonly Vector2 LoginPanel = new(1200, 680);

    /// <summary>
    /// The four planes have the same size and place, so a single shadow, moved up by 30 like the
    /// planes, serves them all. Plane1 is the one built active; moving between steps means
    /// switching one plane off and another on. The agreement lines and the version text are
    /// anchored to the bottom edge, outside the planes, and so do not change with them.
    /// </summary>
    static Node LoginPage(ThemeNodes ui) => new(nameof(Login_UI))
    {
        Stretch = Vector4.Zero,
        Components = { new Login() },
        Children =
        {
            ui.Fill("Background", Theme.Background, blocks: true),
            ui.PanelShadow(LoginPanel, new Vector2(0, 30)),
            StartPlane(ui),
            MethodPlane(ui),
            AccountPlane(ui),
            RegisterPlane(ui),
            AgreementGroup(ui, "ProtocolArry_Cn", "我已阅读并同意", "《隐私政策》", "《用户协议》"),
            AgreementGroup(ui, "ProtocolArry_En", "I have read and agree to the", "Privacy Policy", "User Agreement"),
            AgreementGroup(ui, "ProtocolArry_KR", "읽었으며 동의합니다", "개인정보 처리방침", "이용약관"),
            new Node("VerNum")
            {
                Size = new Vector2(300, 40), Anchor = new Vector2(1, 0), Pivot = new Vector2(1, 0), Position = new Vector2(-Theme.SpaceM, Theme.SpaceS),
                Components = { new Label { FontSize = Theme.FontSmall, Color = Theme.TextSecondary, Alignment = TextAnchor.MiddleRight } },
            },
        },
    };

    /// <summary>One plane: the panel behind it and its controls, named as the page finds them.</summary>
    static Node Plane(ThemeNodes ui, string name, bool active, Node[] children)
    {
        // The offset of 30 must equal that of the shadow in LoginPage. The backing panel goes in
        // first, so the controls added next are drawn over it and stay direct children, as in
        // "Plane3/UseName".
        var plane = new Node(name) { Size = LoginPanel, Position = new Vector2(0, 30), Active = active, Children = { ui.Panel("Panel", LoginPanel) } };
        plane.Children.AddRange(children);
        return plane;
    }

    /// <summary>
    /// The default height suits planes with room below the heading; the text is empty until it is
    /// set at run time.
    /// </summary>
    static Node Title(ThemeNodes ui, float y = 265) =>
        ui.Text("Title", "", Theme.FontTitle, Theme.TextPrimary, new Vector2(1100, 80), new Vector2(0, y));

    /// <summary>
    /// The title drops to -20 to clear the logo: the logo spans 30 to 210, and the title, 80 high,
    /// spans -60 to 20.
    /// </summary>
    static Node StartPlane(ThemeNodes ui) => Plane(ui, "Plane1", true,
    [
        ui.Picture("Logo", Theme.Logo, new Vector2(180, 180), new Vector2(0, 120)),
        Title(ui, -20),
        ui.PrimaryButton("StartBtn", "", new Vector2(0, -220), 460),
    ]);

    /// <summary>
    /// The three methods stand 120 apart (130, 10, -110). BackBtn also occurs in Plane3 and Plane4,
    /// so a lookup needs the plane's name in its path.
    /// </summary>
    static Node MethodPlane(ThemeNodes ui) => Plane(ui, "Plane2", false,
    [
        Title(ui),
        ui.PrimaryButton("LoginBtn1", "", new Vector2(0, 130), 640),
        ui.SecondaryButton("LoginBtn2", "", new Vector2(0, 10), 640),
        ui.SecondaryButton("LoginBtn3", "", new Vector2(0, -110), 640),
        ui.SecondaryButton("BackBtn", "", new Vector2(0, -260), 300),
    ]);

    /// <summary>
    /// FieldRow returns two nodes and the spread puts both straight into the plane, so a label and
    /// its field are siblings without a row node between them.
    /// </summary>
    static Node AccountPlane(ThemeNodes ui) => Plane(ui, "Plane3", false,
    [
        Title(ui),
        ..FieldRow(ui, "UserTip", "UseName", 150, ContentType.Standard),
        ..FieldRow(ui, "PasswordTip", "Password", 40, ContentType.Password),
        ui.LinkButton("ForgetBtn", "", new Vector2(300, -40), 360),
        ui.LinkButton("RegestBtn", "", new Vector2(-300, -40), 360),
        ui.SecondaryButton("BackBtn", "", new Vector2(-200, -240), 300),
        ui.PrimaryButton("LoginBtn", "", new Vector2(200, -240), 300),
    ]);

    /// <summary>The sex toggles share a group that never lets both go off, so a tap on the one that is on changes nothing.</summary>
    static Node RegisterPlane(ThemeNodes ui)
    {
        // Made before the plane because both toggles need a reference to the same group; with a
        // group each, Men_Toggle and Women_Toggle could both be on.
        var sex = new ToggleGroup();
        // The title sits at 280, not at the default 265, because the first row is higher here:
        // that row spans 159 to 231, and a title at 265 would reach down to 225 and overlap it,
        // while at 280 it ends at 240. The field rows then follow 85 apart, each 72 high.
        var plane = Plane(ui, "Plane4", false,
    [
        Title(ui, 280),
        ..FieldRow(ui, "UserTip", "UseName", 195, ContentType.Standard),
        ..FieldRow(ui, "EmailTip", "Email", 110, ContentType.Standard),
        ..FieldRow(ui, "PasswordTip", "Password", 25, ContentType.Password),
        ..FieldRow(ui, "RePaswTip", "RepetPasw", -60, ContentType.Password),
        ui.Text("SexTip", "", Theme.FontBody, Theme.TextSecondary, new Vector2(300, 70), new Vector2(-360, -140), TextAnchor.MiddleRight),
        SexToggle(ui, "Men_Toggle", Language.Pick("男", "Male", "남성"), new Vector2(-60, -140), sex),
        SexToggle(ui, "Women_Toggle", Language.Pick("女", "Female", "여성"), new Vector2(220, -140), sex),
        ui.SecondaryButton("BackBtn", "", new Vector2(-200, -255), 300),
        ui.PrimaryButton("RegistBtn", "", new Vector2(200, -255), 300),
    ]);
        // The group is a component like any other, so it is attached to the plane that holds both
        // toggles.
        plane.Components.Add(sex);
        return plane;
    }

    /// <summary>A label on the left and its text field beside it, on one row at height <paramref name="y"/>.</summary>
    static Node[] FieldRow(ThemeNodes ui, string tip, string field, float y, ContentType content) =>
    [
        ui.Text(tip, "", Theme.FontBody, Theme.TextSecondary, new Vector2(300, 72), new Vector2(-360, y), TextAnchor.MiddleRight),
        Input(field, new Vector2(600, 72), new Vector2(150, y), content),
    ];

    /// <summary>
    /// Makes a text field from a coloured box, the InputField and a child that shows what is typed.
    /// Every field made here takes at most 64 characters, and the content type decides whether it
    /// is a password field.
    /// </summary>
    internal static Node Input(string name, Vector2 size, Vector2 position, ContentType content)
    {
        // The same Label instance is handed to the InputField and placed on the child "Text"; with
        // two instances the typed text would go to a label that is not on the page. Wrapping is
        // off to keep the entry on one line.
        var text = new Label { FontSize = Theme.FontBody, Color = Theme.TextPrimary, Alignment = TextAnchor.MiddleLeft, Wrap = false };
        return new Node(name)
        {
            Size = size,
            Position = position,
            Components =
            {
                new Image { Color = Theme.SurfaceRaised },
                new InputField { TextComponent = text, ContentType = content, CharacterLimit = 64 },
                new UiBehaviour(),
            },
            Children = { new Node("Text") { Stretch = new Vector4(Theme.SpaceM, 4, Theme.SpaceM, 4), Components = { text } } },
        };
    }

    /// <summary>
    /// The clear Image spans the whole 240 by 72 node, giving a larger target than the 44-unit box;
    /// the box and its mark are set not to take pointer hits. The box ends at -76 and the words
    /// start at -60.
    /// </summary>
    static Node SexToggle(ThemeNodes ui, string name, string text, Vector2 position, ToggleGroup group)
    {
        // One instance serves as the toggle's Graphic and as the visible check mark, which is how
        // the toggle's state comes to show.
        var mark = new Image { Color = Theme.Accent, RaycastTarget = false };
        return new Node(name)
        {
            Size = new Vector2(240, 72),
            Position = position,
            Components = { new Image { Color = Color.Clear }, new Toggle { Graphic = mark, Group = group }, new UiBehaviour() },
            Children =
            {
                new Node("Background") { Size = new Vector2(44, 44), Anchor = new Vector2(0, 0.5f), Pivot = new Vector2(0, 0.5f),
                    Components = { new Image { Color = Theme.Line, RaycastTarget = false } },
                    Children = { new Node("Checkmark") { Stretch = new Vector4(8, 8, 8, 8), Components = { mark } } } },
                ui.Text("Label", text, Theme.FontBody, Theme.TextPrimary, new Vector2(180, 72), new Vector2(30, 0), TextAnchor.MiddleLeft),
            },
        };
    }

    /// <summary>The agreement line under the login panel: a check box, its words and the two documents.</summary>
    static Node AgreementGroup(ThemeNodes ui, string name, string agree, string privacy, string agreement)
    {
        // This mark also belongs to a toggle, but one without a group, so the box can be ticked
        // and unticked freely.
        var mark = new Image { Color = Theme.Accent, RaycastTarget = false };
        // Mind the order of the texts: ProtocolBtn carries the privacy policy and AgreementBtn the
        // user agreement, so swapping the last two arguments would put each title on the other
        // document's button.
        return new Node(name)
        {
            Size = new Vector2(1400, 64),
            Anchor = new Vector2(0.5f, 0),
            Pivot = new Vector2(0.5f, 0),
            Position = new Vector2(0, 30),
            Active = false,
            Children =
            {
                new Node("Toggle")
                {
                    // Here the Image is the box itself, so the target is 40 by 40 and the words
                    // beside it are a separate node. The box ends at -440 and the words begin at
                    // -420.
                    Size = new Vector2(40, 40), Position = new Vector2(-460, 0),
                    Components = { new Image { Color = Theme.Line }, new Toggle { Graphic = mark }, new UiBehaviour() },
                    Children = { new Node("Checkmark") { Stretch = new Vector4(7, 7, 7, 7), Components = { mark } } },
                },
                ui.Text("Text", agree, Theme.FontSmall, Theme.TextSecondary, new Vector2(380, 64), new Vector2(-230, 0), TextAnchor.MiddleLeft),
                ui.LinkButton("ProtocolBtn", privacy, new Vector2(150, 0), 320),
                ui.LinkButton("AgreementBtn", agreement, new Vector2(460, 0), 320),
            },
        };
    }

    // ---- settings ----

    static readonly Vector2 SettingsPanel = new(920, 640);
    /// <summary>
    /// Placed at x 470, this panel spans 70 to 870, while the settings panel at -450 spans -910 to
    /// 10, which leaves 60 between them. Each position is written twice, for the shadow in
    /// SetupPage and for the card, and the two must stay equal.
    /// </summary>
    static readonly Vector2 KitPanel = new(800, 640);

    /// <summary>
    /// The three windows come last so that, once shown, they cover the cards and headings and their
    /// scrims take the clicks.
    /// </summary>
    static Node SetupPage(ThemeNodes ui) => new(nameof(Setup_UI))
    {
        Stretch = Vector4.Zero,
        Components = { new Setup() },
        Children =
        {
            ui.Fill("Background", Theme.Background, blocks: true),
            ui.PanelShadow(SettingsPanel, new Vector2(-450, -80)),
            ui.PanelShadow(KitPanel, new Vector2(470, -80)),
            // The list first: the plane's own heading of the list is drawn over it.
            KitList(ui),
            SettingsPlane(ui),
            ui.Text("Label", "", Theme.FontTitle, Theme.TextPrimary, new Vector2(880, 70), new Vector2(-450, 195)),
            ui.Text("Label2", "", Theme.FontBody, Theme.TextSecondary, new Vector2(380, 60), new Vector2(-700, 120), TextAnchor.MiddleLeft),
            LanguageWindow(ui),
            ClearFilesWindow(ui),
            CancellationWindow(ui),
        },
    };

    /// <summary>
    /// The node itself carries the rounded background, unlike Plane, which adds a separate "Panel"
    /// child. It brings no shadow; SetupPage places that beforehand, behind the card.
    /// </summary>
    static Node Card(ThemeNodes ui, string name, Vector2 size, Vector2 position, params Node[] children)
    {
        var card = new Node(name)
        {
            Size = size, Position = position,
            Components = { new Image { Sprite = ui.Sprite(Theme.RoundRect), Type = ImageType.Sliced, Color = Theme.Surface } },
        };
        card.Children.AddRange(children);
        return card;
    }

    /// <summary>
    /// Label3 is the kit list's heading although it belongs to this card: its offset (920, 275)
    /// from the card's centre (-450, -80) gives (470, 195) on the page, above the middle of the kit
    /// card and level with the page's own "Label". Moving this card therefore moves that heading
    /// too. The buttons form two columns at -215 and 215, each 400 wide with 30 between.
    /// </summary>
    static Node SettingsPlane(ThemeNodes ui) => Card(ui, "Plane", SettingsPanel, new Vector2(-450, -80),
            new Node("BlueLinkName")
            {
                Size = new Vector2(420, 60), Position = new Vector2(170, 200),
                Components = { new Label { FontSize = Theme.FontBody, Color = Theme.TextPrimary, Alignment = TextAnchor.MiddleLeft } },
                Children =
                {
                    ui.Picture("img", "Images/Main/link_on", new Vector2(44, 44), new Vector2(-250, 0), Theme.Accent),
                    ui.Text("Road", "", Theme.FontSmall, Theme.TextSecondary, new Vector2(420, 36), new Vector2(0, -42), TextAnchor.MiddleLeft),
                },
            },
            SliderRow(ui, "MidTimeBC", Language.Pick("击打时间校准", "Hit timing", "타격 타이밍"), 100),
            SliderRow(ui, "NoteDX", Language.Pick("音符偏移", "Note offset", "음표 오프셋"), 5),
            ui.SecondaryButton("LuangeBtn", Language.Pick("语言", "Language", "언어"), new Vector2(-215, -95), 400),
            ui.SecondaryButton("ClearBtn", "", new Vector2(215, -95), 400),
            ui.LinkButton("ProtocolBtn", "", new Vector2(-215, -180), 400),
            ui.LinkButton("AgreementBtn", "", new Vector2(215, -180), 400),
            ui.SecondaryButton("ExitBtn", Language.Pick("切换账号", "Change account", "계정 변경"), new Vector2(-215, -260), 400),
            DangerButton(ui, "CancellationAccountBtn", Language.Pick("注销账号", "Delete account", "계정 삭제"), new Vector2(215, -260), 400),
            ui.Text("Label3", "", Theme.FontHeading, Theme.TextPrimary, new Vector2(760, 60), new Vector2(920, 275)));

    /// <summary>
    /// Starts from a secondary button, so size and wiring match its neighbours, and changes the
    /// colour alone. Used for the two steps of deleting an account.
    /// </summary>
    static Node DangerButton(ThemeNodes ui, string name, string text, Vector2 position, float width)
    {
        var button = ui.SecondaryButton(name, text, position, width);
        // Looks at the button's own components, not its children; First throws if the theme's
        // button carries no Image there.
        button.Components.OfType<Image>().First().Color = Theme.Danger;
        return button;
    }

    /// <summary>
    /// The given name goes on the row, which is what makes the slider's path unique. No range or
    /// value is set here, so that is left to the code that uses the slider.
    /// </summary>
    static Node SliderRow(ThemeNodes ui, string name, string text, float y) => new(name)
    {
        Size = new Vector2(840, 90), Position = new Vector2(0, y),
        Children =
        {
            ui.Text("Text", text, Theme.FontBody, Theme.TextSecondary, new Vector2(260, 90), new Vector2(-290, 0), TextAnchor.MiddleLeft),
            ui.Slider("Slider", new Vector2(520, 48), new Vector2(150, 0)),
        },
    };

    /// <summary>
    /// "Content" is 760 by 480: a KitEntry, 720 wide, leaves 20 at each side, and five of them, 96
    /// high, fill the height when set edge to edge. "Problem" is a line in the danger colour at the
    /// card's foot, empty at first.
    /// </summary>
    static Node KitList(ThemeNodes ui) => Card(ui, "BluetoothLists", KitPanel, new Vector2(470, -80),
        new Node("Content") { Size = new Vector2(760, 480), Position = new Vector2(0, -20) },
        ui.Text("Problem", "", Theme.FontSmall, Theme.Danger, new Vector2(740, 60), new Vector2(0, -285)));

    /// <summary>
    /// Anchored to the top centre of its parent with no position set, so the code that adds rows
    /// must place each one, or they all lie on the same spot. The row starts with the link_off
    /// picture and an empty name. "Mark" is inset by 90 on the left to keep the name clear of that
    /// picture.
    /// </summary>
    static Node KitEntry(ThemeNodes ui) => new("BluetoothBtn")
    {
        Size = new Vector2(720, 96),
        Anchor = new Vector2(0.5f, 1),
        Components =
        {
            new Image { Sprite = ui.Sprite(Theme.RoundRect), Type = ImageType.Sliced, Color = Theme.SurfaceRaised },
            new Button(),
            new BluetoothBtn(),
        },
        Children =
        {
            new Node("Mark") { Stretch = new Vector4(90, 0, 20, 0), Children = { ui.Text("Name", "", Theme.FontBody, Theme.TextPrimary, new Vector2(600, 96), align: TextAnchor.MiddleLeft) } },
            ui.Picture("img", "Images/Main/link_off", new Vector2(48, 48), new Vector2(-310, 0), Theme.TextSecondary),
        },
    };

    /// <summary>A window over the page: a scrim that takes every click and a raised panel named <paramref name="window"/>.</summary>
    static Node Overlay(ThemeNodes ui, string name, string window, Vector2 size, params Node[] children)
    {
        // The panel's name becomes part of the lookup paths, so it is passed in and not fixed
        // here.
        var panel = new Node(window) { Size = size, Components = { new Image { Sprite = ui.Sprite(Theme.RoundRect), Type = ImageType.Sliced, Color = Theme.SurfaceRaised } } };
        panel.Children.AddRange(children);
        // Built hidden. The scrim comes first, then the shadow, then the panel; a scrim placed
        // later would cover the panel and take the clicks meant for its buttons.
        return new Node(name)
        {
            Stretch = Vector4.Zero,
            Active = false,
            Children = { ui.Fill("Mask", Theme.Scrim, blocks: true), ui.PanelShadow(size), panel },
        };
    }

    /// <summary>
    /// The three named languages are written in their own script so that they can be read whatever
    /// language is in use; the system option and the heading start empty. The options are 84 high
    /// and 95 apart, and the system option is the one marked at the start.
    /// </summary>
    static Node LanguageWindow(ThemeNodes ui) => Overlay(ui, "LuangeWindow", "window", new Vector2(760, 620),
        ui.Text("LuangueChoose", "", Theme.FontHeading, Theme.TextPrimary, new Vector2(700, 70), new Vector2(0, 250)),
        LanguageOption(ui, "SystemLuangue", "", 155, true),
        LanguageOption(ui, "ChineseLuangue", "简体中文", 60, false),
        LanguageOption(ui, "EnglishLuangue", "English", -35, false),
        LanguageOption(ui, "KoreanLuangue", "한국어", -130, false),
        ui.PrimaryButton("CloseBtn", Language.Pick("关闭", "Close", "닫기"), new Vector2(0, -240), 320));

    /// <summary>
    /// Nothing here ties the four marks together: choosing another language means hiding the old
    /// mark as well as showing the new one. The text ends at 220 and the mark starts at 226, so
    /// they do not touch.
    /// </summary>
    static Node LanguageOption(ThemeNodes ui, string name, string text, float y, bool marked) => new(name)
    {
        Size = new Vector2(600, 84), Position = new Vector2(0, y),
        Components = { new Image { Sprite = ui.Sprite(Theme.RoundRect), Type = ImageType.Sliced, Color = Theme.Surface }, new Button(), new UiBehaviour() },
        Children =
        {
            ui.Text("Text", text, Theme.FontButton, Theme.TextPrimary, new Vector2(440, 90)),
            new Node("mark")
            {
                Size = new Vector2(48, 48), Position = new Vector2(250, 0), Active = marked,
                Components = { new Image { Sprite = ui.Sprite("Images/UI/Check"), Color = Theme.Accent, RaycastTarget = false } },
            },
        },
    };

    /// <summary>
    /// Has no button, so the code that shows this window must also hide it. Progress shows in two
    /// places: the text under "Mark" and the bar "mark" inside "fill", a filled image that starts
    /// at 0 and so looks empty.
    /// </summary>
    static Node ClearFilesWindow(ThemeNodes ui) => Overlay(ui, "ClearFilesWindow", "Window", new Vector2(760, 360),
        ui.Text("Title", Language.Pick("正在清理缓存……", "Clearing the song files...", "노래 파일을 정리하는 중…"), Theme.FontHeading, Theme.TextPrimary,
            new Vector2(700, 70), new Vector2(0, 100)),
        new Node("Mark")
        {
            Size = new Vector2(700, 60), Position = new Vector2(0, 10),
            Children = { ui.Text("text", "", Theme.FontSmall, Theme.TextSecondary, new Vector2(700, 60)) }
        },
        new Node("fill")
        {
            Size = new Vector2(600, 24), Position = new Vector2(0, -80),
            Components = { new Image { Color = Theme.Line } },
            Children = { new Node("mark") { Stretch = Vector4.Zero, Components = { new Image { Color = Theme.Accent, Type = ImageType.Filled, FillAmount = 0 } } } },
        });

    /// <summary>
    /// The second step before an account is deleted: BackBtn and AgreeBtn stand at -200 and 200,
    /// each 340 wide, so 60 separates them, and the danger colour marks the one that deletes.
    /// </summary>
    static Node CancellationWindow(ThemeNodes ui) => Overlay(ui, "CancellationAccountWindow", "Window", new Vector2(900, 520),
        ui.Text("Title", Language.Pick("注销账号", "Delete the account", "계정 삭제"), Theme.FontHeading, Theme.TextPrimary, new Vector2(840, 70), new Vector2(0, 180)),
        ui.Text("Text", Language.Pick("注销后，账号和收藏将从服务器上删除，且无法恢复。确定要注销吗？",
                "The account and its favourites will be deleted from the server for good. Delete the account?",
                "계정과 즐겨찾기가 서버에서 영구히 삭제됩니다. 계정을 삭제할까요?"),
            Theme.FontBody, Theme.TextSecondary, new Vector2(800, 180), new Vector2(0, 30)),
        ui.SecondaryButton("BackBtn", Language.Pick("返回", "Back", "돌아가기"), new Vector2(-200, -170), 340),
        DangerButton(ui, "AgreeBtn", Language.Pick("确定注销", "Delete", "삭제"), new Vector2(200, -170), 340));
}
