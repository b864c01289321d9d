using System.Security.Cryptography;
using System.Text;
using DrumPractice.App.Framework;

namespace DrumPractice.App.Practice;

/// <summary>Why a song file could not be enciphered or deciphered.</summary>
public enum SongFileFault
{
    MissingFile,
    BadKey,
    TooLarge,
    WrongKeyOrDamaged,
    Unreadable,
    Unwritable,
}

/// <summary>A song file could not be enciphered or deciphered; the message says which file and why.</summary>
public sealed class SongFileException(SongFileFault fault, string message, Exception? inner = null) : Exception(message, inner)
{
    public SongFileFault Fault { get; } = fault;
}

/// <summary>
/// Whole-file DES of the song MIDI files, the scheme the song server enciphers with: DES in CBC
/// mode with PKCS #7 padding, the key's 8 characters serving as key and as IV alike, no header.
/// Every operation works on the whole file in memory and writes only once the whole file has
/// gone through the cipher, so a wrong key or a damaged file never leaves a half-written
/// target, and the in-place forms never truncate their source.
/// </summary>
public static class DesFile
{
    /// <summary>Files above this are no song files; they are refused before being read.</summary>
    public const long MaxFileBytes = 16L * 1024 * 1024;

    public const string MissingFileMessage = "指定的文件路径不存在！";

    /// <summary>The song-file key: the setting <see cref="AppConfig.SongFileKey"/>. Never logged.</summary>
    public static string password => AppConfig.Get(AppConfig.SongFileKey);

    public static void DecryptFileByUnicode(string sourceFile, string destFile, string sKey) =>
        WriteWhole(destFile, Decrypt(ReadSource(sourceFile), sKey, sourceFile));

    public static void DecryptFileByUnicode(string sourceFile, string sKey) =>
        ReplaceWhole(sourceFile, Decrypt(ReadSource(sourceFile), sKey, sourceFile));

    public static void EncryptFileByUnicode(string sourceFile, string destFile, string sKey) =>
        WriteWhole(destFile, Encrypt(ReadSource(sourceFile), sKey));

    public static void EncryptFileByUnicode(string sourceFile, string sKey) =>
        ReplaceWhole(sourceFile, Encrypt(ReadSource(sourceFile), sKey));

    public static void EncryptFileByASCII(string sInputFilename, string sOutputFilename, string sKey) =>
        EncryptFileByUnicode(sInputFilename, sOutputFilename, sKey);

