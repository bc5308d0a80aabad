using System.Security.Cryptography;
using System.Text;

namespace Kelvaro.Wire.Sealing;

/// <summary>Digest helper of the wire.</summary>
public static class TextDigest
{
    /// <summary>MD5 of the UTF-8 bytes of a text, as 32 lower-case hexadecimal digits.</summary>
    public static string Md5(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));
}
