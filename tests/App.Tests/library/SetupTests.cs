/*
 * Drives the settings page inside a running app and checks what reaches global state, the settings
 * file, the disk and the server. A test calls world.Run() to start the app, Settings() to open the
 * page, then clicks controls and advances frames with Step or Until before it asserts. Calling
 * world.Run() again plays the next start over the same stored settings, which is how the tests
 * tell what survives from what is forgotten. GrobalVariable, BluetoothReceiver and
 * Setup.Permissions are static, so both test classes join one collection, and SetupTests resets
 * what it touches before and after a test.
 */
using DrumPractice.App.Framework;
using DrumPractice.App.Input;
using DrumPractice.App.Library;
using DrumPractice.App.Tests.Input;
using DrumPractice.Engine;
using DrumPractice.Engine.UI;
using DrumPractice.TestSupport;

namespace DrumPractice.App.Tests.Library;

/// <summary>Answers as a phone of a given API level would, granting what it is told to.</summary>
sealed class FakePermissions(int level, bool grant) : IRuntimePermissions
{
    readonly HashSet<string> granted = new();
    /// <summary>
    /// A list rather than a set, because the tests check the order of requests and their repeats: a
    /// refused permission appears here again when it is asked for a second time.
    /// </summary>
    public readonly List<string> Requested = new();
    public int ApiLevel => level;
    public bool IsGranted(string permission) => granted.Contains(permission);
    /// <summary>
    /// The answer takes effect before the call returns. With grant false the request is still
    /// recorded, but IsGranted stays false, so the caller sees a refusal.
    /// </summary>
    public void Request(string permission)
    {
        Requested.Add(permission);
        if (grant) granted.Add(permission);
    }
}

