using System.Collections;
using System.Reflection;
using DrumPractice.App.Framework;
using DrumPractice.Engine;
using DrumPractice.Engine.UI;

namespace DrumPractice.App.Library;

/// <summary>The login page: start, choice of sign-in, account login and registration on four planes.</summary>
public class Login_UI : QaUIPage
{
    public Login_UI() : base(UIType.Normal, UIMode.DoNothing, UICollider.None) { }

    public override void Refresh()
    {
        GrobalVariable.SetNormalMatchMode(ScreenMatchMode.MatchWidthOrHeight);
        GrobalVariable.FollowHeightOnWideWindows(false);
        GrobalVariable.CurrentPlaneName = PlaneName.Login_UI;
        gameObject?.GetComponent<Login>()?.OnShow();
    }
}

/// <summary>
/// The login screen component. It signs in with an account name and the MD5 of its password,
/// registers accounts, and signs in by itself at start with the stored login: the digest the
/// server checks, sealed under the login key (never the typed password).
/// </summary>
public class Login : UIBase
{
    public SceneObject? Plane1, Plane2, Plane3, Plane4;
    public string usename = "";
    public string password = "";
    public string Repitpassword = "";
    public string mail = "";
    public bool isMen = true;
    public SceneObject? _protoclObj;
    public IGoogleSignIn? googleSignIn;

    /// <summary>The account signed in last in this run, so a sign-in of another one starts its lists afresh.</summary>
    static string? lastAccount;

    /// <summary>Runs once a successful login has been stored (or could not be); tests wait on it.</summary>
    public static event Action? LoginStored;

    internal static void ResetRun() => lastAccount = null;

    /// <summary>The run's account forgotten and no listeners, as at a fresh start.</summary>
    internal static void ResetStatics()
    {
        ResetRun();
        LoginStored = null;
        AccountChanged = null;
    }

    internal static readonly (string name, string child)[] Controls =
    [
        ("StartBtn_P1", "Plane1/StartBtn"),
        ("Login_CN_ProtocolBtn", "ProtocolArry_Cn/ProtocolBtn"),
        ("Login_CN_AgreementBtn", "ProtocolArry_Cn/AgreementBtn"),
        ("Login_CN_Toggle", "ProtocolArry_Cn/Toggle"),
        ("Login_KR_ProtocolBtn", "ProtocolArry_KR/ProtocolBtn"),
        ("Login_KR_AgreementBtn", "ProtocolArry_KR/AgreementBtn"),
        ("Login_KR_Toggle", "ProtocolArry_KR/Toggle"),
        ("Login_EN_ProtocolBtn", "ProtocolArry_En/ProtocolBtn"),
        ("Login_EN_AgreementBtn", "ProtocolArry_En/AgreementBtn"),
        ("Login_EN_Toggle", "ProtocolArry_En/Toggle"),
        ("BackBtn_P2", "Plane2/BackBtn"),
        ("LoginBtn1_P2", "Plane2/LoginBtn1"),
        ("LoginBtn2_P2", "Plane2/LoginBtn2"),
        ("LoginBtn3_P2", "Plane2/LoginBtn3"),
        ("UseName_P3", "Plane3/UseName"),
        ("Password_P3", "Plane3/Password"),
        ("LoginBtn_P3", "Plane3/LoginBtn"),
        ("ForgetBtn_P3", "Plane3/ForgetBtn"),
        ("RegestBtn_P3", "Plane3/RegestBtn"),
        ("BackBtn_P3", "Plane3/BackBtn"),
        ("BackBtn_P4", "Plane4/BackBtn"),
        ("UseName_P4", "Plane4/UseName"),
        ("Email_P4", "Plane4/Email"),
        ("Password_P4", "Plane4/Password"),
        ("RepetPasw_P4", "Plane4/RepetPasw"),
        ("Sex_Men", "Plane4/Men_Toggle"),
        ("Sex_Women", "Plane4/Women_Toggle"),
        ("RegistBtn_P4", "Plane4/RegistBtn"),
    ];

    static ISettingsStore Settings => QaUIRoot.scene!.Settings;

