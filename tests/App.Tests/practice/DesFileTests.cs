/*
 * Checks how song files are enciphered and deciphered with DES, both on byte arrays and on files.
 * The file tests write into a temporary folder of their own and use either the two-path form,
 * which writes a new file, or the in-place form, which replaces the source. Besides round trips
 * they check refusals: a wrong key, damaged data, a malformed key, a missing file or one too large
 * must give an exception and leave the disk as it was. Key generation, file permissions and the
 * copy that removes its source are covered too.
 */
using DrumPractice.App.Practice;

namespace DrumPractice.App.Tests.Practice;

public sealed class DesFileTests : IDisposable
{
    /// <summary>
    /// Eight ASCII characters, which fill the 64-bit key block of DES exactly.
    /// </summary>
    const string Key = "k3y!Test";
    /// <summary>
    /// xUnit builds a new instance for each test case, so each has an empty folder and can check
    /// its exact contents.
    /// </summary>
    readonly string folder = Directory.CreateTempSubdirectory("desfile-").FullName;

    public void Dispose() => Directory.Delete(folder, true);

    string PathOf(string name) => Path.Combine(folder, name);

    string Write(string name, byte[] data)
    {
        var path = PathOf(name);
        File.WriteAllBytes(path, data);
        return path;
    }

    /// <summary>
    /// Repeatable data without a short pattern: 37 is odd, so the first 256 bytes all differ (11,
    /// 48, 85 and so on, modulo 256).
    /// </summary>
    static byte[] Bytes(int count) => Enumerable.Range(0, count).Select(i => (byte)(i * 37 + 11)).ToArray();

    [Fact]
    public void The_scheme_is_des_cbc_with_the_key_as_iv_and_pkcs7_padding_as_another_implementation_writes_it()
    {
        // Enciphered by another DES implementation: key and IV both 6b33792154657374 ("k3y!Test").
        var cipher = Convert.FromHexString("d38ae162264d1ef22d1274bc01933c990d2d0c0df6dfb8aa");
        // These 18 bytes are padded with six to 24, the length of the cipher text above.
        byte[] plain = [.. "MThd"u8, 0, 0, 0, 6, 0, 0, 0, 1, 1, 0xE0, .. "drum"u8];

        Assert.Equal(plain, DesFile.Decrypt(cipher, Key));
        // Checked in both directions against fixed bytes, because a mistake shared by Encrypt and
        // Decrypt would cancel out in a round trip.
        Assert.Equal(cipher, DesFile.Encrypt(plain, Key));
    }

    /// <summary>
    /// Padding always adds 1 to 8 bytes: 20 grows to 24, but 16, already whole blocks, also grows
    /// to 24, and an empty file becomes one block of 8.
    /// </summary>
    [Theory]
    [InlineData(20, 24)]
    [InlineData(16, 24)]
    [InlineData(0, 8)]
    [InlineData(1, 8)]
    public void A_file_enciphered_and_deciphered_comes_back_whole_in_both_forms(int plainLength, int cipherLength)
    {
        var plain = Bytes(plainLength);
        var source = Write("song.mid", plain);
        DesFile.EncryptFileByUnicode(source, PathOf("song.des"), Key);
        Assert.Equal(cipherLength, new FileInfo(PathOf("song.des")).Length);
        DesFile.DecryptFileByUnicode(PathOf("song.des"), PathOf("back.mid"), Key);
        Assert.Equal(plain, File.ReadAllBytes(PathOf("back.mid")));

        DesFile.EncryptFileByUnicode(source, Key);
        Assert.Equal(cipherLength, new FileInfo(source).Length);
        DesFile.DecryptFileByUnicode(source, Key);
        Assert.Equal(plain, File.ReadAllBytes(source));
        // The exact listing also shows that no temporary file stays behind from the in-place form.
        Assert.Equal(["back.mid", "song.des", "song.mid"], Directory.GetFiles(folder).Select(Path.GetFileName).Order());
    }

    /// <summary>
    /// Two rows already break the block length, 26 and 20 bytes not being multiples of 8. The file
    /// under another key has a valid length of 48, so only its deciphered content can give it away.
    /// </summary>
    public static TheoryData<string, byte[]> NotUnderThisKey => new()
    {
        { "a plain MIDI file", [.. "MThd"u8, 0, 0, 0, 6, 0, 1, 0, 1, 1, 0xE0, .. "MTrk"u8, 0, 0, 0, 4, 0, 0xFF, 0x2F, 0] },
        { "another key", DesFile.Encrypt(Bytes(40), "0therKey") },
        { "a truncated file", DesFile.Encrypt(Bytes(40), Key)[..20] },
    };

