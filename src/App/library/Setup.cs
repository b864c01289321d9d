/*
 * Runs the settings page: the page class's refresh hands over to the Setup component, which
 * reloads stored values, restarts the permission routine and empties the kit list. Awake registers
 * the controls by name and Start looks them up by those names to attach handlers, so the names
 * must exist before Start runs. Kit state is polled: Update reads the static fields of
 * BluetoothReceiver each frame and turns newly found devices into rows. Slider and language
 * choices change GrobalVariable at once and are also put in the settings store, which is saved
 * when the page goes. Clearing files and cancelling the account run as routines, because both have
 * to wait between steps.
 */
using System.Collections;
using System.Numerics;
using DrumPractice.App.Framework;
using DrumPractice.App.Input;
using DrumPractice.Engine;
using DrumPractice.Engine.UI;

namespace DrumPractice.App.Library;

/// <summary>The settings page, beside the top bar.</summary>
public class Setup_UI : QaUIPage
{
    public Setup_UI() : base(UIType.Normal, UIMode.DoNothing, UICollider.None) { }

    /// <summary>
    /// Sets the screen scaling and the current page name before OnShow fills the page. If the page
    /// has no object or no Setup component, the refresh of the contents is skipped.
    /// </summary>
    public override void Refresh()
    {
        GrobalVariable.SetNormalMatchMode(ScreenMatchMode.MatchWidthOrHeight);
        GrobalVariable.FollowHeightOnWideWindows(true);
        GrobalVariable.CurrentPlaneName = PlaneName.Setting_UI;
        gameObject?.GetComponent<Setup>()?.OnShow();
    }
}

/// <summary>
/// The settings: the drum kit over Bluetooth LE, the timing offset, the language, clearing
/// the song files, the legal documents, changing and cancelling the account.
/// </summary>
public class Setup : UIBase
{
    /// <summary>
    /// The texts are Android's own permission names and go to the permission service as they stand,
    /// so they must match the platform's spelling exactly.
    /// </summary>
    public static class Permission_android
    {
        public const string ACCESS_FINE_LOCATION = "android.permission.ACCESS_FINE_LOCATION";
        public const string BLUETOOTH = "android.permission.BLUETOOTH";
        public const string BLUETOOTH_ADMIN = "android.permission.BLUETOOTH_ADMIN";
        public const string BLUETOOTH_SCAN = "android.permission.BLUETOOTH_SCAN";
        public const string BLUETOOTH_CONNECT = "android.permission.BLUETOOTH_CONNECT";
        public const string BLUETOOTH_ADVERTISE = "android.permission.BLUETOOTH_ADVERTISE";
    }

    /// <summary>The platform's permission service; the desktop's asks nothing.</summary>
    public static IRuntimePermissions Permissions { get; set; } = new DesktopPermissions();

    /// <summary>
    /// The permission service is static and outlives any one page, so a replacement stays in force
    /// until this puts the desktop one back.
    /// </summary>
    internal static void ResetStatics() => Permissions = new DesktopPermissions();

    public BluetoothReceiver? bluetoothreceiver;
    public Label? currentBluetoothName;
    public SceneObject? currentBluetoothLinkImg;
    public SceneObject? parentObj;
    /// <summary>
    /// Runs parallel to _blueToothDeviceList: row i shows device i. Update adds to both and OnShow
    /// clears both. The count also decides where the next row goes.
    /// </summary>
    public List<SceneObject> bluetoothObjsList = new();
    public List<BlueToothDevice> _blueToothDeviceList = new();

    /// <summary>
    /// The running permission routine, kept so that the next show can stop it before starting
    /// another.
    /// </summary>
    Routine? permissionStep;
    Slider? timing, noteDx;

    /// <summary>
    /// Needs the root scene to exist already; the lookup is repeated on each use, so no store is
    /// held across scenes.
    /// </summary>
    static ISettingsStore Settings => QaUIRoot.scene!.Settings;