    protected override void Awake()
    {
        var controls = AccountTemplates.LoginControls.Contract;
        if (controls.Find<Label>(SceneObject, AccountTemplates.LoginControls.VerNum) is { } version)
            version.Text = "v" + (Assembly.GetEntryAssembly()?.GetName().Version?.ToString(3) ?? "1.0.0");
        AutoLogin();
        googleSignIn = AccountServices.GoogleSignIn();
        Plane1 = controls.Find(SceneObject, AccountTemplates.LoginControls.Plane1);
        Plane2 = controls.Find(SceneObject, AccountTemplates.LoginControls.Plane2);
        Plane3 = controls.Find(SceneObject, AccountTemplates.LoginControls.Plane3);
        Plane4 = controls.Find(SceneObject, AccountTemplates.LoginControls.Plane4);
        msgIds = [(ushort)UIEventNie.plane3_LoginBtn];
        RegistSelf(this, msgIds);
        PageControls.Register(SceneObject, controls, Controls);
    }

    protected override void Start()
    {
        Button("StartBtn_P1", () => Show(Plane2, Plane1));
        Button("Login_CN_ProtocolBtn", () => AccountServices.OpenDocument("/drum/VepsoPrivacy.html"));
        Button("Login_CN_AgreementBtn", () => AccountServices.OpenDocument("/drum/VepsoAgreement.html"));
        Button("Login_KR_ProtocolBtn", () => AccountServices.OpenDocument("/drum/VepsoPrivacy_EN.html"));
        Button("Login_KR_AgreementBtn", () => AccountServices.OpenDocument("/drum/VepsoAgreement_EN.html"));
        Button("Login_EN_ProtocolBtn", () => AccountServices.OpenDocument("/drum/VepsoPrivacy_EN.html"));
        Button("Login_EN_AgreementBtn", () => AccountServices.OpenDocument("/drum/VepsoAgreement_EN.html"));
        foreach (var toggle in new[] { "Login_CN_Toggle", "Login_KR_Toggle", "Login_EN_Toggle" })
            Wiring(toggle)?.AddToggleListener(on => GrobalVariable.IsAgree = on);
        Button("BackBtn_P2", () => Show(Plane1, Plane2));
        Button("LoginBtn1_P2", () => Show(Plane3, Plane2));
        Button("LoginBtn2_P2", () => { });
        Button("LoginBtn3_P2", GoogleLogin);
        Wiring("UseName_P3")?.AddInputListener(text => usename = text);
        Wiring("Password_P3")?.AddInputListener(text => password = text);
        Button("LoginBtn_P3", () => SendMsg(new MsgBase((ushort)UIEventNie.plane3_LoginBtn)));
        Button("ForgetBtn_P3", () => { });
        Button("RegestBtn_P3", () =>
        {
            Show(Plane4, Plane3);
            _protoclObj?.SetActive(false);
        });
        Button("BackBtn_P3", () => Show(Plane2, Plane3));
        Button("BackBtn_P4", () =>
        {
            Show(Plane3, Plane4);
            _protoclObj?.SetActive(true);
        });
        Wiring("UseName_P4")?.AddInputListener(text => usename = text);
        Wiring("Email_P4")?.AddInputListener(text => mail = text);
        Wiring("Password_P4")?.AddInputListener(text => password = text);
        Wiring("RepetPasw_P4")?.AddInputListener(text => Repitpassword = text);
        Wiring("Sex_Men")?.AddToggleListener(on => SetSex(on));
        Wiring("Sex_Women")?.AddToggleListener(on => SetSex(!on));
        Button("RegistBtn_P4", Register);
        SetSex(isMen);
    }

    static UiBehaviour? Wiring(string name) => PageControls.Wiring(name);

    static void Button(string name, Action action) => PageControls.Button(name, action);

    static void Show(SceneObject? shown, SceneObject? hidden)
    {
        hidden?.SetActive(false);
        shown?.SetActive(true);
    }

