using System.Security.Cryptography;
using System.Text;

namespace DrumPractice.App.Library;

/// <summary>The 32 lowercase hex digits of the MD5 of a text's UTF-8 bytes: the form the server checks passwords in.</summary>
public static class Md5
{
    /// <param name="code">Unused; callers pass 0.</param>
    public static string md5(string str, int code) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(str)));
}