    /// <summary>
    /// Pairs each registered name with the control's path under this page. Start finds its controls
    /// by these names, so a rename here must be made there too.
    /// </summary>
    internal static readonly (string name, string child)[] Controls =
    [
        ("Setup_MidTimeBC", "Plane/MidTimeBC/Slider"),
        ("Setup_NoteDX", "Plane/NoteDX/Slider"),
        ("Setup_ChangeAccont", "Plane/ExitBtn"),
        ("Setup_ClearBtn", "Plane/ClearBtn"),
        ("Setup_LuangeBtn", "Plane/LuangeBtn"),
        ("Setup_SystemBtn", "LuangeWindow/window/SystemLuangue"),
        ("Setup_ChineseBtn", "LuangeWindow/window/ChineseLuangue"),
        ("Setup_EnglishBtn", "LuangeWindow/window/EnglishLuangue"),
        ("Setup_KoreanBtn", "LuangeWindow/window/KoreanLuangue"),
        ("Setup_CloseBtn", "LuangeWindow/window/CloseBtn"),
        ("Setup_ProtocolBtn", "Plane/ProtocolBtn"),
        ("Setup_AgreementBtn", "Plane/AgreementBtn"),
        ("Setup_CancellationAccountBtn", "Plane/CancellationAccountBtn"),
        ("Setup_CancellationAccount_Yes", "CancellationAccountWindow/Window/AgreeBtn"),
        ("Setup_CancellationAccount_No", "CancellationAccountWindow/Window/BackBtn"),
    ];

    protected override void Awake()
    {
        var controls = AccountTemplates.SetupControls.Contract;
        timing = controls.Find<Slider>(SceneObject, AccountTemplates.SetupControls.TimingSlider);
        noteDx = controls.Find<Slider>(SceneObject, AccountTemplates.SetupControls.NoteOffsetSlider);
        // The middle of the timing slider stands for no offset (0.5 * 600 - 300 = 0). OnShow
        // replaces both positions when stored ones exist.
        timing?.SetValueWithoutNotify(0.5f);
        noteDx?.SetValueWithoutNotify(0.5f);
        PageControls.Register(SceneObject, controls, Controls);
        // The receiver sits on the same object as the message centre; if the shared instance is
        // not set yet, the main camera's component is used. With neither, the field stays null and
        // the page works without starting kit input.
        bluetoothreceiver = (MsgCenter.Instence ?? Scene.MainCamera?.GetComponent<MsgCenter>())?.GetComponent<BluetoothReceiver>();
        currentBluetoothName = controls.Find<Label>(SceneObject, AccountTemplates.SetupControls.LinkName);
        currentBluetoothLinkImg = controls.Find(SceneObject, AccountTemplates.SetupControls.LinkPicture);
        parentObj = controls.Find(SceneObject, AccountTemplates.SetupControls.KitList);
    }

    protected override void Start()
    {
        // Attached after Awake has placed the sliders, and later placements use
        // SetValueWithoutNotify, so this handler is meant for moves by the player.
        Wiring("Setup_MidTimeBC")?.AddSlideListener(OnMidiTimeFun);
        Wiring("Setup_NoteDX")?.AddSlideListener(OnNoteFun);
        Click("Setup_ChangeAccont", ChangeAccount);
        Click("Setup_ClearBtn", () => StartRoutine(ClearFiles()));
        Click("Setup_LuangeBtn", () => Window(AccountTemplates.SetupControls.LanguageWindow, true));
        Click("Setup_SystemBtn", OnSystemLuangeFun);
        Click("Setup_ChineseBtn", OnChineseLuangeFun);
        Click("Setup_EnglishBtn", OnEnglishLuangeFun);
        Click("Setup_KoreanBtn", OnKoreanLuangeFun);
        Click("Setup_CloseBtn", () => Window(AccountTemplates.SetupControls.LanguageWindow, false));
        // The language is tested inside the handler, at the click, so a change made while the page
        // is open also changes which document opens.
        Click("Setup_ProtocolBtn", () => AccountServices.OpenDocument(ChineseDocuments ? "/drum/VepsoPrivacy.html" : "/drum/VepsoPrivacy_EN.html"));
        Click("Setup_AgreementBtn", () => AccountServices.OpenDocument(ChineseDocuments ? "/drum/VepsoAgreement.html" : "/drum/VepsoAgreement_EN.html"));
        Click("Setup_CancellationAccountBtn", () => Window(AccountTemplates.SetupControls.DeleteAccountWindow, true));
        Wiring("Setup_CancellationAccount_Yes")?.AddButtonListener(() => StartRoutine(CancelAccount()));
        Wiring("Setup_CancellationAccount_No")?.AddButtonListener(() => Window(AccountTemplates.SetupControls.DeleteAccountWindow, false));
    }