    /// <summary>Exactly one of the two sex toggles is on, whichever was touched.</summary>
    void SetSex(bool men)
    {
        isMen = men;
        UIManager.Instance?.GetGameObject("Sex_Men")?.GetComponent<Toggle>()?.SetIsOnWithoutNotify(isMen);
        UIManager.Instance?.GetGameObject("Sex_Women")?.GetComponent<Toggle>()?.SetIsOnWithoutNotify(!isMen);
    }

    /// <summary>The refresh of every show: the start plane and the texts of the language.</summary>
    public void OnShow()
    {
        Plane1?.SetActive(true);
        Plane2?.SetActive(false);
        Plane3?.SetActive(false);
        Plane4?.SetActive(false);
        Onluagage();
    }

    public override void ProcessEvent(MsgBase tmpMsg)
    {
        if (tmpMsg.msgId != (ushort)UIEventNie.plane3_LoginBtn) return;
        if (usename.Length == 0)
            Tip(AccountServices.ByDevice("用户名不能为空！", "The username cannot be empty!", "사용자 이름은 비워둘 수 없습니다!"));
        else if (password.Length == 0)
            Tip(AccountServices.ByDevice("密码不能为空！", "Password cannot be empty!", "암호는 비워둘 수 없습니다!"));
        else
            OnAccPassLogin(usename, password);
    }

    static void Tip(string text) => QaUIPage.ShowPage<Tip_UI>(text);

    static string NetworkTip => GrobalVariable.IsChinese ? "网络异常！请重新请求！" : "Network Exception! Please request again!";

    /// <summary>Signs in with a typed password: the server gets its MD5 digest.</summary>
    public void OnAccPassLogin(string acc, string psw)
    {
        if (acc.Length == 0) return;
        StartRoutine(SignIn(acc, Md5.md5(psw, 0)));
    }

    void AutoLogin()
    {
        if (Settings.GetString(nameof(PlayerprefsKey._loginType)) != "_account"
            || !Settings.Has(nameof(PlayerprefsKey._account)) || !Settings.Has(nameof(PlayerprefsKey._password)))
            return;
        var account = Settings.GetString(nameof(PlayerprefsKey._account));
        var stored = Settings.GetString(nameof(PlayerprefsKey._password));
        StartRoutine(AutoSignIn(account, stored));
    }

    IEnumerator AutoSignIn(string account, string stored)
    {
        var opening = StoredLogin.OpenAsync(AccountServices.Keys, account, stored);
        yield return new WaitUntil(() => opening.IsCompleted);
        var (digest, problem) = opening.IsCompletedSuccessfully ? opening.Result : (null, opening.Exception?.GetBaseException().Message);
        if (digest == null)
        {
            Log.Warning("Not signing in by itself: " + problem);
            yield break;
        }
        yield return SignIn(account, digest);
    }

    IEnumerator SignIn(string acc, string digest)
    {
        QaUIPage.ShowPage<Waitting_UI>();
        using var request = ApiRequest.Post(Interfaces.AccPassLoginPath, RequestBody.CheckLogin(acc, digest));
        yield return request;
        ReplyLog.Write("CheckLogin", request);
        var reply = request.ParseObject();
        if (reply == null)
        {
            QaUIPage.ClosePage<Waitting_UI>();
            yield break;
        }
        var code = SongRecords.Code(reply);
        var message = SongRecords.Message(reply);
        if (code == "200" && message == "Success")
        {
            try
            {
                SongRecords.ReadLogin(reply["content"], GrobalVariable._User);
            }
            catch (ReplyFormatException e)
            {
                Log.Warning("CheckLogin reply not used: " + e.Message);
                QaUIPage.ClosePage<Waitting_UI>();
                yield break;
            }
            SignedIn(GrobalVariable._User.Account, digest);
            yield break;
        }
        QaUIPage.ClosePage<Waitting_UI>();
        if (message == null) Tip(NetworkTip);
        else if (GrobalVariable.IsChinese) Tip(message);
        else Tip(message switch { "账号不存在" => "Account does not exist", "密码错误" => "Password error", _ => message });
    }

