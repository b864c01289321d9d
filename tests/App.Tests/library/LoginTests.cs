/*
 * Plays the login, registration and settings pages of the running app as a user would, through an
 * AccountWorld that types, clicks and steps the host until a page shows. Tests then read the
 * pages, the tips, the saved settings and the static GrobalVariable. A second Run on the same
 * world is the next start of the app with the settings left by the one before. Where a test has to
 * count requests or invent a reply, it stores a ScriptedHttpServer's address in the settings
 * before Run. Because so much state is static, the classes join one collection, whose tests xUnit
 * runs one after another.
 */
using DrumPractice.App.Framework;
using DrumPractice.App.Input;
using DrumPractice.App.Library;
using DrumPractice.App.Tests.Input;
using DrumPractice.Engine;
using DrumPractice.Engine.Text;
using DrumPractice.Engine.UI;
using DrumPractice.TestSupport;

namespace DrumPractice.App.Tests.Library;

[Collection(GlobalStateCollection.Name)]
public sealed class LoginTests : IDisposable
{
    readonly AccountWorld world = new();

    public void Dispose() => world.Dispose();

    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public void Registration_returns_to_the_login_plane_and_the_login_opens_the_main_screen(bool men, int sex)
    {
        world.Run();
        world.Register("드러머", men);

        Assert.Equal("Registration successful", world.TakeTip());
        // The store keeps the choice as a number: 0 for men, 1 for women.
        Assert.Equal(sex, world.Store.FindAccount("드러머")!.Sex);
        var login = world.App!.Page<Login_UI>()!;
        Assert.True(login.Find("Plane3")!.ActiveSelf);
        Assert.False(login.Find("Plane4")!.ActiveSelf);
        Assert.True(login.Find("ProtocolArry_En")!.ActiveSelf);
        // The login plane takes over the name just registered, so the player has only the password
        // left to type.
        Assert.Equal("드러머", world.Control("UseName_P3").GetComponent<InputField>()!.Text);
        Assert.Equal(men, world.Control("Sex_Men").GetComponent<Toggle>()!.IsOn);
        Assert.Equal(!men, world.Control("Sex_Women").GetComponent<Toggle>()!.IsOn);

        // Registering the same name again is refused and leaves the registration plane open, hence
        // the click on its back button before logging in.
        world.Register("드러머", men);
        Assert.Equal("The account already exists", world.TakeTip());
        world.Click("BackBtn_P4");

        world.LogIn("드러머");
        // The answer to a login arrives in a later step, so the test waits for the page instead of
        // checking at once.
        world.Until(() => world.Shown<Main_UI>(), "the main screen");
        Assert.False(world.Shown<Login_UI>());
        Assert.True(world.Shown<Bannel_UI>());
        Assert.False(world.Shown<Waitting_UI>());
        Assert.Equal("드러머", GrobalVariable._User.Account);
        Assert.NotEmpty(GrobalVariable._User.Token);
        // The typed password is gone from the page once it has served.
        var page = world.App.Page<Login_UI>()!.GetComponent<Login>()!;
        Assert.Equal(("", ""), (page.password, page.Repitpassword));
        Assert.Equal("", world.Control("Password_P3").GetComponent<InputField>()!.Text);
    }

    [Fact]
    public void The_two_sex_toggles_are_never_on_together()
    {
        world.Run();
        var men = world.Control("Sex_Men").GetComponent<Toggle>()!;
        var women = world.Control("Sex_Women").GetComponent<Toggle>()!;
        // Each toggle is switched on and off by hand, and NotEqual asks for exactly one to be on.
        // Both off fails as well, so switching one off has to switch the other on.
        foreach (var (toggle, value) in new[] { (women, true), (women, false), (men, false), (men, true), (women, true) })
        {
            toggle.IsOn = value;
            Assert.NotEqual(men.IsOn, women.IsOn);
        }
    }

