
namespace Kelvaro.Client.Online;

public static class Digest
{
    /// <summary>MD5 of the UTF-8 bytes of the text, as 32 lower-case hexadecimal digits.</summary>
    public static string Md5(string text) => Kelvaro.Wire.Sealing.TextDigest.Md5(text);
}
