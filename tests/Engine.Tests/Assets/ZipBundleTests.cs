using System.Text;
using DrumPractice.Engine.Assets;
using DrumPractice.Engine.Audio;
using DrumPractice.Engine.Rendering;
using DrumPractice.TestSupport;

namespace DrumPractice.Engine.Tests.Assets;

public sealed class ZipBundleTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("drumpractice-bundles-").FullName;
    private readonly ZipBundleFacility facility = new();

    public void Dispose() => Directory.Delete(folder, true);

    private string Pack(string name, params (string Entry, byte[] Bytes)[] entries)
    {
        var path = Path.Combine(folder, name);
        BundlePacker.WriteBundle(path, entries.Select(e => new KeyValuePair<string, byte[]>(e.Entry, e.Bytes)));
        return path;
    }

    private IAssetBundleLoad Loaded(string path)
    {
        var load = facility.LoadFromFileAsync(path);
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!load.IsDone)
        {
            Assert.True(DateTime.UtcNow < deadline, "the load did not end");
            Thread.Sleep(1);
        }
        return load;
    }

    [Fact]
    public void A_packed_bundle_holds_pictures_sounds_and_texts_by_name_without_extension()
    {
        var path = Pack("songs.ab",
            ("cover.png", TinyMedia.RedBluePng()),
            ("hit.wav", TinyMedia.SquareWav(441)),
            ("notes/readme.txt", Encoding.UTF8.GetBytes("\uFEFFhello")),
            ("icons/play.png", TinyMedia.RedBluePng()),
            ("icons/stop.png", TinyMedia.RedBluePng()));
        var load = Loaded(path);
        Assert.Equal("", load.Error);
        Assert.Equal(1f, load.Progress);
        var bundle = load.Bundle!;
        Assert.Equal(new[] { "cover", "hit", "notes/readme", "icons/play", "icons/stop" }, bundle.GetAllAssetNames());

        var cover = Assert.IsType<Texture>(bundle.LoadAsset("cover"));
        Assert.Equal(Color.Red, cover.GetPixel(0, 0));
        Assert.Same(cover, bundle.LoadAsset("cover"));
        Assert.Equal(441, Assert.IsType<AudioClip>(bundle.LoadAsset("hit")).Frames);
        Assert.Equal("hello", Assert.IsType<TextAsset>(bundle.LoadAsset("notes/readme")).Text);
        Assert.True(bundle.Contains("icons"));
        Assert.Null(bundle.LoadAsset("icons"));
        Assert.Equal(2, bundle.LoadAssetWithSubAssets("icons")!.Length);
        Assert.Null(bundle.LoadAssetWithSubAssets("nothing"));
        Assert.False(bundle.Contains("cov"));

        bundle.Unload(false);
        using var log = Log.Capture();
        Assert.Null(bundle.LoadAsset("cover"));
        Assert.False(bundle.Contains("cover"));
        Assert.True(log.Contains("closed"));
        Assert.Equal(2, cover.Width); // objects taken out stay usable
    }

    public static TheoryData<string, Func<ZipBundleTests, string>, string> Broken => new()
    {
        { "missing", t => Path.Combine(t.folder, "none.ab"), "no such file" },
        { "missing folder", t => Path.Combine(t.folder, "gone", "none.ab"), "no such folder" },
        { "not a zip", t => { var p = Path.Combine(t.folder, "text.ab"); File.WriteAllText(p, "just text"); return p; }, "not a zip archive" },
        { "empty", t => { var p = Path.Combine(t.folder, "empty.ab"); File.WriteAllBytes(p, []); return p; }, "not a zip archive" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_bundle_that_cannot_be_loaded_names_its_file_and_the_reason(string what, Func<ZipBundleTests, string> make, string reason)
    {
        var path = make(this);
        var load = Loaded(path);
        Assert.Null(load.Bundle);
        Assert.True(load.Progress < 1, what);
        Assert.Contains(path, load.Error);
        Assert.Contains(reason, load.Error);
    }

    [Fact]
    public void An_entry_that_does_not_decode_is_logged_with_bundle_and_name_and_gives_none()
    {
        var path = Pack("bad.ab", ("cover.png", "not a picture"u8.ToArray()), ("hit.wav", "nor a sound"u8.ToArray()));
        var bundle = Loaded(path).Bundle!;
        using var log = Log.Capture();
        Assert.Null(bundle.LoadAsset("cover"));
        Assert.Null(bundle.LoadAsset("hit"));
        Assert.True(log.Contains($"'cover' from the bundle '{path}'", LogLevel.Error));
        Assert.True(log.Contains($"'hit' from the bundle '{path}'", LogLevel.Error));
    }

    [Fact]
    public void The_manifest_lists_every_dependency_dependencies_first_and_reads_back()
    {
        BundlePacker.WriteManifest(folder, new Dictionary<string, string[]>
        {
            ["a.ab"] = ["b.ab", "c.ab"],
            ["b.ab"] = ["d.ab"],
            ["c.ab"] = ["d.ab"],
            ["d.ab"] = [],
        });
        var bundle = Loaded(Path.Combine(folder, AssetBundleManifest.FileName)).Bundle!;
        var manifest = AssetBundleManifest.Parse(Assert.IsType<TextAsset>(bundle.LoadAsset(AssetBundleManifest.ObjectName)).Text);
        Assert.Equal(new[] { "d.ab", "b.ab", "c.ab" }, manifest.GetAllDependencies("a.ab"));
        Assert.Equal(new[] { "d.ab" }, manifest.GetAllDependencies("c.ab"));
        Assert.Empty(manifest.GetAllDependencies("unknown.ab"));
        Assert.Single(Directory.GetFiles(folder)); // no partial file left
    }

    [Fact]
    public void Dependencies_in_a_circle_cannot_be_packed()
    {
        var e = Assert.Throws<AssetManifestException>(() => BundlePacker.WriteManifest(folder,
            new Dictionary<string, string[]> { ["a.ab"] = ["b.ab"], ["b.ab"] = ["a.ab"] }));
        Assert.Contains("circle", e.Message);
        Assert.Empty(Directory.GetFiles(folder));
    }

    [Theory]
    [InlineData("{\"a.ab\":[\"../x.ab\"]}")]
    [InlineData("{\"/etc/a\":[]}")]
    [InlineData("{\"a.ab\":[null]}")]
    [InlineData("[\"a.ab\"]")]
    [InlineData("not json")]
    public void A_malformed_manifest_or_one_leaving_the_bundle_folder_is_refused(string json) =>
        Assert.Throws<AssetManifestException>(() => AssetBundleManifest.Parse(json));

    [Theory]
    [InlineData("songs.ab", true)]
    [InlineData("scene1/songs.ab", true)]
    [InlineData("a/./b.ab", true)]
    [InlineData("..", false)]
    [InlineData("../songs.ab", false)]
    [InlineData("a/../../b", false)]
    [InlineData("a\\..\\b", false)]
    [InlineData("/abs/songs.ab", false)]
    [InlineData("\\abs", false)]
    [InlineData("C:songs", false)]
    [InlineData("", false)]
    public void Only_relative_names_that_stay_inside_are_bundle_names(string name, bool safe) =>
        Assert.Equal(safe, BundleNames.IsSafe(name));

    [Theory]
    [InlineData("../evil.png")]
    [InlineData("/evil.png")]
    public void The_packer_refuses_entry_names_that_leave_the_bundle(string entry)
    {
        Assert.Throws<ArgumentException>(() => Pack("x.ab", (entry, [1])));
        Assert.Empty(Directory.GetFiles(folder));
    }
}