    /// <summary>
    /// Two things choose the tip's language. With IsChinese true it follows the device culture, so
    /// ko-KR reads Korean and en-GB English; with IsChinese false it is English even under zh-CN,
    /// as the last two rows show.
    /// </summary>
    [Theory]
    [InlineData("zh-CN", "nobody", AccountWorld.Password, true, "账号不存在")]
    [InlineData("zh-CN", "drummer", "wrong", true, "密码错误")]
    [InlineData("en-GB", "nobody", AccountWorld.Password, true, "Account does not exist")]
    [InlineData("ko-KR", "drummer", "wrong", true, "비밀번호가 틀렸습니다")]
    [InlineData("zh-CN", "nobody", AccountWorld.Password, false, "Account does not exist")]
    [InlineData("zh-CN", "drummer", "wrong", false, "Password error")]
    public void A_refused_login_says_why_in_the_players_language_and_stays_on_the_login_page(string culture, string account, string password, bool chinese, string tip)
    {
        world.Run(culture);
        world.Register("drummer");
        world.TakeTip();
        GrobalVariable.IsChinese = chinese;

        world.LogIn(account, password);

        Assert.Equal(tip, world.TakeTip());
        Assert.False(world.Shown<Waitting_UI>());
        Assert.True(world.Shown<Login_UI>());
        // A refused password must not be saved, or the next start would try to sign in with it.
        Assert.False(world.Settings.Has(nameof(PlayerprefsKey._password)));
    }

    /// <summary>
    /// The name is checked before the password: with both empty, the tip speaks of the name alone.
    /// Cultures other than Korean and English get the Chinese text, so fr-FR and zh-TW read the
    /// same as zh-CN.
    /// </summary>
    [Theory]
    [InlineData("ko-KR", "", "사용자 이름은 비워둘 수 없습니다!")]
    [InlineData("en-US", "", "The username cannot be empty!")]
    [InlineData("zh-CN", "", "用户名不能为空！")]
    [InlineData("fr-FR", "", "用户名不能为空！")]
    [InlineData("ko-KR", "drummer", "암호는 비워둘 수 없습니다!")]
    [InlineData("en-US", "drummer", "Password cannot be empty!")]
    [InlineData("zh-TW", "drummer", "密码不能为空！")]
    [InlineData("fr-FR", "drummer", "密码不能为空！")]
    public void Empty_fields_are_caught_in_the_device_language_before_any_request(string culture, string account, string tip)
    {
        // The server is given no replies, since it is there only to show that no request arrives.
        using var server = new ScriptedHttpServer();
        world.Settings.SetString(AppConfig.ApiBaseAddress, server.BaseUrl);
        world.Run(culture);
        GrobalVariable._languageType = LanguageType.English; // the tips follow the device, not the setting
        world.ToAccountPlane();

        world.LogIn(account, "");

        Assert.Equal(tip, world.TakeTip());
        Assert.Empty(server.Requests);
    }

    /// <summary>
    /// An empty repeat counts as a missing field and is reported as such; "other" fills the field
    /// but differs from "secret", which brings the second message.
    /// </summary>
    [Theory]
    [InlineData("ko-KR", "", "모든 정보를 입력해 주세요!")]
    [InlineData("en-GB", "", "Please fill in all the fields!")]
    [InlineData("fr-FR", "", "请把信息填写完整！")]
    [InlineData("ko-KR", "other", "두 비밀번호가 일치하지 않습니다. 다시 입력해 주세요!")]
    [InlineData("en-GB", "other", "The two passwords do not match. Please enter them again!")]
    [InlineData("zh-CN", "other", "两次输入的密码不一致，请重新输入！")]
    public void Incomplete_or_unequal_registrations_are_caught_before_any_request(string culture, string repeat, string tip)
    {
        using var server = new ScriptedHttpServer();
        world.Settings.SetString(AppConfig.ApiBaseAddress, server.BaseUrl);
        world.Run(culture);
        world.ToAccountPlane();
        world.Click("RegestBtn_P3");
        world.Type("UseName_P4", "drummer");
        world.Type("Email_P4", "d@example.org");
        world.Type("Password_P4", "secret");
        world.Type("RepetPasw_P4", repeat);
        world.Click("RegistBtn_P4");

        Assert.Equal(tip, world.TakeTip());
        Assert.Empty(server.Requests);
    }

