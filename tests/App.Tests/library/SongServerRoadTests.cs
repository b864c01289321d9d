/*
 * Runs the app's library code end to end against a song server hosted in the same process.
 * InitializeAsync seeds a temporary folder, starts the server on it and points a LibraryState at
 * its address. The test then signs in, lists songs, marks a favourite and lets the download thread
 * fetch the files, reading the results from the static tables of GrobalVariable. The order
 * matters: requests after SignIn carry the token it stored, and the downloads use the jobs that
 * the song list created. DisposeAsync stops the download thread before it takes the server and its
 * folder away.
 */
using System.Security.Cryptography;
using System.Text;
using DrumPractice.App.Framework;
using DrumPractice.App.Library;
using DrumPractice.App.Practice;
using DrumPractice.Engine;
using DrumPractice.MusicSheet;
using DrumPractice.SongServer;
using DrumPractice.SongServer.Seed;
using DrumPractice.SongServer.Store;
using Microsoft.Extensions.Logging.Abstractions;

namespace DrumPractice.App.Tests.Library;

/// <summary>The app's requests, merges and downloads against the real song server in this process, on a small seed.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class SongServerRoadTests : IAsyncLifetime
{
    readonly string serverFolder = Directory.CreateTempSubdirectory("drumpractice-server-").FullName;
    SqliteSongStore store = null!;
    DataFolder data = null!;
    SongServerHost host = null!;
    LibraryState state = null!;
    string key = "";
    Thread? thread;

    public async Task InitializeAsync()
    {
        // Port 0 makes the system pick a free port, so the address is known only once the host
        // runs and is read from host.BaseAddress. SeedCount is the number of songs the test later
        // expects in the list.
        var settings = new ServerSettings
        {
            DataFolder = serverFolder, Urls = "http://127.0.0.1:0", KdfIterations = 10,
            LoginsPerMinute = 0, RegistrationsPerMinute = 0, SeedCount = 3, RecordedSongs = 1,
        };
        store = new SqliteSongStore(Path.Combine(serverFolder, SqliteSongStore.FileName));
        data = new DataFolder(serverFolder);
        // The store and the files are filled before the host starts on that store, so the first
        // request already finds the songs.
        DemoLibrary.Seed(settings, store, data, TextWriter.Null);
        key = data.SongFileKey();
        host = await SongServerHost.StartAsync(settings, store, new HostExtras { Log = NullLoggerProvider.Instance });
        state = new LibraryState(host.BaseAddress, host.BaseAddress);
        state.SetAddresses(host.BaseAddress, host.BaseAddress, key);
        QaUIPage.Reset();
    }

    public async Task DisposeAsync()
    {
        // Quit tells the download thread to end, then Join waits for it at most five seconds. The
        // thread is still null if the test stopped before creating it.
        DownLoad.Quit();
        thread?.Join(5000);
        QaUIPage.Reset();
        state.Dispose();
        await host.DisposeAsync();
        store.Dispose();
        data.Dispose();
        try { Directory.Delete(serverFolder, true); } catch (IOException) { }
    }

    /// <summary>
    /// Returns the finished request; the caller owns it and disposes it after reading the reply.
    /// </summary>
    static ApiRequest Send(string url, System.Text.Json.Nodes.JsonObject body) => LibraryState.Finish(ApiRequest.Post(url, body));

    void SignIn()
    {
        const string password = "drum-Pass 1";
        using (var register = Send(Interfaces.RegisterPath, RequestBody.Register("player1", password, 0, "p@example.org")))
            Assert.Equal("200", SongRecords.Code(register.ParseObject()!));
        // Registration sends the password itself, while login sends the lower-case hex MD5 of its
        // UTF-8 bytes.
        var md5 = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(password)));
        using var login = Send(Interfaces.AccPassLoginPath, RequestBody.CheckLogin("player1", md5));
        var reply = login.ParseObject()!;
        Assert.Equal("200", SongRecords.Code(reply));
        SongRecords.ReadLogin(reply["content"], GrobalVariable._User);
        Assert.NotEqual("", GrobalVariable._User.Token);
    }

    [Fact]
    public void Lists_favourites_and_downloads_work_against_the_song_server()
    {
        using var log = Log.Capture();
        SignIn();
        var token = GrobalVariable._User.Token;

        using (var list = Send(Interfaces.GetNewSongsPath, RequestBody.NewSongs(token, 1)))
            Assert.Equal(ListAction.Refresh, ListReply.Handle(SortType.NewSong, "newSong", false, list).Action);
        var category = GrobalVariable.ObjCategoryContent[(int)SortType.NewSong]["newSong"];
        Assert.Equal(3, category.Songs.Count);
        Assert.Equal(3, category.PageCount);
        Assert.All(category.DownloadDic.Values, job => Assert.Equal("NotAddDownload", job.DownloadState));

        var first = category.Songs[0];
        using (var add = Send(Interfaces.AddCollectSongPath, RequestBody.AddCollectSong(token, first.F_Id)))
            Assert.NotNull(FavouriteReply.Handle(first, true, add));
        // The reply handler marks the very song object that the list holds, so the flag shows
        // without listing again.
        Assert.True(first.F_BeShoucang);
        using (var favourites = Send(Interfaces.GetCollectSongPath, RequestBody.CollectSongs(token, 1)))
            ListReply.Handle(SortType.CollectSong, "CollectSong", true, favourites);
        Assert.Equal([first.F_Id], GrobalVariable.ObjCategoryContent[(int)SortType.CollectSong]["CollectSong"].Songs.Select(s => s.F_Id));

        // Queues the songs while their files are still missing. The same call at the end of the
        // test, with the files on disk, selects the song instead.
        foreach (var job in category.DownloadDic.Values) GrobalVariable.CheckFileIsBeing2(job);
        thread = DownLoad.CreateThread();
        GrobalVariable.IsOpenDownloadThread = true;
        thread.Start();
        Assert.True(SpinWait.SpinUntil(() => category.DownloadDic.Values.All(j => j.DownloadState == "Downloaded"), 30_000));

        Assert.Empty(GrobalVariable.ObjDownLoadDic);
        Assert.Empty(GrobalVariable.ObjDownLoadingDic);
        Assert.DoesNotContain(state.FilesWritten(), f => f.EndsWith(SongFiles.TemporarySuffix));
        int examples = 0;
        foreach (var song in category.Songs)
        {
            var midi = File.ReadAllBytes(SongFiles.LocalPath(GrobalVariable.MidiFolderPath, song.F_Midi_Path)!);
            // The downloaded copy must equal the server's stored file byte for byte; it is still
            // encrypted and is decrypted with the server's key only to be parsed.
            Assert.Equal(ServerFile(song.F_Midi_Path), midi);
            var read = new MidiFile(DesFile.Decrypt(midi, key), song.F_Title);
            Assert.NotEmpty(read.Tracks);
            if (!SongFiles.IsNoFile(song.F_Audio_Example))
            {
                examples++;
                Assert.Equal(ServerFile(song.F_Audio_Example), File.ReadAllBytes(SongFiles.LocalPath(GrobalVariable.ExampleFolderPath, song.F_Audio_Example)!));
            }
        }
        // An example recording is demanded only where this sound font is installed; on a machine
        // without it, zero examples also pass.
        Assert.True(examples > 0 || !File.Exists("/usr/share/sounds/sf2/TimGM6mb.sf2"));

        // Everything written lies in the song folders, and the log holds no token.
        Assert.All(state.FilesWritten(), f => Assert.Contains(f.Split('/')[0], new[] { "MIDI", "Example", "Accompany" }));
        Assert.DoesNotContain(log.Messages(), m => m.Contains(token));

        // With every file there, a tap opens the mode choice.
        var tapped = category.DownloadDic[first.F_Id];
        GrobalVariable.CheckFileIsBeing2(tapped);
        Assert.Same(tapped, GrobalVariable.Now_Select_Song);
    }

    /// <summary>The server keeps "/files/KIND/NAME" as "KIND-NAME" in its files folder.</summary>
    byte[] ServerFile(string serverPath)
    {
        // The leading slash makes the first part empty: "/files/K/N" splits into "", "files", "K"
        // and "N", so parts 2 and 3 give "K-N".
        var parts = serverPath.Split('/');
        return File.ReadAllBytes(Path.Combine(data.FilesFolder, parts[2] + "-" + parts[3]));
    }
}
