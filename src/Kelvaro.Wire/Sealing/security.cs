using System.Security.Cryptography;
using System.Text;

#pragma warning disable CS8981 // the digest helper keeps the lower-case name peers know it by

namespace Kelvaro.Wire.Sealing;

/// <summary>Digest helper of the wire.</summary>
public static class security
{
    /// <summary>MD5 of the UTF-8 bytes of a text, as 32 lower-case hexadecimal digits.</summary>
    public static string Md5(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));
}