    /// <summary>
    /// A 400 without a usable message falls back to the network tip, and a message other than
    /// "Success" is shown as it came. "Success" without content, "Success" with nothing but a Token
    /// in it, and a body that is not JSON all end without a tip.
    /// </summary>
    [Theory]
    [InlineData("""{"code":"400","message":null}""", "网络异常！请重新请求！")]
    [InlineData("""{"code":"400"}""", "网络异常！请重新请求！")]
    [InlineData("""{"code":"200","message":"稍后再试"}""", "稍后再试")]
    [InlineData("""{"code":"200","message":"Success"}""", null)]
    [InlineData("""{"code":"200","message":"Success","content":{"Token":"t"}}""", null)]
    [InlineData("<html>busy</html>", null)]
    public void Odd_login_replies_close_the_overlay_and_keep_the_login_page(string reply, string? tip)
    {
        using var server = new ScriptedHttpServer();
        server.On("/API/Marovel/CheckLogin").Body(reply);
        world.Settings.SetString(AppConfig.ApiBaseAddress, server.BaseUrl);
        world.Run();
        world.ToAccountPlane();

        world.LogIn("drummer");
        // Both conditions are needed: the overlay is also hidden before the request starts, so
        // waiting for that alone could end too early.
        world.Until(() => server.Hits("/API/Marovel/CheckLogin") == 1 && !world.Shown<Waitting_UI>(), "the reply handled");
        // A few more steps give a late tip or page change time to appear before the checks say
        // there was none.
        world.App!.Host.Step(3);

        Assert.Equal(tip, world.Tip);
        Assert.True(world.Shown<Login_UI>());
        Assert.False(world.Shown<Main_UI>());
        // Holds for the row that carries a Token too: an incomplete reply must not leave the user
        // half signed in.
        Assert.Equal("", GrobalVariable._User.Token);
    }

    [Fact]
    public void Without_a_connection_the_overlay_closes_and_nothing_is_shown()
    {
        // Connecting to this local port is refused, which takes the place of a lost network
        // without the wait for a timeout.
        world.Settings.SetString(AppConfig.ApiBaseAddress, $"http://127.0.0.1:{ScriptedHttpServer.RefusedPort()}");
        world.Run();
        world.ToAccountPlane();
        world.LogIn("drummer");
        world.Until(() => !world.Shown<Waitting_UI>(), "the overlay closed");
        Assert.Null(world.Tip);
    }

    [Fact]
    public void Google_sign_in_says_it_is_not_available_here()
    {
        world.Run("ko-KR");
        using var log = Log.Capture();
        world.Click("StartBtn_P1");
        world.Click("LoginBtn3_P2");
        Assert.Equal("이 플랫폼에서는 구글 로그인을 사용할 수 없습니다", world.TakeTip());
        // The player reads the reason in Korean while the log gets the fixed text, and the plane
        // with the sign-in buttons stays open so another way can be chosen.
        Assert.True(log.Contains(DesktopGoogleSignIn.Unavailable, LogLevel.Warning));
        Assert.True(world.App!.Page<Login_UI>()!.Find("Plane2")!.ActiveSelf);
    }
}

[Collection(GlobalStateCollection.Name)]
public sealed class StoredLoginRunTests : IDisposable
{
    /// <summary>
    /// A directory of its own, so that one test can list all its files and Dispose can delete it
    /// whole.
    /// </summary>
    readonly string settingsFile = Path.Combine(Directory.CreateTempSubdirectory("drumpractice-settings-").FullName, "settings.json");
    readonly AccountWorld world;

    /// <summary>
    /// Settings go to a real file here, so the tests can look at what reaches the disk. The path is
    /// a field initializer and is therefore set before this body runs.
    /// </summary>
    public StoredLoginRunTests() => world = new AccountWorld(new JsonFileSettingsStore(settingsFile));

    public void Dispose()
    {
        // The world goes first, because its settings live in the directory deleted next.
        world.Dispose();
        try { Directory.Delete(Path.GetDirectoryName(settingsFile)!, true); } catch (IOException) { }
    }