/// <summary>
/// xUnit builds a new instance for each test case, so the constructor and Dispose bracket every
/// theory row. Sharing the collection keeps these tests from running beside others in it that use
/// the same statics.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed class SetupTests : IDisposable
{
    /// <summary>
    /// The folder is new for each instance and holds nothing else, which the timing test needs when
    /// it lists the folder's contents.
    /// </summary>
    readonly string settingsFile = Path.Combine(Directory.CreateTempSubdirectory("drumpractice-settings-").FullName, "settings.json");
    readonly AccountWorld world;

    public SetupTests()
    {
        world = new AccountWorld(new JsonFileSettingsStore(settingsFile));
        BluetoothReceiver.Reset();
        BluetoothReceiver.Plugin = null;
        GrobalVariable.MidiTimeDx = 0;
    }

    /// <summary>
    /// The world goes first, then the statics return to neutral values. A folder that cannot be
    /// deleted because of an IOException is left behind rather than failing a test that has passed.
    /// </summary>
    public void Dispose()
    {
        world.Dispose();
        Setup.Permissions = new DesktopPermissions();
        BluetoothReceiver.Reset();
        GrobalVariable.MidiTimeDx = 0;
        try { Directory.Delete(Path.GetDirectoryName(settingsFile)!, true); } catch (IOException) { }
    }

    /// <summary>The settings page, as the main screen's settings button opens it.</summary>
    SceneObject Settings()
    {
        // Needs world.Run() first, since it steps world.App. Closing the login page lets a test
        // reach the settings without signing in; the two frames run before the page is handed
        // back.
        QaUIPage.ClosePage<Login_UI>();
        QaUIPage.ShowPage<Setup_UI>();
        world.App!.Host.Step(2);
        return world.App.Page<Setup_UI>()!;
    }

    /// <summary>
    /// Looks the page up again on each call, so it reads the label as it is now. A wrong path
    /// throws and fails the test.
    /// </summary>
    string Text(string path) => world.App!.Page<Setup_UI>()!.Find(path)!.GetComponent<Label>()!.Text;

    /// <summary>
    /// The rows fit offset = (value - 0.5) * 600: 0.25 gives -0.25 * 600 = -150, and the middle of
    /// the slider means no offset.
    /// </summary>
    [Theory]
    [InlineData(0f, -300f)]
    [InlineData(0.5f, 0f)]
    [InlineData(1f, 300f)]
    [InlineData(0.25f, -150f)]
    public void The_timing_slider_sets_the_offset_and_the_next_run_starts_with_it(float value, float offset)
    {
        world.Run();
        var slider = Settings().Find("Plane/MidTimeBC/Slider")!.GetComponent<Slider>()!;
        Assert.Equal(0.5f, slider.Value);
        // The slider already stands at 0.5, so moving it to 0.7 first makes the 0.5 row a real
        // change as well.
        slider.Value = 0.7f;
        slider.Value = value;
        Assert.Equal(offset, GrobalVariable.MidiTimeDx, 3);
        QaUIPage.ClosePage<Setup_UI>();

        // Owner read and write only. File.GetUnixFileMode throws on Windows, so this test needs a
        // Unix-like system.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(settingsFile));
        // A temporary file left beside the settings by a save would show up here.
        Assert.Equal(["settings.json"], Directory.GetFiles(Path.GetDirectoryName(settingsFile)!).Select(Path.GetFileName));
        // A fresh store has to read the disk, not the running app's memory. The stored number is
        // the slider position, such as 0.25, not the offset of -150.
        Assert.Equal(value, new JsonFileSettingsStore(settingsFile).GetFloat("_MidiTimeDx"));

        // A value far outside -300 to 300 that no row expects, so the right offset afterwards can
        // only have been set by the new start.
        GrobalVariable.MidiTimeDx = 12345;
        world.Run();
        Assert.Equal(offset, GrobalVariable.MidiTimeDx, 3); // before the settings page is ever shown
        Assert.Equal(value, Settings().Find("Plane/MidTimeBC/Slider")!.GetComponent<Slider>()!.Value);
    }

    [Fact]
    public void Korean_relabels_at_once_keeps_the_window_open_and_is_forgotten_by_the_next_run()
    {
        world.Run();
        Settings();
        Assert.Equal("Settings", Text("Label"));
        world.Click("Setup_LuangeBtn");
        world.Click("Setup_KoreanBtn");

        Assert.Equal("설정", Text("Label"));
        Assert.Equal("블루투스 목록", Text("Plane/Label3"));
        var page = world.App!.Page<Setup_UI>()!;
        // Choosing a language moves the mark but leaves the window open; only the close button
        // further down hides it.
        Assert.True(page.Find("LuangeWindow")!.ActiveSelf);
        Assert.True(page.Find("LuangeWindow/window/KoreanLuangue/mark")!.ActiveSelf);
        Assert.False(page.Find("LuangeWindow/window/SystemLuangue/mark")!.ActiveSelf);
        Assert.Equal("Korean", world.Settings.GetString("_KoreanLanguage"));
        world.Click("Setup_CloseBtn");
        Assert.False(page.Find("LuangeWindow")!.ActiveSelf);

        // The choice was written to the settings as "Korean", yet the new run comes up with
        // LanguageType.System and English labels. Storing the string is not enough to bring the
        // language back.
        world.Run();
        Assert.Equal(LanguageType.System, GrobalVariable._languageType);
        Settings();
        Assert.Equal("Settings", Text("Label"));
    }

    /// <summary>
    /// Without a choice the culture decides: zh-CN gets the plain documents and ko-KR the _EN ones.
    /// A choice outranks the culture, so en-GB with Chinese chosen gets the plain ones and zh-TW
    /// with English chosen the _EN ones.
    /// </summary>
    [Theory]
    [InlineData("ko-KR", null, "/drum/VepsoPrivacy_EN.html", "/drum/VepsoAgreement_EN.html")]
    [InlineData("zh-CN", null, "/drum/VepsoPrivacy.html", "/drum/VepsoAgreement.html")]
    [InlineData("en-GB", "Setup_ChineseBtn", "/drum/VepsoPrivacy.html", "/drum/VepsoAgreement.html")]
    [InlineData("zh-TW", "Setup_EnglishBtn", "/drum/VepsoPrivacy_EN.html", "/drum/VepsoAgreement_EN.html")]
    public void Documents_follow_the_language(string culture, string? choice, string privacy, string agreement)
    {
        world.Run(culture);
        Settings();
        if (choice != null)
        {
            world.Click("Setup_LuangeBtn");
            world.Click(choice);
            world.Click("Setup_CloseBtn");
        }
        world.Click("Setup_ProtocolBtn");
        world.Click("Setup_AgreementBtn");
        Assert.Equal(["http://127.0.0.1:9" + privacy, "http://127.0.0.1:9" + agreement], world.App!.OpenedUrls);
    }

    [Theory]
    [InlineData(3, true)]
    [InlineData(0, false)]
    public void A_document_the_desktop_cannot_open_shows_its_address(int exit, bool shown)
    {
        world.Run();
        Settings();
        // Swapped in after the start and before the click, so that no real browser is launched.
        // The process "ends" at once with the row's exit code: 3 counts as a failure, 0 as
        // success.
        world.App!.Scene.Platform = new Platform(_ => null, runProcess: _ => Task.FromResult(exit));
        world.Click("Setup_ProtocolBtn");
        // These frames matter most for exit code 0, where the absence of a tip means something
        // only after one has had time to appear.
        world.App.Host.Step(10);
        if (shown)
        {
            world.Until(() => world.Tip != null, "the address");
            Assert.EndsWith("\nhttp://127.0.0.1:9/drum/VepsoPrivacy_EN.html", world.Tip);
            Assert.StartsWith("The browser could not be opened", world.Tip);
        }
        else
            Assert.Null(world.Tip);
    }

    /// <summary>
    /// The set asked for changes between levels 30 and 31: the older one has BLUETOOTH and
    /// BLUETOOTH_ADMIN, the newer one SCAN, CONNECT and ADVERTISE, both with fine location. At
    /// level 22 nothing is asked and the input starts directly.
    /// </summary>
    [Theory]
    [InlineData(31, true, new[] { "android.permission.ACCESS_FINE_LOCATION", "android.permission.BLUETOOTH_SCAN", "android.permission.BLUETOOTH_CONNECT", "android.permission.BLUETOOTH_ADVERTISE" })]
    [InlineData(30, true, new[] { "android.permission.ACCESS_FINE_LOCATION", "android.permission.BLUETOOTH", "android.permission.BLUETOOTH_ADMIN" })]
    [InlineData(22, true, new string[0])]
    [InlineData(31, false, new[] { "android.permission.ACCESS_FINE_LOCATION", "android.permission.BLUETOOTH_SCAN", "android.permission.BLUETOOTH_CONNECT", "android.permission.BLUETOOTH_ADVERTISE" })]
    public void Bluetooth_starts_once_the_level_s_permissions_are_granted(int level, bool grant, string[] asked)
    {
        var permissions = new FakePermissions(level, grant);
        // Set before the page opens, so that its first check already meets the fake. Dispose puts
        // DesktopPermissions back.
        Setup.Permissions = permissions;
        world.Run();
        Settings();
        world.App!.Host.Step(40); // past one retry

        // With no Bluetooth on this machine, a started kit input says so on the list.
        if (grant)
        {
            // The whole list is compared, so a permission asked for again after it was granted
            // would fail here, even 40 frames later.
            Assert.Equal(asked, permissions.Requested);
            Assert.Equal("Bluetooth is not available", BluetoothReceiver.InitError);
            Assert.Equal("Bluetooth is not available", Text("BluetoothLists/Problem"));
        }
        else
        {
            // Exactly two rounds in 40 frames: the four permissions of level 31 make eight
            // requests, in the same order both times.
            Assert.Equal(asked.Concat(asked), permissions.Requested);
            // A start on this machine would have set InitError, so null shows that the input was
            // not started without its permissions.
            Assert.Null(BluetoothReceiver.InitError);
        }
    }

    [Fact]
    public void Every_kit_found_gets_one_entry_per_show_and_kits_of_one_name_share_the_link_mark()
    {
        world.Run();
        BluetoothReceiver.BuleDeviceslist.Add(new BlueToothDevice { name = "TD-17", address = "AA:01" });
        BluetoothReceiver.BuleDeviceslist.Add(new BlueToothDevice { name = "TD-17", address = "AA:02" });
        var content = Settings().Find("BluetoothLists/Content")!;
        world.App!.Host.Step(2);
        // Destroyed entries are filtered out, as a child may still be listed after it has been
        // destroyed.
        Assert.Equal(2, content.Transform.Children.Count(c => !c.SceneObject.IsDestroyed));

        QaUIPage.ClosePage<Setup_UI>();
        // The third kit is added while the page is closed. Showing the page again must give three
        // live entries, not the two old ones plus three new ones.
        BluetoothReceiver.BuleDeviceslist.Add(new BlueToothDevice { name = "SPD", address = "BB:01" });
        Settings();
        world.App.Host.Step(2);
        var entries = content.Transform.Children.Select(c => c.SceneObject).Where(o => !o.IsDestroyed).ToList();
        Assert.Equal(["TD-17", "TD-17", "SPD"], entries.Select(e => e.Find("Mark/Name")!.GetComponent<Label>()!.Text));

        // Only the second TD-17 (AA:02) is linked, yet both TD-17 entries are expected to show the
        // mark: entries match by name, not by address.
        BluetoothReceiver.Blue_Device = BluetoothReceiver.BuleDeviceslist[1];
        BluetoothReceiver.Blue_Device.is_link = true;
        BluetoothReceiver.Bluetooth_linked = true;
        world.App.Host.Step(2);
        Assert.Equal([true, true, false], entries.Select(e => e.GetComponent<BluetoothBtn>()!.Linked));
        Assert.Equal("TD-17", Text("Plane/BlueLinkName"));
        Assert.True(world.App.Page<Setup_UI>()!.Find("Plane/BlueLinkName/img")!.ActiveSelf);
    }

    [Fact]
    public void Clearing_deletes_the_song_files_only_and_stops_at_a_missing_folder()
    {
        world.Run();
        var outside = Directory.CreateTempSubdirectory("drumpractice-outside-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(outside, "keep.txt"), "mine");
            // Creates missing folders on the way, so a name may contain a path such as
            // "deep/er/b.mid", and returns the full path for the checks below.
            string Put(string folder, string name)
            {
                var path = Path.Combine(folder, name);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllText(path, "x");
                return path;
            }
            // The upper-case extension and the nested folder show that clearing ignores the case
            // of .mid and goes down into subfolders.
            var gone = new[]
            {
                Put(GrobalVariable.MidiFolderPath, "Song.MID"), Put(GrobalVariable.MidiFolderPath, "deep/er/b.mid"),
                Put(GrobalVariable.ExampleFolderPath, "a.wav"),
            };
            // Both links lead to the outside folder. Clearing that followed either of them would
            // damage keep.txt, whose text is checked at the end.
            Directory.CreateSymbolicLink(Path.Combine(GrobalVariable.ExampleFolderPath, "elsewhere"), outside);
            File.CreateSymbolicLink(Path.Combine(GrobalVariable.MidiFolderPath, "outside.txt"), Path.Combine(outside, "keep.txt"));
            // With this folder gone, clearing meets a missing directory. The files in the MIDI and
            // example folders must still be deleted and the window must still close.
            Directory.Delete(GrobalVariable.AccompanyFolderPath, true);
            var kept = new[]
            {
                Put(GrobalVariable.CourseVideoFolderPath, "v.mp4"), Put(GrobalVariable.XmlFolderPath, "s.xml"),
                Put(GrobalVariable.LyricFolderPath, "l.txt"), Put(GrobalVariable.IconFolderPath, "1.jpg"),
            };

            Settings();
            world.Click("Setup_ClearBtn");
            Assert.True(world.App!.Page<Setup_UI>()!.Find("ClearFilesWindow")!.ActiveSelf);
            world.App.Host.Step(40);

            Assert.False(world.App.Page<Setup_UI>()!.Find("ClearFilesWindow")!.ActiveSelf);
            Assert.All(gone, f => Assert.False(File.Exists(f), f));
            Assert.All(kept, f => Assert.True(File.Exists(f), f));
            Assert.Equal("mine", File.ReadAllText(Path.Combine(outside, "keep.txt")));
            Assert.True(File.Exists(Path.Combine(GrobalVariable.MidiFolderPath, "outside.txt"))); // the link itself stays
        }
        finally { Directory.Delete(outside, true); }
    }

    /// <summary>
    /// Changing the account ends the session, so the token and the password in the login form are
    /// empty, but it leaves "_password" in the settings. The next start therefore signs in by
    /// itself and skips the protocol page.
    /// </summary>
    [Fact]
    public void Changing_the_account_keeps_the_stored_login_for_the_next_start()
    {
        world.SignUp("drummer");
        Settings();
        world.Click("Setup_ChangeAccont");

        Assert.True(world.Shown<Login_UI>());
        Assert.False(world.Shown<Setup_UI>());
        Assert.False(world.Shown<Bannel_UI>());
        Assert.True(world.App!.Page<Login_UI>()!.Find("Plane1")!.ActiveSelf);
        Assert.Equal("", GrobalVariable._User.Token);
        Assert.Equal("", world.App.Page<Login_UI>()!.GetComponent<Login>()!.password);
        Assert.True(world.Settings.Has("_password"));

        world.Run();
        world.Until(() => world.Shown<Main_UI>(), "the stored login signed in");
        Assert.False(world.Shown<Protocol_UI>());
    }

    [Fact]
    public void A_cancelled_account_is_forgotten_and_the_next_start_signs_nobody_in()
    {
        world.SignUp("drummer");
        Settings();
        world.Click("Setup_CancellationAccountBtn");
        world.App!.Click(world.Control("Setup_CancellationAccount_Yes"));
        world.Until(() => world.Tip != null, "the tip");
        Assert.Equal("success", world.Tip);
        Assert.Equal("", GrobalVariable._User.Token);
        // Unlike a change of account, a cancellation also removes the stored login, and the
        // account is gone from the server's store.
        Assert.False(world.Settings.Has("_password"));
        Assert.Null(world.Store.FindAccount("drummer"));
        // The tip needs time to go away before the login page is checked; 70 frames cover that.
        world.App.Host.Step(70);
        Assert.True(world.Shown<Login_UI>());
        Assert.False(world.Shown<Setup_UI>());
        Assert.False(world.Shown<Tip_UI>());

        world.Run();
        // Gives an automatic sign-in time to happen, so that the missing main page proves there
        // was none.
        world.App!.Host.Step(20);
        Assert.True(world.Shown<Login_UI>());
        Assert.False(world.Shown<Protocol_UI>());
        Assert.False(world.Shown<Main_UI>());
    }

    /// <summary>
    /// A JSON refusal shows the tip "false", clears the token and leads to the login page. A reply
    /// that is not JSON, or no connection at all (null), shows no tip and leaves page and token
    /// alone. The stored login survives in all three rows.
    /// </summary>
    [Theory]
    [InlineData("""{"code":"400","message":"登录已失效，请重新登录"}""", "false", true)]
    [InlineData("not json", null, false)]
    [InlineData(null, null, false)]
    public void A_refused_or_failed_cancellation_keeps_the_stored_login(string? reply, string? tip, bool toLogin)
    {
        using var server = new ScriptedHttpServer();
        if (reply != null) server.On("/API/Marovel/Account_Cancellation").Body(reply);
        world.Run();
        // Written after the start, so that start-up finds no stored login to sign in with.
        world.Settings.SetString("_password", "v1:file:kept");
        GrobalVariable._User.Token = "tok";
        // A null reply points the app at a port that refuses connections; otherwise it talks to
        // the scripted server.
        world.Settings.SetString(AppConfig.ApiBaseAddress, reply == null ? $"http://127.0.0.1:{ScriptedHttpServer.RefusedPort()}" : server.BaseUrl);
        Settings();
        world.Click("Setup_CancellationAccountBtn");
        world.App!.Click(world.Control("Setup_CancellationAccount_Yes"));
        // Where no tip is expected there is nothing to wait for, so a fixed number of frames
        // passes before its absence is checked.
        if (tip != null) world.Until(() => world.Tip != null, "the tip");
        else world.App.Host.Step(30);
        Assert.Equal(tip, world.Tip);
        world.App.Host.Step(70);

        Assert.Equal(toLogin, world.Shown<Login_UI>());
        Assert.Equal(!toLogin, world.Shown<Setup_UI>());
        Assert.Equal("v1:file:kept", world.Settings.GetString("_password"));
        Assert.Equal(toLogin ? "" : "tok", GrobalVariable._User.Token);
    }
}