    /// <summary>
    /// Deciphers a text file and writes the plain text. The enciphered source is read as bytes:
    /// read as text, its bytes would not survive the decoding.
    /// </summary>
    public static void DecryptFileByASCII(string sInputFilename, string sOutputFilename, string sKey)
    {
        var plain = Decrypt(ReadSource(sInputFilename), sKey, sInputFilename);
        WriteWhole(sOutputFilename, Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(plain)));
    }

    /// <summary>A fresh key: 8 random printable ASCII characters, fit for <see cref="password"/>.</summary>
    public static string GenerateKey() =>
        RandomNumberGenerator.GetString("!#$%&()*+,-./0123456789:;<=>?@ABCDEFGHIJKLMNOPQRSTUVWXYZ[]^_abcdefghijklmnopqrstuvwxyz{|}~", 8);

    /// <summary>Moves the first file to the second: the first is deleted only once the copy is complete.</summary>
    public static void CopyFile(string filepath1, string filepath2)
    {
        if (!File.Exists(filepath1))
            throw new SongFileException(SongFileFault.MissingFile, MissingFileMessage + Path.GetFileName(filepath1));
        File.Copy(filepath1, filepath2, overwrite: true);
        if (new FileInfo(filepath2).Length != new FileInfo(filepath1).Length)
            throw new SongFileException(SongFileFault.Unwritable, $"{filepath2}: the copy of {filepath1} is incomplete");
        File.Delete(filepath1);
    }

    /// <summary>The 8 key bytes; any other key is refused with a message saying where the key is set.</summary>
    public static byte[] KeyBytes(string? sKey)
    {
        if (string.IsNullOrEmpty(sKey))
            throw new SongFileException(SongFileFault.BadKey,
                $"No song-file key is set: put the 8-character key as \"{AppConfig.SongFileKey}\" in {AppConfig.FileName}.");
        if (sKey.Length != 8 || sKey.Any(c => c < 0x20 || c > 0x7E))
            throw new SongFileException(SongFileFault.BadKey,
                $"The song-file key must be 8 ASCII characters: check \"{AppConfig.SongFileKey}\" in {AppConfig.FileName}.");
        return Encoding.ASCII.GetBytes(sKey);
    }

    /// <summary>Deciphers a whole enciphered file held in memory.</summary>
    public static byte[] Decrypt(byte[] data, string sKey, string name = "")
    {
        using var des = Cipher(sKey);
        try
        {
            return des.DecryptCbc(data, des.IV, PaddingMode.PKCS7);
        }
        catch (CryptographicException e)
        {
            throw WrongKeyOrDamaged(name, e);
        }
    }

    public static byte[] Encrypt(byte[] data, string sKey)
    {
        using var des = Cipher(sKey);
        return des.EncryptCbc(data, des.IV, PaddingMode.PKCS7);
    }

    internal static SongFileException WrongKeyOrDamaged(string name, Exception? inner = null) =>
        new(SongFileFault.WrongKeyOrDamaged, $"{Path.GetFileName(name)}: wrong key or damaged file", inner);

    static DES Cipher(string sKey)
    {
        var key = KeyBytes(sKey);
        var des = DES.Create();
        des.Mode = CipherMode.CBC;
        des.Padding = PaddingMode.PKCS7;
        // A song key may be one that DES calls weak; the server enciphers with it all the same.
        des.Key = key;
        des.IV = key;
        return des;
    }

    /// <summary>Reads a whole source file, refusing a missing one and one too large to be a song file.</summary>
    public static byte[] ReadSource(string sourceFile) => ReadSource(sourceFile, MaxFileBytes);

    /// <summary>Reads a whole file, refusing a missing one and one above <paramref name="maxBytes"/>.</summary>
    public static byte[] ReadSource(string sourceFile, long maxBytes)
    {
        if (!File.Exists(sourceFile))
            throw new SongFileException(SongFileFault.MissingFile, MissingFileMessage + Path.GetFileName(sourceFile));
        try
        {
            using var stream = new FileStream(sourceFile, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (stream.Length > maxBytes)
                throw new SongFileException(SongFileFault.TooLarge,
                    $"{Path.GetFileName(sourceFile)} is {stream.Length} bytes, more than such a file can be ({maxBytes} bytes)");
            var data = new byte[stream.Length];
            stream.ReadExactly(data);
            return data;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SongFileException(SongFileFault.Unreadable, $"{Path.GetFileName(sourceFile)} could not be read: {e.Message}", e);
        }
    }

    /// <summary>Creates or truncates the target and writes it, readable by the owner only.</summary>
    static void WriteWhole(string destFile, byte[] data)
    {
        try
        {
            using var stream = new FileStream(destFile, OwnerOnly(FileMode.Create));
            stream.Write(data);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SongFileException(SongFileFault.Unwritable, $"{destFile} could not be written: {e.Message}", e);
        }
    }

    /// <summary>Options to write a file that, when made, only its owner can read and write.</summary>
    internal static FileStreamOptions OwnerOnly(FileMode mode)
    {
        var options = new FileStreamOptions { Mode = mode, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        return options;
    }

    /// <summary>Writes beside the file and renames over it, so the old content stays whole until the new is.</summary>
    static void ReplaceWhole(string file, byte[] data)
    {
        var temporary = file + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            WriteWhole(temporary, data);
            File.Move(temporary, file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SongFileException(SongFileFault.Unwritable, $"{file} could not be replaced: {e.Message}", e);
        }
        finally
        {
            if (File.Exists(temporary)) File.Delete(temporary);
        }
    }
}