    [Fact]
    public void The_next_start_signs_in_by_itself_and_nothing_secret_is_logged_or_stored()
    {
        // Opened before the sign-up, so the log covers the first login as well as the automatic
        // one.
        using var log = Log.Capture();
        world.SignUp("drummer");
        var firstToken = GrobalVariable._User.Token;

        // The settings file is written at once, owner-only, through a temporary file.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(settingsFile));
        Assert.Equal(["settings.json"], Directory.GetFiles(Path.GetDirectoryName(settingsFile)!).Select(Path.GetFileName));
        // A second store reads the file afresh; asking the world's own store would not show that
        // the values had been written. The keys are spelled out, so a renamed key, which would
        // lose logins already saved, fails here.
        var stored = new JsonFileSettingsStore(settingsFile);
        Assert.Equal("drummer", stored.GetString("_account"));
        Assert.Equal("_account", stored.GetString("_loginType"));
        Assert.StartsWith("v1:file:", stored.GetString("_password"));

        world.Run();
        world.Until(() => world.Shown<Main_UI>(), "the main screen by itself");
        Assert.False(world.Shown<Protocol_UI>());
        // The saved login is used to sign in again, which brings a new token; the old one is not
        // carried over.
        Assert.NotEqual(firstToken, GrobalVariable._User.Token);

        // The password's digest counts as a secret just like the password and both tokens.
        var secrets = new[] { AccountWorld.Password, Md5.md5(AccountWorld.Password, 0), firstToken, GrobalVariable._User.Token };
        var everything = string.Join("\n", log.Messages()) + File.ReadAllText(settingsFile);
        foreach (var secret in secrets) Assert.DoesNotContain(secret, everything);
        // Shows that the log did record the login exchange; with an empty capture the loop above
        // would pass without having checked anything.
        Assert.Contains("CheckLogin reply", everything);
    }

    [Theory]
    [InlineData("tampered")]
    [InlineData("other account")]
    [InlineData("key gone")]
    public void A_stored_login_that_does_not_decipher_signs_nobody_in(string fault)
    {
        world.SignUp("drummer");
        var value = world.Settings.GetString("_password");
        switch (fault)
        {
            case "tampered":
                // Swaps the fourth character from the end for a different one, so a last group
                // "Ab0=" becomes "Bb0=". Base64 padding takes at most the last two places, so the
                // text still decodes and only its bytes are wrong.
                world.Settings.SetString("_password", value[..^4] + (value[^4] == 'A' ? "B" : "A") + value[^3..]);
                break;
            case "other account":
                // The saved text was sealed for "drummer", so it must not open under another name
                // although text and key are untouched.
                world.Settings.SetString("_account", "someone");
                break;
            case "key gone":
                // The text stays whole but can no longer be opened, as a key made anew would be a
                // different one.
                File.Delete(world.Keys.File.KeyPath);
                break;
        }
        using var log = Log.Capture();
        world.Run();
        // No page changes when the automatic sign-in gives up, so the logged reason is the sign
        // that it has. The steps after it would let a main screen opened by mistake come up.
        world.App!.Host.Until(() => log.Contains("Not signing in by itself", LogLevel.Warning), "the reason logged");
        world.App.Host.Step(5);
        Assert.True(world.Shown<Login_UI>());
        Assert.False(world.Shown<Main_UI>());
        Assert.Equal("", GrobalVariable._User.Token);
    }

    [Fact]
    public void After_the_token_expires_the_next_start_signs_in_afresh()
    {
        world.SignUp("drummer");
        var expired = GrobalVariable._User.Token;
        // Only the world's clock moves, past the life of the token. The sealed login still opens,
        // so the start has to fetch a new token.
        world.Clock.Now += TimeSpan.FromDays(31);

        world.Run();
        world.Until(() => world.Shown<Main_UI>(), "the main screen by itself");
        Assert.NotEqual(expired, GrobalVariable._User.Token);
    }
}