    static UiBehaviour? Wiring(string name) => PageControls.Wiring(name);

    static void Click(string name, Action action) => PageControls.Button(name, action);

    void Window(string path, bool shown) => SceneObject.Find(path)?.SetActive(shown);

    /// <summary>The refresh of every show.</summary>
    public void OnShow()
    {
        // A routine from an earlier show may still be waiting for a permission; without this stop,
        // two loops would send requests side by side.
        permissionStep?.Stop();
        permissionStep = StartRoutine(RequestPermission());
        ShowLink();
        // Rows and both lists go together. If the device list kept its entries, Update would take
        // those devices as already shown and never build their rows again.
        foreach (var entry in bluetoothObjsList) Scene.Destroy(entry);
        bluetoothObjsList.Clear();
        _blueToothDeviceList.Clear();
        if (Settings.Has(nameof(PlayerprefsKey._NoteDxChange)))
            noteDx?.SetValueWithoutNotify(Settings.GetFloat(nameof(PlayerprefsKey._NoteDxChange)));
        // With nothing stored, the slider and the offset in use are left as they are.
        if (Settings.Has(nameof(PlayerprefsKey._MidiTimeDx)))
        {
            // The stored value is a slider position, not milliseconds. Clamping keeps the offset
            // within its range: a stored 1.4 becomes 1 and gives +300 ms.
            var v = Math.Clamp(Settings.GetFloat(nameof(PlayerprefsKey._MidiTimeDx)), 0f, 1f);
            GrobalVariable.MidiTimeDx = v * 600 - 300;
            // Placing the slider silently keeps OnMidiTimeFun from running and writing the same
            // value back to the store.
            timing?.SetValueWithoutNotify(v);
        }
        Onluagage();
    }

    /// <summary>The slider positions are kept when the page goes, not on every frame of a drag.</summary>
    protected override void OnDisable() => AccountServices.SaveSettings();

    /// <summary>Asks for the Bluetooth rights the platform's level needs, again every 0.5 s until all are granted; then starts the kit input.</summary>
    public IEnumerator RequestPermission()
    {
        while (true)
        {
            // From level 31 the scan, connect and advertise rights are needed, from 23 to 30 the
            // two older Bluetooth rights, each time with location. Below 23 the list is empty, so
            // granted stays true and the kit input starts on the first pass.
            var level = Permissions.ApiLevel;
            string[] needed = level >= 31
                ? [Permission_android.ACCESS_FINE_LOCATION, Permission_android.BLUETOOTH_SCAN, Permission_android.BLUETOOTH_CONNECT, Permission_android.BLUETOOTH_ADVERTISE]
                : level >= 23
                    ? [Permission_android.ACCESS_FINE_LOCATION, Permission_android.BLUETOOTH, Permission_android.BLUETOOTH_ADMIN]
                    : [];
            var granted = true;
            foreach (var permission in needed)
            {
                // The missing permissions are all requested in the same pass. The answer is not
                // read here; the next pass finds it through IsGranted.
                if (Permissions.IsGranted(permission)) continue;
                granted = false;
                Permissions.Request(permission);
            }
            if (granted)
            {
                // Reached once per run of this routine, and OnShow starts a new run at each show,
                // so the receiver is initialized again when the page returns.
                bluetoothreceiver?.Initialize();
                yield break;
            }
            yield return new WaitForSeconds(0.5f);
        }
    }

