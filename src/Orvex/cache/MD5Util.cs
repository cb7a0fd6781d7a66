using System.Security.Cryptography;
using System.Text;

namespace Orvex;

/// <summary>MD5 digests as names. Stateless; any thread.</summary>
public static class MD5Util
{
    /// <summary>The MD5 digest of the text's UTF-8 bytes as 32 lowercase hexadecimal digits.</summary>
    public static string EncryptString(string text) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));
}