/// <summary>Every word of the login and settings pages in the language chosen last, whichever came before.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class AccountPageLanguageTests : IDisposable
{
    readonly AccountWorld world = new();

    /// <summary>
    /// The receiver's state is static: it is reset here against what earlier tests left behind, and
    /// in Dispose for those that follow.
    /// </summary>
    public AccountPageLanguageTests() => BluetoothReceiver.Reset();

    public void Dispose()
    {
        world.Dispose();
        BluetoothReceiver.Reset();
    }

    /// <summary>Names of languages, the version and file names read the same in every language.</summary>
    static bool Fixed(Label label, string path) =>
        path.Contains("ChineseLuangue") || path.Contains("EnglishLuangue") || path.Contains("KoreanLuangue")
        || path.EndsWith("VerNum") || path.Contains("Mark/text") || path.Contains("ProtocolArry_")
        || path.Contains("/UseName") || path.Contains("/Password") || path.Contains("/Email") || path.Contains("/RepetPasw")
        || path.Contains("BlueLinkName") || path.Contains("BluetoothBtn");

    /// <summary>
    /// Joins the names from just below the page down to the object, such as
    /// "Plane4/Men_Toggle/Label". The walk goes upwards, hence the Reverse. Fixed compares against
    /// this text, slashes included, so "/Email" matches only below another object.
    /// </summary>
    static string PathOf(SceneObject obj, SceneObject page)
    {
        var names = new List<string>();
        for (var t = obj.Transform; t != null && t.SceneObject != page; t = t.Parent) names.Add(t.SceneObject.Name);
        names.Reverse();
        return string.Join("/", names);
    }

    static readonly System.Text.RegularExpressions.Regex Han = new(@"\p{IsCJKUnifiedIdeographs}");
    static readonly System.Text.RegularExpressions.Regex Hangul = new(@"\p{IsHangulSyllables}");
    /// <summary>
    /// Three letters in a row, so that a short mark such as "OK" does not count as untranslated
    /// text.
    /// </summary>
    static readonly System.Text.RegularExpressions.Regex Latin = new("[A-Za-z]{3,}");

    /// <summary>Each label of the page, shown or hidden, reads in <paramref name="language"/>.</summary>
    static void AllIn(SceneObject page, LanguageType language, string where)
    {
        // Counts the labels that were really judged. The final check on it keeps the test from
        // passing when the page is nearly empty or Fixed excuses too much.
        int read = 0;
        foreach (var label in page.GetComponentsInChildren<Label>(includeInactive: true))
        {
            string path = PathOf(label.SceneObject, page), text = label.Text;
            if (text.Length == 0 || Fixed(label, path)) continue;
            read++;
            // The rules differ in strictness. English only bars the other two scripts, so a bare
            // "60" passes; Korean needs some Hangul but allows Latin; Chinese needs Han and allows
            // Latin words only if they are the command or the names cut out here.
            bool right = language switch
            {
                LanguageType.English => !Han.IsMatch(text) && !Hangul.IsMatch(text),
                LanguageType.Korean => Hangul.IsMatch(text) && !Han.IsMatch(text),
                _ => Han.IsMatch(text) && !Hangul.IsMatch(text) && !Latin.IsMatch(text.Replace("rfkill unblock bluetooth", "").Replace("BlueZ", "").Replace("bluez", "")),
            };
            Assert.True(right, $"{where}: {path} reads \"{text}\" in {language}");
        }
        Assert.True(read > 15, $"{where}: only {read} labels read");
    }

    [Fact]
    public void Switching_through_the_three_languages_relabels_every_word_of_the_settings_and_login_pages()
    {
        // Signing up ends on the main screen, which is closed by hand to make room for the
        // settings page.
        world.SignUp("polyglot");
        QaUIPage.ClosePage<Main_UI>();
        QaUIPage.ShowPage<Setup_UI>();
        world.App!.Host.Step(2);
        var settings = world.App.Page<Setup_UI>()!;
        world.Click("Setup_LuangeBtn");
        // Korean comes twice, the second time after English, so a label that changes only when
        // coming from one certain language is caught. The order also matters at its end: the
        // checks below expect Korean as the last choice.
        foreach (var (button, language) in new[] { ("Setup_KoreanBtn", LanguageType.Korean), ("Setup_ChineseBtn", LanguageType.Chinese),
                     ("Setup_EnglishBtn", LanguageType.English), ("Setup_KoreanBtn", LanguageType.Korean) })
        {
            world.Click(button);
            world.App.Host.Step(1);
            AllIn(settings, language, "settings after " + button);
        }
        Assert.Equal("블루투스를 사용할 수 없습니다", settings.Find("BluetoothLists/Problem")!.GetComponent<Label>()!.Text);
        world.Click("Setup_CloseBtn");

        // The login page takes the language chosen last when it is shown again.
        world.Click("Setup_ChangeAccont");
        world.App.Host.Step(2);
        var login = world.App.Page<Login_UI>()!;
        AllIn(login, LanguageType.Korean, "login in Korean");
        // AllIn judges the script and not the meaning, so one exact word is checked as well.
        Assert.Equal("남성", login.Find("Plane4/Men_Toggle/Label")!.GetComponent<Label>()!.Text);

        foreach (var language in new[] { LanguageType.Chinese, LanguageType.English })
        {
            // Set directly and not through a button, so being shown again is what must relabel the
            // page.
            GrobalVariable._languageType = language;
            QaUIPage.ClosePage<Login_UI>();
            QaUIPage.ShowPage<Login_UI>();
            world.App.Host.Step(1);
            AllIn(login, language, "login in " + language);
        }
    }

    /// <summary>
    /// No error gives an empty text. A known reason is translated, with any detail after its colon
    /// kept as it is, like "socket gone". An unknown one gets a general phrase in front in Chinese,
    /// while English shows it unchanged.
    /// </summary>
    [Theory]
    [InlineData(null, LanguageType.Korean, "")]
    [InlineData("Bluetooth is off", LanguageType.Chinese, "蓝牙已关闭")]
    [InlineData("Bluetooth is off", LanguageType.English, "Bluetooth is off")]
    [InlineData("no system bus (D-Bus is not running): socket gone", LanguageType.Korean, "시스템 버스가 없습니다 (D-Bus가 실행 중이 아님): socket gone")]
    [InlineData("org.bluez.Error.Failed: odd", LanguageType.Chinese, "蓝牙不可用：org.bluez.Error.Failed: odd")]
    [InlineData("org.bluez.Error.Failed: odd", LanguageType.English, "org.bluez.Error.Failed: odd")]
    public void The_kit_inputs_reason_reads_in_the_pages_language(string? error, LanguageType language, string shown) =>
        Assert.Equal(shown, Setup.ProblemText(error, language));

    [Fact]
    public void A_deleted_account_leaves_no_deletion_question_open_for_the_next_account()
    {
        world.SignUp("leaving");
        QaUIPage.ClosePage<Main_UI>();
        QaUIPage.ShowPage<Setup_UI>();
        world.App!.Host.Step(2);
        world.Click("Setup_CancellationAccountBtn");
        var settings = world.App.Page<Setup_UI>()!;
        Assert.True(settings.Find("CancellationAccountWindow")!.ActiveSelf);
        world.App.Click(world.Control("Setup_CancellationAccount_Yes"));
        world.Until(() => world.Shown<Login_UI>(), "the login page after the deletion");

        world.Register("staying");
        world.TakeTip();
        world.LogIn("staying");
        world.Until(() => world.Shown<Main_UI>(), "the next account's main screen");
        QaUIPage.ClosePage<Main_UI>();
        QaUIPage.ShowPage<Setup_UI>();
        world.App.Host.Step(2);
        // This is the page object fetched before the deletion, so a window left active on it would
        // be found here.
        Assert.False(settings.Find("CancellationAccountWindow")!.ActiveSelf, "the deletion question waits open for the next account");
        // The answer given for the first account must not have reached the second.
        Assert.NotNull(world.Store.FindAccount("staying"));
    }

    [Fact]
    public void Changing_the_account_closes_the_deletion_question()
    {
        world.SignUp("undecided");
        QaUIPage.ClosePage<Main_UI>();
        QaUIPage.ShowPage<Setup_UI>();
        world.App!.Host.Step(2);
        world.Click("Setup_CancellationAccountBtn");
        // The question's scrim takes every tap; a change of account from elsewhere (a key, a script) still closes it.
        world.Control("Setup_ChangeAccont").GetComponent<Button>()!.OnClick.Invoke();
        // Checked before the window, since the question counts as closed only if the change of
        // account itself went through.
        Assert.True(world.Shown<Login_UI>());
        Assert.False(world.App.Page<Setup_UI>()!.Find("CancellationAccountWindow")!.ActiveSelf);
    }

    [Fact]
    public void After_registering_the_login_plane_waits_for_the_new_password_in_an_empty_field()
    {
        world.Run();
        world.ToAccountPlane();
        world.Type("Password_P3", "typed-before");
        // Backs out through both planes, so the registration starts with the old password already
        // typed into the login plane.
        world.Click("BackBtn_P3");
        world.Click("BackBtn_P2");
        world.Register("newcomer");
        Assert.Equal("Registration successful", world.TakeTip());
        var page = world.App!.Page<Login_UI>()!.GetComponent<Login>()!;
        var field = world.Control("Password_P3").GetComponent<InputField>()!;
        // Field and page are checked together: a password left in the page behind an empty field
        // would be sent without the player seeing it.
        Assert.Equal(("", ""), (field.Text, page.password));
        field.Text = AccountWorld.Password;
        // Typing after the reset must still reach the page, as that is the value the login click
        // uses.
        Assert.Equal(AccountWorld.Password, page.password);
        world.Click("LoginBtn_P3");
        world.Until(() => world.Shown<Main_UI>(), "the main screen with the new account");
    }
}