    /// <summary>
    /// Name, picture and road text all follow the one linked flag read at the top, so they cannot
    /// disagree within a frame. Unlinked, both texts are emptied and the picture is hidden.
    /// </summary>
    void ShowLink()
    {
        var linked = BluetoothReceiver.Bluetooth_linked;
        if (currentBluetoothName != null) currentBluetoothName.Text = linked ? BluetoothReceiver.Blue_Device.name : "";
        currentBluetoothLinkImg?.SetActive(linked);
        if (SceneObject.Find(AccountTemplates.SetupControls.LinkRoad)?.GetComponent<Label>() is { } road)
            road.Text = linked ? KitRoadWords.Road(BluetoothReceiver.Road) : "";
    }

    protected override void Update()
    {
        // Walks a copy, so the receiver's list may change during the loop without breaking the
        // enumeration.
        foreach (var device in BluetoothReceiver.BuleDeviceslist.ToArray())
        {
            if (_blueToothDeviceList.Contains(device) || parentObj == null) continue;
            // Without the row template no row can be built, so the loop ends. The device has not
            // been recorded yet, so the next frame tries it again.
            if (QaUIBind.LoadByResourcePath("UIPrefab/BluetoothBtn") is not Template template) break;
            _blueToothDeviceList.Add(device);
            Log.Info(device.name);
            var entry = Scene.Instantiate(template, parentObj.Transform);
            // The count is taken before this row is added, and the half centres the row in its
            // slot: the first three rows lie at -55, -165 and -275.
            entry.Transform.LocalPosition = new Vector2(0, -KitEntryHeight * (bluetoothObjsList.Count + 0.5f));
            entry.SetActive(true);
            entry.GetComponent<BluetoothBtn>()?.OnInit(device);
            bluetoothObjsList.Add(entry);
        }
        // Polled each frame, since nothing here is told when the receiver's error or link state
        // changes.
        ShowProblem();
        ShowLink();
    }

    public const float KitEntryHeight = 110;

    /// <summary>The timing offset every hit stamp takes: −300 to +300 ms over the slider.</summary>
    public void OnMidiTimeFun(float value)
    {
        // Maps the slider's 0 to 1 onto the offset, so 0.25 gives -150 ms and 0.75 gives +150 ms.
        // The position itself is stored, and OnShow applies the same formula to it; the two must
        // change together.
        GrobalVariable.MidiTimeDx = value * 600 - 300;
        Settings.SetFloat(nameof(PlayerprefsKey._MidiTimeDx), value);
    }

    public void OnNoteFun(float value) { }

    public void OnSystemLuangeFun() => Choose(LanguageType.System, PlayerprefsKey._SystemLanguage, "System");
    public void OnChineseLuangeFun() => Choose(LanguageType.Chinese, PlayerprefsKey._ChineseLanguage, "Chinese");
    public void OnEnglishLuangeFun() => Choose(LanguageType.English, PlayerprefsKey._EnglishLanguage, "English");
    public void OnKoreanLuangeFun() => Choose(LanguageType.Korean, PlayerprefsKey._KoreanLanguage, "Korean");

    /// <summary>
    /// Applies and stores a language choice. The marks are switched first because that step needs
    /// the previous choice; after the assignment the old value would be lost and its mark would
    /// stay lit.
    /// </summary>
    void Choose(LanguageType chosen, PlayerprefsKey key, string value)
    {
        OnShowLightBar(GrobalVariable._languageType, chosen);
        GrobalVariable._languageType = chosen;
        Onluagage();
        Settings.SetString(key.ToString(), value);
    }

    internal static readonly Dictionary<LanguageType, string> Marks = new()
    {
        [LanguageType.System] = "LuangeWindow/window/SystemLuangue/mark",
        [LanguageType.Chinese] = "LuangeWindow/window/ChineseLuangue/mark",
        [LanguageType.English] = "LuangeWindow/window/EnglishLuangue/mark",
        [LanguageType.Korean] = "LuangeWindow/window/KoreanLuangue/mark",
    };

    /// <summary>
    /// The old mark goes off before the new one comes on. When the same language is chosen again
    /// both are the same mark, and in the reverse order it would end up hidden.
    /// </summary>
    public void OnShowLightBar(LanguageType previous, LanguageType chosen)
    {
        if (Marks.TryGetValue(previous, out var old)) SceneObject.Find(old)?.SetActive(false);
        if (Marks.TryGetValue(chosen, out var mark)) SceneObject.Find(mark)?.SetActive(true);
    }

