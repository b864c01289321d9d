using System.Security.Cryptography;
using System.Text;

namespace DrumPractice.SongServer.Seed;

/// <summary>
/// The cipher the app deciphers song files with: DES in CBC mode with PKCS #7 padding, the 8
/// ASCII bytes of the song-file key serving as key and initialisation vector alike. A weak
/// scheme, kept because the app and its song files speak it; it hides the files, nothing more.
/// </summary>
public static class SongCipher
{
    public static byte[] Encipher(byte[] plain, string key)
    {
        byte[] k = KeyBytes(key);
        using var des = DES.Create();
        des.Key = k;
        return des.EncryptCbc(plain, k, PaddingMode.PKCS7);
    }

    public static byte[] Decipher(byte[] enciphered, string key)
    {
        byte[] k = KeyBytes(key);
        using var des = DES.Create();
        des.Key = k;
        return des.DecryptCbc(enciphered, k, PaddingMode.PKCS7);
    }

    static byte[] KeyBytes(string key)
    {
        if (!DataFolder.IsKey(key)) throw new ArgumentException("the song-file key is 8 printable ASCII characters");
        return Encoding.ASCII.GetBytes(key);
    }
}