    void SignedIn(string account, string digest)
    {
        if (lastAccount != null && lastAccount != account) StartListsAfresh();
        lastAccount = account;
        ForgetTypedPassword();
        // The boot object outlives this page, so the key work goes on after the page closes.
        (MsgCenter.Instence as Component ?? this).StartRoutine(Store(account, digest));
        QaUIPage.ClosePage<Login_UI>();
        QaUIPage.ShowPage<Main_UI>();
        QaUIPage.ShowPage<Bannel_UI>();
    }

    /// <summary>The typed password has done its work once signed in or left: it stays nowhere in the page.</summary>
    public void ForgetTypedPassword()
    {
        password = "";
        Repitpassword = "";
        foreach (var field in new[] { "Password_P3", "Password_P4", "RepetPasw_P4" })
            UIManager.Instance?.GetGameObject(field)?.GetComponent<InputField>()?.SetTextWithoutNotify("");
    }

    /// <summary>Another account's lists must not show: the caches go and the main screen asks again.</summary>
    static void StartListsAfresh()
    {
        foreach (var categories in GrobalVariable.ObjCategoryContent) categories.Clear();
        GrobalVariable._CollectSongList = new CategoryContent();
        GrobalVariable.ObjCurrentCategorySongs.Clear();
        AccountChanged?.Invoke();
    }

    /// <summary>Raised when another account than the last of this run signs in; the main screen asks for its lists again.</summary>
    public static event Action? AccountChanged;

    static IEnumerator Store(string account, string digest)
    {
        var sealing = StoredLogin.SealAsync(AccountServices.Keys, account, digest);
        yield return new WaitUntil(() => sealing.IsCompleted);
        if (sealing.IsCompletedSuccessfully && sealing.Result is { } stored)
        {
            Settings.SetString(nameof(PlayerprefsKey._account), account);
            Settings.SetString(nameof(PlayerprefsKey._password), stored);
            Settings.SetString(nameof(PlayerprefsKey._loginType), "_account");
            AccountServices.SaveSettings();
        }
        else if (!sealing.IsCompletedSuccessfully)
        {
            Log.Warning("The login is not stored: " + sealing.Exception?.GetBaseException().Message);
        }
        LoginStored?.Invoke();
    }

    void Register()
    {
        if (usename.Length == 0 || mail.Length == 0 || password.Length == 0 || Repitpassword.Length == 0)
            Tip(AccountServices.ByDevice("请把信息填写完整！", "Please fill in all the fields!", "모든 정보를 입력해 주세요!"));
        else if (password != Repitpassword)
            Tip(AccountServices.ByDevice("两次输入的密码不一致，请重新输入！", "The two passwords do not match. Please enter them again!",
                "두 비밀번호가 일치하지 않습니다. 다시 입력해 주세요!"));
        else
            OnResiter(usename, mail, password, isMen);
    }

    public void OnResiter(string acc, string mail, string psw, bool ismen)
    {
        if (acc.Length == 0) return;
        StartRoutine(Registering(acc, mail, psw, ismen));
    }

    IEnumerator Registering(string acc, string email, string psw, bool ismen)
    {
        // The server keeps the password only as its own hash of the digest the login sends later.
        using var request = ApiRequest.Post(Interfaces.RegisterPath, RequestBody.Register(acc, psw, ismen ? 0 : 1, email));
        yield return request;
        ReplyLog.Write("Register", request);
        var reply = request.ParseObject();
        if (reply == null) yield break;
        var message = SongRecords.Message(reply);
        if (SongRecords.Code(reply) == "200")
        {
            // The new account's name waits in the login plane; only its password is to type.
            UIManager.Instance?.GetGameObject("UseName_P3")?.GetComponent<InputField>()?.SetTextWithoutNotify(acc);
            // Its password is typed afresh: neither the field nor the page keeps an earlier one.
            ForgetTypedPassword();
            Show(Plane3, Plane4);
            _protoclObj?.SetActive(true);
        }
        if (message == null) Tip(NetworkTip);
        else if (GrobalVariable.IsChinese) Tip(message);
        else Tip(message switch { "账号已存在" => "The account already exists", "注册成功" => "Registration successful", _ => message });
    }

