using System.Text;

namespace Kestrane.Utility;

/// <summary>MD5 digests as 32 lowercase hexadecimal digits (content hashes and patch identifiers, not security).</summary>
public static class CryptographyUtility
{
    public static string MD5(string text) => MD5(Encoding.UTF8.GetBytes(text ?? string.Empty));

    public static string MD5(byte[] bytes) => Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bytes));
}