    [Theory]
    [MemberData(nameof(NotUnderThisKey))]
    public void A_file_not_enciphered_under_the_key_is_refused_and_nothing_is_written(string what, byte[] stored)
    {
        var source = Write("song.mid", stored);
        var e = Assert.Throws<SongFileException>(() => DesFile.DecryptFileByUnicode(source, PathOf("out.mid"), Key));
        Assert.True(e.Fault == SongFileFault.WrongKeyOrDamaged, what);
        Assert.Contains("wrong key or damaged file", e.Message);
        Assert.False(File.Exists(PathOf("out.mid")));

        // The in-place form has more to lose: a refusal must come before the source is touched,
        // and the checks below find it unchanged and alone in the folder.
        Assert.Throws<SongFileException>(() => DesFile.DecryptFileByUnicode(source, Key));
        Assert.Equal(stored, File.ReadAllBytes(source));
        Assert.Single(Directory.GetFiles(folder));
    }

    /// <summary>
    /// The third and fourth keys have 5 and 9 characters. The last two have 8, but one holds a
    /// letter outside ASCII and the other a tab, so counting characters is not enough.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("short")]
    [InlineData("nine char")]
    [InlineData("kéy!Test")]
    [InlineData("key\tTest")]
    public void A_key_other_than_8_ascii_characters_is_refused_naming_where_it_is_set(string? key)
    {
        // The file itself is validly enciphered, so the key is the only reason left for the
        // refusal.
        var source = Write("song.mid", DesFile.Encrypt(Bytes(8), Key));
        var e = Assert.Throws<SongFileException>(() => DesFile.DecryptFileByUnicode(source, PathOf("out.mid"), key!));
        Assert.Equal(SongFileFault.BadKey, e.Fault);
        Assert.Contains("SongFileKey", e.Message);
        Assert.Contains("drumpractice.config.json", e.Message);
        Assert.False(File.Exists(PathOf("out.mid")));
    }

    [Fact]
    public void A_missing_file_is_named_in_the_message()
    {
        var e = Assert.Throws<SongFileException>(() => DesFile.DecryptFileByUnicode(PathOf("gone.mid"), PathOf("out.mid"), Key));
        Assert.Equal(DesFile.MissingFileMessage + "gone.mid", e.Message);
        // The literal text is pinned as well, since the line above would still pass if the
        // constant changed.
        Assert.Equal("指定的文件路径不存在！gone.mid", e.Message);
    }

    [Fact]
    public void A_file_above_16_mib_is_refused_before_it_is_read()
    {
        var source = PathOf("huge.mid");
        // SetLength gives the size without writing 16 MiB. The extra 8 bytes keep the length a
        // multiple of the block, so only the size limit can refuse it.
        using (var f = File.Create(source)) f.SetLength(DesFile.MaxFileBytes + 8);
        var e = Assert.Throws<SongFileException>(() => DesFile.DecryptFileByUnicode(source, Key));
        Assert.Equal(SongFileFault.TooLarge, e.Fault);
        Assert.Equal(DesFile.MaxFileBytes + 8, new FileInfo(source).Length);
    }

    [Fact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void Written_files_are_for_the_owner_only()
    {
        var source = Write("song.mid", Bytes(30));
        DesFile.EncryptFileByUnicode(source, PathOf("song.des"), Key);
        DesFile.DecryptFileByUnicode(PathOf("song.des"), PathOf("back.mid"), Key);
        // Read and write for the owner, nothing for group or others (octal 600).
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(PathOf("back.mid")));
    }

    [Fact]
    public void Generated_keys_are_8_printable_ascii_characters_the_cipher_takes()
    {
        var keys = Enumerable.Range(0, 200).Select(_ => DesFile.GenerateKey()).ToList();
        Assert.All(keys, k =>
        {
            Assert.Equal(8, k.Length);
            // The range from '!' to '~' is printable ASCII without the space.
            Assert.All(k, c => Assert.InRange(c, '!', '~'));
            Assert.Equal(Bytes(12), DesFile.Decrypt(DesFile.Encrypt(Bytes(12), k), k));
        });
        // Tolerates a few chance repeats among 200 keys but fails a generator that keeps returning
        // the same ones.
        Assert.True(keys.Distinct().Count() > 190);
    }

    [Fact]
    public void Copying_deletes_the_source_only_after_a_complete_copy()
    {
        var source = Write("a.mid", Bytes(100));
        // The target folder does not exist, so the copy fails; ThrowsAny also accepts types
        // derived from IOException, such as DirectoryNotFoundException.
        Assert.ThrowsAny<IOException>(() => DesFile.CopyFile(source, PathOf("no-such-folder/b.mid")));
        Assert.True(File.Exists(source));

        DesFile.CopyFile(source, PathOf("b.mid"));
        Assert.False(File.Exists(source));
        Assert.Equal(Bytes(100), File.ReadAllBytes(PathOf("b.mid")));
    }

    [Fact]
    public void The_text_form_writes_the_deciphered_text()
    {
        // Chinese characters show that the form named ASCII still carries UTF-8 text unchanged,
        // line breaks included.
        var text = "第一行\nsecond line\n";
        var source = Write("notes.txt", System.Text.Encoding.UTF8.GetBytes(text));
        DesFile.EncryptFileByASCII(source, PathOf("notes.des"), Key);
        DesFile.DecryptFileByASCII(PathOf("notes.des"), PathOf("notes.out"), Key);
        Assert.Equal(text, File.ReadAllText(PathOf("notes.out")));
    }
}
