using System.Security.Cryptography;
using System.Text;

namespace Hookline.Engine;

public static class Hashing
{
    /// <summary>SHA-256 of the UTF-8 bytes of <paramref name="text"/> as 64 lowercase hex digits.</summary>
    public static string Sha256Hex(string text) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text ?? string.Empty)));
}