[Collection(GlobalStateCollection.Name)]
public sealed class AccountChangeTests : IDisposable
{
    readonly AccountWorld world = new();

    public void Dispose() => world.Dispose();

    void AddSong(string id) => world.Store.AddSong(new SongServer.Store.Song(id, "Song " + id, "", "", "", $"/files/midi/{id}.mid", "", "", "",
        0, 1, world.Clock.Now, 0, false));

    /// <summary>
    /// The song ids the app holds for the current category, read from the static list and not from
    /// the screen.
    /// </summary>
    static List<string?> Shown() => GrobalVariable.ObjCurrentCategorySongs.Select(s => (string?)s.F_Id).ToList();

    [Fact]
    public void Another_account_starts_with_empty_lists_and_the_main_screen_asks_again()
    {
        AddSong("s1");
        world.SignUp("first");
        world.Until(() => Shown().Count == 1, "the first account's list");

        QaUIPage.ClosePage<Main_UI>();
        QaUIPage.ShowPage<Setup_UI>();
        world.App!.Host.Step(2);
        world.Click("Setup_ChangeAccont");
        // Added between the two accounts, so a list of two songs can come only from a new request,
        // not from anything kept from the first account.
        AddSong("s2");
        world.Register("second");
        Assert.Equal("Registration successful", world.TakeTip());
        world.LogIn("second");
        world.Until(() => world.Shown<Main_UI>(), "the main screen");
        Assert.DoesNotContain("s1", Shown()); // nothing of the last account's list until the new one arrives
        world.Until(() => Shown().Count == 2, "the second account's list, asked for again");
        // Sorted before comparing, so the order in which the server lists the songs does not
        // matter here.
        Assert.Equal(["s1", "s2"], Shown().Order());
    }
}
