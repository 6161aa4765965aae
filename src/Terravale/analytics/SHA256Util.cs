using System.Security.Cryptography;
using System.Text;

namespace Kestrova.Analytics;

/// <summary>SHA-256 digests of texts, as lower-case hexadecimal.</summary>
public static class SHA256Util
{
    /// <summary>The SHA-256 digest of the UTF-8 bytes of <paramref name="value"/>, 64 lower-case hex digits.</summary>
    public static string Hash(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        using var sha = SHA256.Create();
        var digest = sha.ComputeHash(Encoding.UTF8.GetBytes(value));
        return Convert.ToHexStringLower(digest);
    }
}
