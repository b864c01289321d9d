/*
 * Checks how GrobalVariable derives its data folders from the persistent data path. The path is
 * cut after its last separator, and the data folders are made in the parent that leaves. Each test
 * works below its own temp directory, but GrobalVariable holds the paths in static state, so the
 * class belongs to the global state collection and sets the path before it reads anything.
 */
using DrumPractice.App.Framework;

namespace DrumPractice.App.Tests.Framework;

[Collection(GlobalStateCollection.Name)]
public sealed class DataFolderTests : IDisposable
{
    readonly string temp = Directory.CreateTempSubdirectory("drumpractice-folders-").FullName;

    public void Dispose() => Directory.Delete(temp, true);

    [Fact]
    public void The_song_folders_sit_beside_the_persistent_data_folder()
    {
        var persistent = temp + "/a/b/files";
        GrobalVariable.InitDataFolders(persistent);

        // The root keeps its trailing separator, so ".../a/b/files" gives ".../a/b/" and a folder
        // name can be appended directly.
        Assert.Equal(temp + "/a/b/", GrobalVariable.RootPath);
        Assert.Equal(temp + "/a/b/MIDI", GrobalVariable.MidiFolderPath);
        Assert.Equal(temp + "/a/b/CourseVideo", GrobalVariable.CourseVideoFolderPath);
        foreach (var name in GrobalVariable.DataFolderNames)
            Assert.True(Directory.Exists(Path.Combine(temp, "a", "b", name)), name);
        // Only the siblings are created; the persistent folder itself is left to its owner.
        Assert.False(Directory.Exists(persistent));
    }

    [Fact]
    public void Making_the_folders_again_keeps_what_they_hold()
    {
        GrobalVariable.InitDataFolders(temp + "/files");
        File.WriteAllText(Path.Combine(GrobalVariable.MidiFolderPath, "song.mid"), "x");

        GrobalVariable.InitDataFolders(temp + "/files");

        Assert.True(File.Exists(Path.Combine(GrobalVariable.MidiFolderPath, "song.mid")));
    }

    [Theory]
    [InlineData("/", "Temporary", "/Temporary")]
    [InlineData("\\", "Temporary", "\\Temporary")]
    [InlineData("/", "Icon", "/Icon")]
    public void GetFolderPath_cuts_at_the_last_separator_of_either_kind(string separator, string folder, string expectedTail)
    {
        // A path written with back-slashes still names its parent correctly; on
        // Linux the back-slashed name is one folder of the temp directory.
        var persistent = temp + "/" + "root" + separator + "files";
        // Setting the path alone creates nothing, so the folder found below was made by
        // GetFolderPath.
        GrobalVariable.PersistentDataPath = persistent;

        var path = GrobalVariable.GetFolderPath(folder);

        Assert.Equal(temp + "/root" + expectedTail, path);
        Assert.True(Directory.Exists(path));
    }

    [Fact]
    public void A_folder_that_cannot_be_made_gives_a_message_naming_it()
    {
        var blocker = Path.Combine(temp, "blocker");
        File.WriteAllText(blocker, "not a folder");

        // The parent of "blocker/files" is a plain file, so no directory can be made under it, and
        // the message must carry the full path that failed.
        var e = Assert.Throws<DataFolderException>(() => GrobalVariable.InitDataFolders(blocker + "/files"));

        Assert.Contains(Path.Combine(blocker, "MIDI"), e.Message);
    }

    [Fact]
    public void No_data_folder_set_gives_a_message_not_a_null_reference()
    {
        GrobalVariable.PersistentDataPath = "";
        var e = Assert.Throws<DataFolderException>(() => GrobalVariable.GetFolderPath("Temporary"));
        Assert.Contains("Temporary", e.Message);
    }
}