    /// <summary>
    /// Only Chinese opens the Chinese documents; Korean gets the English ones, as every other
    /// language does.
    /// </summary>
    static bool ChineseDocuments => Language.Current == LanguageType.Chinese;

    /// <summary>
    /// Label path, then Chinese, Korean, English. The Problems table has its languages in another
    /// order, and as all are plain strings the compiler would not notice a mix-up.
    /// </summary>
    internal static readonly (string label, string zh, string ko, string en)[] Texts =
    [
        ("Label", "设置", "설정", "Settings"),
        ("Label2", "当前连接", "현재 연결", "Current Connection"),
        ("Plane/ClearBtn/Text", "清理缓存", "캐시 정리", "Clear Cache"),
        ("Plane/Label3", "蓝牙列表", "블루투스 목록", "Bluetooth List"),
        ("LuangeWindow/window/LuangueChoose", "语言选择", "언어 선택", "Language Selection"),
        ("LuangeWindow/window/SystemLuangue/Text", "系统语言", "시스템 언어", "System Language"),
        ("Plane/ProtocolBtn/Text", "《隐私政策》", "<개인정보 처리방침>", "<Privacy Policy>"),
        ("Plane/AgreementBtn/Text", "《用户协议》", "<사용자 약관>", "<User Agreement>"),
        // The template's other words follow the choice too, so a page is never in two languages.
        ("Plane/MidTimeBC/Text", "击打时间校准", "타격 타이밍", "Hit timing"),
        ("Plane/NoteDX/Text", "音符偏移", "음표 오프셋", "Note offset"),
        ("Plane/LuangeBtn/Text", "语言", "언어", "Language"),
        ("Plane/ExitBtn/Text", "切换账号", "계정 변경", "Change account"),
        ("Plane/CancellationAccountBtn/Text", "注销账号", "계정 삭제", "Delete account"),
        ("LuangeWindow/window/CloseBtn/Text", "关闭", "닫기", "Close"),
        ("ClearFilesWindow/Window/Title", "正在清理缓存……", "노래 파일을 정리하는 중…", "Clearing the song files..."),
        ("CancellationAccountWindow/Window/Title", "注销账号", "계정 삭제", "Delete the account"),
        ("CancellationAccountWindow/Window/Text", "注销后，账号和收藏将从服务器上删除，且无法恢复。确定要注销吗？",
            "계정과 즐겨찾기가 서버에서 영구히 삭제됩니다. 계정을 삭제할까요?",
            "The account and its favourites will be deleted from the server for good. Delete the account?"),
        ("CancellationAccountWindow/Window/BackBtn/Text", "返回", "돌아가기", "Back"),
        ("CancellationAccountWindow/Window/AgreeBtn/Text", "确定注销", "삭제", "Delete"),
    ];

    public void Onluagage()
    {
        // A language value outside the enum leaves the captions as they were.
        if (!Enum.IsDefined(GrobalVariable._languageType)) return;
        var language = Language.Current;
        foreach (var (label, zh, ko, en) in Texts)
        {
            // A path that leads to no label is passed over, so one missing caption does not stop
            // the rest.
            if (SceneObject.Find(label)?.GetComponent<Label>() is { } text)
                text.Text = language switch { LanguageType.Chinese => zh, LanguageType.Korean => ko, _ => en };
        }
        // The problem line is not in the table, as its text depends on the receiver's state, so it
        // is translated separately.
        ShowProblem();
    }

    /// <summary>Why the kit input cannot start, in the page's language, under the kit list; empty when it runs.</summary>
    void ShowProblem()
    {
        // An initialization error takes precedence; the link problem is shown only while there is
        // none.
        if (SceneObject.Find(AccountTemplates.SetupControls.KitProblem)?.GetComponent<Label>() is { } problem)
            problem.Text = BluetoothReceiver.InitError != null
                ? ProblemText(BluetoothReceiver.InitError, Language.Current)
                : KitRoadWords.Problem(BluetoothReceiver.LinkProblem);
    }

