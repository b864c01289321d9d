/*
 * Runs the whole app in a real window against a song server in a separate process, and checks
 * lists, searches, favourites, a download and the page layout. SeededLibrary supplies a private
 * copy of the data, RunningServer serves it and signs up an account, and Session opens the app's
 * window with that account's token. Driver then turns clicks, drags and keys into input for single
 * frames. Nothing in the app moves on unless Step runs a frame, so waiting is done by Until, which
 * runs frames until a condition holds. Static library state is reset before and after a session.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using DrumPractice.App.Framework;
using DrumPractice.App.Library;
using DrumPractice.Engine;
using DrumPractice.Engine.RaylibBackend;
using DrumPractice.Engine.UI;
using DrumPractice.SongServer;
using DrumPractice.SongServer.Accounts;

namespace DrumPractice.App.Tests.Library;

/// <summary>
/// The song library in a real window (xvfb-run gives one) against the song server run as its own
/// process over a library of 3,000 songs titled in Chinese, English and Korean. The test drives
/// the frames itself, waiting on what the app shows rather than on time, and takes screenshots
/// along the way.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed class LibraryWindowTests
{
    const int LibrarySize = 3000;

    public LibraryWindowTests() => Directory.CreateDirectory(AppWindowTests.ShotFolder);

    /// <summary>
    /// The seeded library is kept between runs of one build of the server (seeding 3,000 songs takes a
    /// while) and never served itself: each test's server works on a copy of its own, so tests, and test
    /// runs of other checkouts on the same machine, never share a database or its lock.
    /// </summary>
    static string SeededLibrary()
    {
        // The module version id belongs to one compiled build of the server, so a changed server
        // gets a seed folder of its own.
        var build = typeof(SongServerHost).Assembly.ManifestModule.ModuleVersionId.ToString("N");
        var pristine = Path.Combine(Path.GetTempPath(), SeedPrefix + build);
        if (!Directory.Exists(pristine))
        {
            // Seeding goes into a folder with a temporary name that is moved into place only when
            // complete, so a folder found under the pristine name is never half filled, even if a
            // run is broken off.
            var seeding = Directory.CreateTempSubdirectory("drumpractice-seeding-").FullName;
            using (var seed = Server("seed", "--data", seeding, "--count", LibrarySize.ToString(), "--no-recordings"))
            {
                // Errors are read in the background while the normal output is read to its end.
                // Reading one after the other could lock up, with the server blocked on a full
                // error pipe and the test waiting for output.
                var error = seed.StandardError.ReadToEndAsync();
                seed.StandardOutput.ReadToEnd();
                Assert.True(seed.WaitForExit(240_000), "seeding did not end");
                Assert.True(seed.ExitCode == 0, "seed failed: " + error.Result);
            }
            // Another run may have finished seeding the same build first; its copy is as good.
            try { Directory.Move(seeding, pristine); }
            catch (IOException) when (Directory.Exists(pristine)) { Directory.Delete(seeding, true); }
        }
        // The write time serves as the mark of last use. Renewing it before the copy keeps other
        // runs from removing this seed as an old one meanwhile.
        Directory.SetLastWriteTimeUtc(pristine, DateTime.UtcNow);
        ForgetOldSeeds(pristine);
        var copy = Directory.CreateTempSubdirectory("drumpractice-window-library-").FullName;
        foreach (var file in Directory.EnumerateFiles(pristine, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(copy, Path.GetRelativePath(pristine, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        return copy;
    }

    const string SeedPrefix = "drumpractice-seeded-library-";

    /// <summary>Seeds of earlier builds, unused for an hour, are removed so rebuilds don't fill the temporary folder.</summary>
    static void ForgetOldSeeds(string current)
    {
        foreach (var old in Directory.EnumerateDirectories(Path.GetTempPath(), SeedPrefix + "*"))
        {
            // A folder touched 59 minutes ago stays and one touched 61 minutes ago goes. A folder
            // that can't be deleted is left for a later run.
            if (old == current || Directory.GetLastWriteTimeUtc(old) > DateTime.UtcNow.AddHours(-1)) continue;
            try { Directory.Delete(old, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// Starts the server's assembly through the dotnet host. Both output streams are redirected, so
    /// the caller must keep reading them or the server may block on a full pipe.
    /// </summary>
    static Process Server(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet", [typeof(SongServerHost).Assembly.Location, .. args])
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        return Process.Start(start)!;
    }

    /// <summary>
    /// Owns both the server process and the data folder passed to it: Dispose deletes the folder,
    /// so it must be given a copy, not the pristine seed.
    /// </summary>
    sealed class RunningServer : IDisposable
    {
        public readonly Process Process;
        public readonly string Address;
        public readonly HttpClient Http;

        readonly string data;

        public RunningServer(string data)
        {
            this.data = data;
            var config = Path.Combine(data, "drumpractice.config.json");
            // The appearance of this file is the sign that the server is up, so one that came
            // along with the copied data has to go first.
            File.Delete(config);
            // Port 0 lets the system choose a free port, so servers of several runs don't collide;
            // the address chosen is read from the config file below. The low iteration count keeps
            // password hashing quick.
            Process = Server("run", "--data", data, "--urls", "http://127.0.0.1:0", "--no-recordings", "--kdf-iterations", "10");
            // These reads are never awaited; they only keep the pipes from filling up.
            _ = Process.StandardOutput.ReadToEndAsync();
            _ = Process.StandardError.ReadToEndAsync();
            var clock = Stopwatch.StartNew();
            while (!File.Exists(config) && !Process.HasExited && clock.Elapsed < TimeSpan.FromSeconds(60)) Thread.Sleep(50);
            // The wait above ends when the file appears, the process exits or 60 seconds pass, so
            // this check tells a start from the other two.
            Assert.True(File.Exists(config), "the song server did not start");
            Address = JsonDocument.Parse(File.ReadAllText(config)).RootElement.GetProperty("ApiBaseAddress").GetString()!;
            Http = new HttpClient { BaseAddress = new Uri(Address) };
        }

        public JsonObject Post(string endpoint, JsonObject body)
        {
            // The JSON text travels as the value of a single form field and is URL-encoded on the
            // way. The reply must be a JSON object, or AsObject throws.
            using var form = new FormUrlEncodedContent([new KeyValuePair<string, string>("", body.ToJsonString())]);
            using var response = Http.PostAsync("/API/Marovel/" + endpoint, form).GetAwaiter().GetResult();
            return JsonNode.Parse(response.Content.ReadAsStringAsync().GetAwaiter().GetResult())!.AsObject();
        }

        public string SignUp()
        {
            // Six letters and ten random hex digits make a name of 16 characters that is new on
            // each call.
            var account = "window" + Guid.NewGuid().ToString("N")[..10];
            Post("Register", new JsonObject { ["Account"] = account, ["Password"] = "drum-Pa55", ["Sex"] = 0, ["Email"] = "w@example.org" });
            // Registering sends the password as it is, but logging in sends its MD5 text. The
            // first reply isn't looked at; a failed registration shows up here, where the token is
            // missing.
            var login = Post("CheckLogin", new JsonObject { ["Account"] = account, ["Password"] = Passwords.Md5Text("drum-Pa55") });
            return login["content"]!["Token"]!.GetValue<string>();
        }

        public void Dispose()
        {
            Http.Dispose();
            if (!Process.HasExited)
            {
                // Process.Kill would end the server at once on Linux, so it is sent TERM first and
                // gets 20 seconds to shut down by itself before being killed.
                using (var kill = Process.Start("kill", ["-TERM", Process.Id.ToString()])) kill.WaitForExit();
                if (!Process.WaitForExit(20_000)) Process.Kill();
            }
            // The process must be gone before its data folder is deleted, as it may still hold
            // files there.
            Process.WaitForExit();
            Process.Dispose();
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>Frames, clicks, drags, keys and screenshots of a window whose frames the test runs.</summary>
    sealed class Driver(WindowHost host, Scene scene)
    {
        /// <summary>
        /// The pointer starts outside the window, so no control lies under it before the first
        /// action.
        /// </summary>
        Vector2 pointer = new(-10, -10);
        bool down;
        /// <summary>
        /// Actions that must reach the app in just one frame, such as typed text or a key going
        /// down.
        /// </summary>
        readonly Queue<Action<DrumPractice.Engine.Input>> once = new();

        /// <summary>
        /// The host calls this handler for its input, which takes the pointer and button from the
        /// fields and empties the queue. Setting a field therefore has no effect until the next
        /// Step. It must be attached before frames are run.
        /// </summary>
        public void Attach() => host.ExtraInput += input =>
        {
            input.SetPointer(pointer);
            input.SetButton(PointerButton.Left, down);
            while (once.Count > 0) once.Dequeue()(input);
        };

        public void Step(int frames = 1)
        {
            for (int i = 0; i < frames; i++) Assert.True(host.Frame(), "the window closed");
        }

        public void Until(Func<bool> condition, string what, int seconds = 20)
        {
            var clock = Stopwatch.StartNew();
            // The condition is tested before the first frame, so one that already holds costs no
            // frame. The limit counts real seconds, not frames.
            while (!condition())
            {
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(seconds), "waited in vain for " + what);
                Step();
            }
        }

        public Vector2 Centre(SceneObject control)
        {
            Assert.True(EventSystem.For(scene).TryToScreen(control.Transform, out var toScreen), control.Name + " is not on a canvas");
            return Vector2.Transform(control.Transform.Rect.Center, toScreen);
        }

        /// <summary>A control's rect on screen: left, top, right, bottom in pixels.</summary>
        public (float left, float top, float right, float bottom) OnScreen(SceneObject control)
        {
            Assert.True(EventSystem.For(scene).TryToScreen(control.Transform, out var toScreen));
            var r = control.Transform.Rect;
            var a = Vector2.Transform(r.Min, toScreen);
            var b = Vector2.Transform(r.Max, toScreen);
            // The way to the screen may turn an axis round, so the corner that was lowest can come
            // out on top. Sorting each pair keeps left below right and top below bottom.
            return (MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
        }

        public void Click(SceneObject control)
        {
            // Moving, pressing and releasing each take a frame of their own, because the app sees
            // only one pointer and button state per frame.
            pointer = Centre(control);
            Step();
            down = true;
            Step();
            down = false;
            Step();
        }

        public void Drag(Vector2 from, Vector2 to, int frames)
        {
            pointer = from;
            Step();
            down = true;
            Step();
            // The pointer moves in equal steps and lands on the target in the last one. From y 600
            // to 350 in 8 frames that is 31.25 pixels a frame. The button is let go in the frame
            // after, at the same spot.
            for (int i = 1; i <= frames; i++)
            {
                pointer = Vector2.Lerp(from, to, i / (float)frames);
                Step();
            }
            down = false;
            Step();
        }

        public void Type(string text)
        {
            // The text is handed to the app as typed input, not to a certain field, so the field
            // meant to get it must have the focus already.
            once.Enqueue(input => input.AddTyped(text));
            Step();
        }

        public void Press(Key key)
        {
            // The key is down for one frame and up in the next, so a second Press of the same key
            // counts as a new one.
            once.Enqueue(input => input.SetKey(key, true));
            Step();
            once.Enqueue(input => input.SetKey(key, false));
            Step();
        }

        public string Shot(string file)
        {
            var path = Path.Combine(AppWindowTests.ShotFolder, file);
            // An older picture of that name is removed first, so finding the file afterwards
            // proves that this call made it. Shoot only asks for the picture; the frame run by
            // Step brings it about.
            File.Delete(path);
            host.Shoot(path);
            Step();
            Assert.True(File.Exists(path), "no screenshot " + file);
            return path;
        }
    }

    static SceneObject Page<T>(AppHarness app) where T : QaUIPage => app.Page<T>()!;

    /// <summary>
    /// Recycled cells with a negative index show no item and are left out. Sorting by index gives
    /// list order, whatever order the cells are kept in, so element 0 is the first item shown.
    /// </summary>
    static List<SongBtn> Visible(RecyclingList list) =>
        list.Cells.Where(c => c.index >= 0 && c.cell.ActiveSelf).OrderBy(c => c.index).Select(c => c.cell.GetComponent<SongBtn>()!).ToList();

    /// <summary>
    /// Cells not yet filled and songs without a cover address count as done. With no visible cell
    /// the answer is true as well, so a caller that needs songs must check for them itself.
    /// </summary>
    static bool CoversIn(RecyclingList list) =>
        Visible(list).All(c => !c.IsFilled || string.IsNullOrEmpty(c.sj.F_Iconurl) || GrobalVariable._SongBtnTexDic.ContainsKey(c.fid));

    /// <summary>Search words that each match at most 300 songs and together more than 1,000.</summary>
    static List<string> SmallSearches(RunningServer server, string token)
    {
        var reply = server.Post("Songs_new", new JsonObject { ["Token"] = token, ["Page"] = 1, ["PageSize"] = 500 });
        // Titles are cut at the first " · " and made distinct, so "Name · Extra" gives the search
        // word "Name" once.
        var bases = reply["array"]!.AsArray().Select(s => s!["F_Title"]!.GetValue<string>().Split(" · ")[0]).Distinct().ToList();
        var words = new List<string>();
        int total = 0;
        foreach (var title in bases)
        {
            // A page size of 1 keeps the reply small, as only the total in "record" is wanted.
            int found = server.Post("Songs_Search", new JsonObject { ["Token"] = token, ["Keywords"] = title, ["Page"] = 1, ["PageSize"] = 1 })["record"]!.GetValue<int>();
            // Words with more than 300 hits would not fit in one page, so the number of songs
            // shown would fall short of the number counted here.
            if (found is 0 or > 300) continue;
            words.Add(title);
            total += found;
            // The loop stops once the sum passes 1,100. With five words of 250 hits each, the sum
            // reaches 1,000 after the fourth and 1,250 after the fifth, which is the last one
            // taken.
            if (total > 1100) break;
        }
        Assert.True(total > 1000, "the library has too few songs to search for");
        return words;
    }

    /// <summary>
    /// One run of the app in a window of a given size and language, already past the login page. It
    /// borrows the server, which must outlive it.
    /// </summary>
    sealed class Session : IDisposable
    {
        public readonly AppHarness App;
        public readonly WindowHost Host;
        public readonly Driver Drive;

        public Session(RunningServer server, string token, int width, int height, string culture)
        {
            // The library's static state outlives an app, so what an earlier session left is
            // cleared before the new app is built.
            SongLibraryApp.ResetLibraryState();
            var settings = new MemorySettingsStore();
            // Both base addresses come from the in-memory settings, which point the app at this
            // test's server and its chosen port.
            settings.SetString(AppConfig.ApiBaseAddress, server.Address);
            settings.SetString(AppConfig.FileDownloadAddress, server.Address);
            settings.SetInt(nameof(PlayerprefsKey._OnceLogin), 1);
            App = new AppHarness(settings, culture: culture);
            Host = new WindowHost(App.Scene, new WindowOptions
            {
                Width = width, Height = height, Sound = false, ShotFolder = AppWindowTests.ShotFolder,
                Script = InputScript.Parse("1000000 quit"),
            });
            // The handler must be in place before Open is called below. Inside it, the image
            // loaders are added before the boot, so the first pages can already load pictures.
            Host.Ready += _ =>
            {
                AppResources.AddLoaders(App.Scene, new RaylibImageDecoder(), null);
                App.Boot = AppBoot.Start(App.Scene);
            };
            Drive = new Driver(Host, App.Scene);
            Drive.Attach();
            Assert.Equal(0, Host.Open());
            Drive.Step(3);
            // What a successful login does.
            QaUIPage.ClosePage<Login_UI>();
            // The token from SignUp is put in directly, so the pages shown next act for that
            // account without the login form being filled in.
            GrobalVariable._User.OnStart("1", "window", token, "window", "", "", 0, "", "");
            QaUIPage.ShowPage<Main_UI>();
            QaUIPage.ShowPage<Bannel_UI>();
            // The main screen's first start, which asks for the first list, runs in the next frames.
            Drive.Step(2);
        }

        /// <summary>
        /// The list is looked up anew on each use. This one, in Plane1, holds the new, hot and base
        /// songs; the one in Plane2 holds search results.
        /// </summary>
        public RecyclingList First => Page<Main_UI>(App).Find("Plane1/Songlists")!.GetComponent<RecyclingList>()!;
        public RecyclingList Second => Page<Main_UI>(App).Find("Plane2/Songlists")!.GetComponent<RecyclingList>()!;

        /// <summary>
        /// Both signs of work must be gone: the main page's own loading mark and the waiting page.
        /// It is called after the frames of a click or key, so the request has had its chance to
        /// raise them.
        /// </summary>
        public void Settle(string what) => Drive.Until(() => !Page<Main_UI>(App).Find("Loading")!.ActiveSelf && !App.IsShown<Waitting_UI>(), what);

        public void Search(string words)
        {
            Drive.Click(Page<Bannel_UI>(App).Find("SerchBtn")!);
            var field = Page<Bannel_UI>(App).Find("SerchBtn/InputField")!.GetComponent<InputField>()!;
            // The old words are removed without the change event, so clearing the field doesn't
            // set off its handlers. The click before gives the field the focus that Type relies
            // on.
            field.SetTextWithoutNotify("");
            Drive.Type(words);
            Drive.Press(Key.Enter);
            Settle("the search for " + words);
        }

        /// <summary>Nothing of the normal page lies under the top bar.</summary>
        public void ClearOfTheBar(params SceneObject[] controls)
        {
            // Screen positions grow downwards, so a control is clear when its top is at or below
            // the bar's bottom edge, less half a pixel for rounding. With the bar ending at 90, a
            // top of 89.5 passes and 89.4 fails.
            var bar = Drive.OnScreen(Page<Bannel_UI>(App));
            foreach (var control in controls)
                Assert.True(Drive.OnScreen(control).top >= bar.bottom - 0.5f, control.Name + " lies under the top bar");
        }

        public void Dispose()
        {
            // The window goes before the app it shows, and the static state is cleared last, when
            // no more frames can fill it again.
            Host.Close();
            App.Dispose();
            SongLibraryApp.ResetLibraryState();
        }
    }

    [Fact]
    public void The_library_of_3000_songs_browsed_searched_and_used_in_a_1280_by_720_window()
    {
        Assert.True(DisplayCheck.HasDisplay(), "window tests need a display (run them under xvfb-run -a)");
        using var server = new RunningServer(SeededLibrary());
        var token = server.SignUp();
        var searches = SmallSearches(server, token);
        // Declared after the server, the session is disposed before it, so the app closes while
        // its server is still there.
        using var s = new Session(server, token, 1280, 720, "en-GB");
        var main = Page<Main_UI>(s.App);

        s.Settle("the new list");
        // The library has 3,000 songs, but the list takes only a first page of 300.
        Assert.Equal(300, s.First.TotalCount);
        s.Drive.Until(() => CoversIn(s.First), "the first covers");
        s.ClearOfTheBar(main.Find("Bannel")!, main.Find("Plane1/SongsWindow")!);
        s.Drive.Shot("library-new-1280x720.png");

        s.Drive.Click(main.Find("Plane1/SongsWindow/HotSongBtn")!);
        s.Settle("the hot list");
        s.Drive.Click(main.Find("Plane1/SongsWindow/BaseSongBtn")!);
        s.Settle("the base list");
        // The hot list is opened a second time after the base list, so the check on the chosen
        // category also covers going back to a list visited before.
        s.Drive.Click(main.Find("Plane1/SongsWindow/HotSongBtn")!);
        s.Settle("the hot list again");
        Assert.Equal("hotSong", GrobalVariable.Select_Category_Id);
        s.Drive.Until(() => CoversIn(s.First), "the hot covers");
        s.Drive.Shot("library-hot-1280x720.png");

        // A long drag to the left, then the list glides on by itself.
        var list = s.Drive.OnScreen(main.Find("Plane1/Songlists")!);
        float y = (list.top + list.bottom) / 2;
        s.Drive.Drag(new Vector2(list.right - 40, y), new Vector2(list.left + 40, y), 12);
        // No input comes during these 40 frames, so what moves the list now is the speed left from
        // the drag.
        s.Drive.Step(40);
        // The lowest index shown must be past 3, meaning that at least the first four cards have
        // left the view.
        Assert.True(Visible(s.First)[0] is { } leftmost && s.First.Cells.Where(c => c.index >= 0).Min(c => c.index) > 3, "the list did not move");
        s.Drive.Until(() => CoversIn(s.First), "the covers after the glide");
        s.Drive.Shot("library-glide-1280x720.png");

        // One search larger than a page shows its first 300; then small ones add up past 1,000.
        s.Search("·");
        Assert.Equal(300, s.Second.TotalCount);
        foreach (var words in searches) s.Search(words);
        // The search view keeps earlier results and adds new ones, so its count passes 1,000 only
        // through the searches together. The list's count must also match the songs held in the
        // cache behind it.
        int total = s.Second.TotalCount;
        Assert.True(total > 1000, $"the search view holds {total} songs");
        Assert.Equal(total, GrobalVariable.ObjCategoryContent[(int)SortType.SerchSong]["serchSong"].Songs.Count);
        s.ClearOfTheBar(main.Find("Plane2/BackBtn")!, main.Find("Plane2/Songlists")!);

        var scroll = s.Second.Scroll!;
        // Position 1 is the top and 0 the bottom. With 1,500 songs this gives 1 - 1010 / 1500,
        // about 0.327, which puts the view near item 1,010.
        scroll.VerticalNormalizedPosition = 1 - 1010f / total;
        s.Drive.Step(3);
        // Dragging upwards moves the list further down, so rows beyond the jump have to be filled
        // by ordinary scrolling too.
        s.Drive.Drag(new Vector2(640, 600), new Vector2(640, 350), 8);
        s.Drive.Step(30);
        Assert.True(Visible(s.Second).All(c => c.IsFilled), "a row past 1,000 shows nothing");
        int deep = s.Second.Cells.Where(c => c.index >= 0).Min(c => c.index);
        Assert.True(deep > 1000, $"the list shows from item {deep}");
        s.Drive.Until(() => CoversIn(s.Second), "the deep covers");
        s.Drive.Shot("library-search-1280x720.png");

        // A favourite added and removed from a row.
        var row = Visible(s.Second)[1];
        var heart = row.SceneObject.Find("CollectBtn")!;
        s.Drive.Click(heart);
        // The wait needs both the row's lock released and the song's flag changed, so the checks
        // and the next click don't come in the middle of a request.
        s.Drive.Until(() => !row.Islock && row.sj.F_BeShoucang, "the favourite added");
        Assert.True(row.SceneObject.Find("CollectBtn/Mark")!.ActiveSelf);
        // The server answers an English player in English; the tip shows its message as it is.
        Assert.True(s.App.IsShown<Tip_UI>(), "no tip after the favourite");
        Assert.Equal("Added to favourites", Page<Tip_UI>(s.App).Find("Tip")!.GetComponent<Label>()!.Text);
        s.Drive.Shot("library-favourite-1280x720.png");
        // The tip is closed before the heart is clicked again, so it can't cover the row or be
        // taken for the next tip.
        QaUIPage.ClosePage<Tip_UI>();
        s.Drive.Click(heart);
        s.Drive.Until(() => !row.Islock && !row.sj.F_BeShoucang, "the favourite removed");
        Assert.False(row.SceneObject.Find("CollectBtn/Mark")!.ActiveSelf);
        QaUIPage.ClosePage<Tip_UI>();

        // A download: the row shows its percentage while the file comes, then the mark.
        var song = Visible(s.Second)[2];
        s.Drive.Click(song.SceneObject);
        bool sawPercentage = false;
        // The condition is tested between frames and also takes a picture the first time it sees a
        // percentage; the flag keeps it to one. Only the mark ends the wait, so a download too
        // quick to show a percentage still passes.
        s.Drive.Until(() =>
        {
            var loading = song.SceneObject.Find("Loading")!;
            if (loading.ActiveSelf && !sawPercentage && loading.Find("Text")!.GetComponent<Label>()!.Text.EndsWith('%'))
            {
                sawPercentage = true;
                s.Drive.Shot("library-download-1280x720.png");
            }
            return song.SceneObject.Find("Download/Mark")!.ActiveSelf;
        }, "the download");
        // The mark on the row and the state of the job behind it must agree.
        Assert.Equal(nameof(DownloadStateEnum.Downloaded), song._downloaddata.DownloadState);
        s.Drive.Shot("library-downloaded-1280x720.png");
    }

    [Fact]
    public void The_library_in_a_2520_by_1080_window_in_chinese()
    {
        Assert.True(DisplayCheck.HasDisplay(), "window tests need a display (run them under xvfb-run -a)");
        // The server works on a fresh copy, so favourites and downloads from other tests don't
        // show here.
        using var server = new RunningServer(SeededLibrary());
        var token = server.SignUp();
        using var s = new Session(server, token, 2520, 1080, "zh-Hans");
        var main = Page<Main_UI>(s.App);
        s.Settle("the new list");
        s.Drive.Until(() => CoversIn(s.First), "the first covers");
        s.ClearOfTheBar(main.Find("Bannel")!, main.Find("Plane1/SongsWindow")!, main.Find("Plane1/Songlists")!);
        s.Drive.Shot("library-new-2520x1080.png");

        // The search word is Chinese for rock music, so this also takes text outside ASCII through
        // typing, request and result list.
        s.Search("摇滚");
        s.Drive.Until(() => CoversIn(s.Second), "the search covers");
        s.ClearOfTheBar(main.Find("Plane2/BackBtn")!);
        s.Drive.Shot("library-search-2520x1080.png");

        // The favourites page is opened for a new account that has marked no song, so only the end
        // of the wait is required, not any rows.
        s.Drive.Click(Page<Bannel_UI>(s.App).Find("CollectListBtn")!);
        s.Drive.Until(() => !s.App.IsShown<Waitting_UI>(), "the favourites");
        s.Drive.Shot("library-favourites-2520x1080.png");
    }

    /// <summary>
    /// Each cell shown in a list, with its heart, stars and level badge, lies inside the list
    /// across the way it scrolls (along it, the cells at the ends are cut by design).
    /// </summary>
    static void CellsInside(Session s, RecyclingList list, string where)
    {
        var box = s.Drive.OnScreen(list.SceneObject);
        // A list that scrolls sideways is checked from top to bottom, and one that scrolls down
        // from left to right.
        bool horizontal = list.GetComponent<ScrollView>()!.Horizontal;
        var cells = Visible(list);
        // Without this check an empty list would pass, as the loop would have nothing to look at.
        Assert.True(cells.Count > 0, where + " shows no song");
        foreach (var cell in cells)
        {
            // Only the level images that are switched on count, since a hidden one may lie
            // anywhere without being seen.
            var parts = new[] { cell.SceneObject, cell.SceneObject.Find("CollectBtn")!, cell.SceneObject.Find("Level")!, cell.SceneObject.Find("SongName")! }
                .Concat(Enumerable.Range(1, 3).Select(i => cell.SceneObject.Find("LevelImg_" + i)!).Where(b => b.ActiveSelf));
            foreach (var part in parts)
            {
                // Both rects are in screen pixels, so parts nested at different depths can be
                // compared; half a pixel on either side allows for rounding.
                var r = s.Drive.OnScreen(part);
                if (horizontal)
                    Assert.True(r.top >= box.top - 0.5f && r.bottom <= box.bottom + 0.5f,
                        $"{where}: {part.Name} of card {cell.index} spans {r.top:0}..{r.bottom:0}, the list {box.top:0}..{box.bottom:0}");
                else
                    Assert.True(r.left >= box.left - 0.5f && r.right <= box.right + 0.5f,
                        $"{where}: {part.Name} of row {cell.index} spans {r.left:0}..{r.right:0}, the list {box.left:0}..{box.right:0}");
            }
        }
    }

    [Fact]
    public void Cards_and_rows_fit_their_lists_from_16_by_9_to_wider_than_21_by_9()
    {
        Assert.True(DisplayCheck.HasDisplay(), "window tests need a display (run them under xvfb-run -a)");
        using var server = new RunningServer(SeededLibrary());
        var token = server.SignUp();
        // Eight songs are made favourites through the server before a window opens, so the
        // favourites page has rows to measure at each size.
        var newest = server.Post("Songs_new", new JsonObject { ["Token"] = token, ["Page"] = 1, ["PageSize"] = 8 })["array"]!.AsArray();
        foreach (var song in newest)
            server.Post("Add_Shoucang", new JsonObject { ["Token"] = token, ["songid"] = song!["F_Id"]!.GetValue<string>() });

        // The width-to-height ratios are about 1.78 twice, then 2.33, which is 21 by 9, and 2.39,
        // which is wider.
        foreach (var (width, height) in new[] { (1280, 720), (1920, 1080), (2520, 1080), (3440, 1440) })
        {
            // The session ends with each round of the loop, so every size starts with a new window
            // and fresh app state, while the server and the account's favourites stay.
            using var s = new Session(server, token, width, height, "en-GB");
            var main = Page<Main_UI>(s.App);
            string size = $"{width}x{height}";
            s.Settle("the new list at " + size);
            s.Drive.Until(() => CoversIn(s.First), "the first covers");
            CellsInside(s, s.First, "the new list at " + size);
            s.ClearOfTheBar(main.Find("Bannel")!, main.Find("Plane1/SongsWindow")!, main.Find("Plane1/Songlists")!);
            s.Drive.Shot($"library-fit-new-{size}.png");

            s.Search("rock");
            s.Drive.Until(() => CoversIn(s.Second), "the search covers");
            CellsInside(s, s.Second, "the search at " + size);
            s.ClearOfTheBar(main.Find("Plane2/BackBtn")!, main.Find("Plane2/Songlists")!);
            s.Drive.Shot($"library-fit-search-{size}.png");

            s.Drive.Click(Page<Bannel_UI>(s.App).Find("CollectListBtn")!);
            var favourites = Page<CollectSong_UI>(s.App).Find("Plane/Songlists")!.GetComponent<RecyclingList>()!;
            // The count is needed besides the covers, because CoversIn also accepts a list that
            // shows no cell yet.
            s.Drive.Until(() => !s.App.IsShown<Waitting_UI>() && Visible(favourites).Count > 0 && CoversIn(favourites), "the favourites at " + size);
            CellsInside(s, favourites, "the favourites at " + size);
            s.ClearOfTheBar(Page<CollectSong_UI>(s.App).Find("Plane/Title")!, favourites.SceneObject);
            s.Drive.Shot($"library-fit-favourites-{size}.png");
        }
    }
}