    void GoogleLogin() => googleSignIn?.SignIn((ok, text) =>
    {
        if (ok)
        {
            Log.Info("Hello, " + text + "!");
            return;
        }
        Log.Warning(text);
        if (text == DesktopGoogleSignIn.Unavailable)
            Tip(Language.Pick("此平台不支持谷歌登录", DesktopGoogleSignIn.Unavailable, "이 플랫폼에서는 구글 로그인을 사용할 수 없습니다"));
    });

    internal static readonly (string label, string zh, string ko, string en)[] Texts =
    [
        ("Plane1/Title", "演奏你最爱的音乐", "당신이 가장 좋아하는 음악을 연주하세요", "Play your favorite music"),
        ("Plane2/Title", "演奏你最爱的音乐", "당신이 가장 좋아하는 음악을 연주하세요", "Play your favorite music"),
        ("Plane1/StartBtn/Text", "马上开始", " 바로 시작하기", "Start immediately"),
        ("Plane2/BackBtn/Text", "返回", "돌아가기", "Return"),
        ("Plane3/BackBtn/Text", "返回", "돌아가기", "Return"),
        ("Plane4/BackBtn/Text", "返回", "돌아가기", "Return"),
        ("Plane2/LoginBtn1/Text", "账号密码登录", "계정 비밀번호로 로그인", "Log in with account and password"),
        ("Plane2/LoginBtn2/Text", "苹果登录", "애플로 로그인", "Apple login"),
        ("Plane2/LoginBtn3/Text", "谷歌登录", "구글로 로그인", "Google login"),
        ("Plane3/LoginBtn/Text", "登录", "로그인", "Login"),
        ("Plane3/Title", "欢迎回来", "다시 오신 것을 환영합니다", "Welcome back"),
        ("Plane3/UserTip", "账号：", "계정:", "Account:"),
        ("Plane3/PasswordTip", "密码：", "비밀번호:", "Password:"),
        ("Plane4/PasswordTip", "密码：", "비밀번호:", "Password:"),
        ("Plane3/ForgetBtn/Text", "忘记密码？", "비밀번호를 잊으셨나요?", "Forget the password?"),
        ("Plane3/RegestBtn/Text", "注册", "가입하기", "Register"),
        ("Plane4/RegistBtn/Text", "注册", "가입하기", "Register"),
        ("Plane4/Title", "注册账号", "계정 가입", "Register an account"),
        ("Plane4/UserTip", "用户名：", "사용자 이름:", "Username:"),
        ("Plane4/EmailTip", "邮箱：", "이메일:", "Mail:"),
        ("Plane4/RePaswTip", "确认密码：", "비밀번호 확인:", "Confirm Password:"),
        ("Plane4/SexTip", "性别：", "성별:", "Gender:"),
        ("Plane4/Men_Toggle/Label", "男", "남성", "Male"),
        ("Plane4/Women_Toggle/Label", "女", "여성", "Female"),
    ];

    /// <summary>Sets the texts and the agreement group of the current language.</summary>
    public void Onluagage()
    {
        var language = GrobalVariable._languageType;
        if (!Enum.IsDefined(language)) return;
        var resolved = Language.Resolve(language, Language.System);
        foreach (var group in new[] { AccountTemplates.LoginControls.ChineseAgreement, AccountTemplates.LoginControls.EnglishAgreement, AccountTemplates.LoginControls.KoreanAgreement })
            SceneObject.Find(group)?.SetActive(false);
        _protoclObj = SceneObject.Find(resolved switch
        {
            LanguageType.Chinese => AccountTemplates.LoginControls.ChineseAgreement,
            LanguageType.Korean => AccountTemplates.LoginControls.KoreanAgreement,
            _ => AccountTemplates.LoginControls.EnglishAgreement,
        });
        // The registration plane hides the group; a show on that plane keeps it hidden.
        _protoclObj?.SetActive(Plane4 == null || !Plane4.ActiveSelf);
        foreach (var (label, zh, ko, en) in Texts)
        {
            if (SceneObject.Find(label)?.GetComponent<Label>() is { } text)
                text.Text = resolved switch { LanguageType.Chinese => zh, LanguageType.Korean => ko, _ => en };
        }
    }
}