    /// <summary>
    /// The English text is also the lookup key and must equal the receiver's message letter for
    /// letter. A reworded entry no longer matches, and its message falls through to the general
    /// wording in ProblemText.
    /// </summary>
    static readonly (string en, string zh, string ko)[] Problems =
    [
        ("Bluetooth is not available", "蓝牙不可用", "블루투스를 사용할 수 없습니다"),
        ("Bluetooth is off", "蓝牙已关闭", "블루투스가 꺼져 있습니다"),
        ("no Bluetooth adapter", "没有蓝牙适配器", "블루투스 어댑터가 없습니다"),
        ("the Bluetooth adapter is blocked (rfkill unblock bluetooth)", "蓝牙适配器已被禁用（rfkill unblock bluetooth）",
            "블루투스 어댑터가 차단되어 있습니다 (rfkill unblock bluetooth)"),
        ("BlueZ is not running (install and start the bluez package)", "BlueZ 未运行（请安装并启动 bluez 软件包）",
            "BlueZ가 실행 중이 아닙니다 (bluez 패키지를 설치하고 시작하세요)"),
    ];

    /// <summary>
    /// The kit input's reason in <paramref name="language"/>: the reasons the app knows in its
    /// words, any other (a system's own message) after "Bluetooth is not available:" in them.
    /// </summary>
    public static string ProblemText(string? error, LanguageType language)
    {
        // No error gives an empty text, which clears the line.
        if (string.IsNullOrEmpty(error)) return "";
        string Pick(string en, string zh, string ko) => language switch { LanguageType.Chinese => zh, LanguageType.Korean => ko, _ => en };
        foreach (var (en, zh, ko) in Problems)
            if (error == en) return Pick(en, zh, ko);
        // The part after this prefix varies, so an exact match is impossible. The prefix is
        // translated and the rest kept: with Korean chosen, a message ending in "timeout" still
        // ends in "timeout".
        const string NoBus = "no system bus (D-Bus is not running): ";
        if (error.StartsWith(NoBus, StringComparison.Ordinal))
            return Pick(NoBus, "没有系统总线（D-Bus 未运行）：", "시스템 버스가 없습니다 (D-Bus가 실행 중이 아님): ") + error[NoBus.Length..];
        // An unknown reason stays as it is in English; Chinese and Korean put their own
        // introduction before the untranslated message.
        return language == LanguageType.English ? error : Pick("", "蓝牙不可用：", "블루투스를 사용할 수 없습니다: ") + error;
    }

    /// <summary>The song folders in the order they are cleared; a missing one ends the clearing.</summary>
    static string[] ClearedFolders =>
    [
        GrobalVariable.MidiFolderPath, GrobalVariable.ExampleFolderPath, GrobalVariable.AccompanyFolderPath,
        GrobalVariable.CourseVideoFolderPath, GrobalVariable.XmlFolderPath,
    ];

    IEnumerator ClearFiles()
    {
        Window(AccountTemplates.SetupControls.ClearWindow, true);
        // Gives the window half a second on screen before the deleting starts, which then runs
        // through all folders without another yield.
        yield return new WaitForSeconds(0.5f);
        var label = SceneObject.Find(AccountTemplates.SetupControls.ClearText)?.GetComponent<Label>();
        var fill = SceneObject.Find(AccountTemplates.SetupControls.ClearFill)?.GetComponent<Image>();
        foreach (var folder in ClearedFolders)
        {
            if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder)) break;
            // The list is complete before the first deletion, so deleting does not disturb the
            // search. It holds files only, so the folders themselves remain.
            var files = FilesUnder(folder);
            for (int i = 0; i < files.Count; i++)
            {
                if (label != null) label.Text = Path.GetFileName(files[i]).ToLowerInvariant();
                // The cast avoids integer division, which would give 0 throughout. With four files
                // the bar takes 0, 0.25, 0.5 and 0.75.
                if (fill != null) fill.FillAmount = (float)i / files.Count;
                // A file that is in use or protected is logged and left, and the clearing goes on
                // with the next one.
                try { File.Delete(files[i]); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Warning($"Could not delete {files[i]}: {e.Message}");
                }
            }
            // Resets name and bar, so each folder starts from an empty bar.
            if (label != null) label.Text = "";
            if (fill != null) fill.FillAmount = 0;
        }
        Window("ClearFilesWindow", false);
    }

    /// <summary>
    /// Every regular file under the folder, its subfolders included; a link (to a file or a
    /// folder) is neither followed nor deleted, so clearing never reaches outside the song folders.
    /// </summary>
    internal static List<string> FilesUnder(string folder)
    {
        var files = new List<string>();
        // Folders still to be read. A stack in place of recursion keeps deep nesting off the call
        // stack.
        var pending = new Stack<string>();
        pending.Push(folder);
        while (pending.Count > 0)
        {
            var current = pending.Pop();
            IEnumerable<FileSystemInfo> entries;
            // The enumeration is lazy, so ToList runs it inside the try; otherwise a read error
            // would surface in the loop below, where nothing catches it.
            try { entries = new DirectoryInfo(current).EnumerateFileSystemInfos().ToList(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Could not list {current}: {e.Message}");
                // An unreadable folder is left out, and the others waiting on the stack are still
                // searched.
                continue;
            }
            foreach (var entry in entries)
            {
                // Must come before the type tests, because a link to a folder is also a
                // DirectoryInfo and would be searched like a real one.
                if (entry.LinkTarget != null) continue;
                if (entry is DirectoryInfo) pending.Push(entry.FullName);
                else if (entry is FileInfo) files.Add(entry.FullName);
            }
        }
        return files;
    }

    /// <summary>
    /// Back to the login page for another account. The token and the typed password go;
    /// the stored login stays, so the next start still signs the last account in.
    /// </summary>
    void ChangeAccount()
    {
        GrobalVariable._User.Token = "";
        // The login page is looked up among the pages by its class name; if it has not been
        // created, there is no typed password to forget and the call falls away.
        QaUIPage.allPages?.GetValueOrDefault(nameof(Login_UI))?.gameObject?.GetComponent<Login>()?.ForgetTypedPassword();
        CloseAccountWindows();
        QaUIPage.ClosePage<Setup_UI>();
        QaUIPage.ClosePage<Bannel_UI>();
        QaUIPage.ShowPage<Login_UI>();
    }

    /// <summary>The question whether to delete the account belongs to the account signed in; it goes with it.</summary>
    void CloseAccountWindows() => Window("CancellationAccountWindow", false);

    IEnumerator CancelAccount()
    {
        // The body takes the token now, before it is emptied below. The using disposes the request
        // on each way out, the early one included.
        using var request = ApiRequest.Post(Interfaces.CancellationAccountPath, RequestBody.CancelAccount(GrobalVariable._User.Token));
        yield return request;
        ReplyLog.Write("Account_Cancellation", request);
        var reply = request.ParseObject();
        // Without a readable reply the outcome is unknown, so the token, the stored login and the
        // open question all stay, and the player can try again.
        if (reply == null) yield break;
        // The code is compared as text; any value but "200" counts as not cancelled.
        var cancelled = SongRecords.Code(reply) == "200";
        // The token is dead either way; a cancelled account's stored login would only be refused.
        GrobalVariable._User.Token = "";
        if (cancelled)
        {
            // Only the password is deleted here and saved at once; the stored account name is not
            // touched.
            Settings.Delete(nameof(PlayerprefsKey._password));
            AccountServices.SaveSettings();
        }
        QaUIPage.ShowPage<Tip_UI>(cancelled ? "success" : "false");
        // Leaves the result on screen for a second before its page and the settings are closed.
        // This path is the same for success and refusal.
        yield return new WaitForSeconds(1);
        // The page is left for the login page: the next account must not find the question still asked.
        CloseAccountWindows();
        QaUIPage.ClosePage<Tip_UI>();
        QaUIPage.ClosePage<Setup_UI>();
        QaUIPage.ClosePage<Bannel_UI>();
        QaUIPage.ShowPage<Login_UI>();
    }
}
