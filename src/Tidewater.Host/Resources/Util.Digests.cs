using System.Security.Cryptography;
using System.Text;

namespace Tidewater.Host.Resources;

public static partial class Util
{
    /// <summary>The MD5 digest of the UTF-8 bytes of <paramref name="source"/>, as 32 lower-case hex digits.</summary>
    public static string md5(string? source) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(source ?? string.Empty)));

    /// <summary>The MD5 digest of a file's bytes, as 32 lower-case hex digits. Any failure raises "md5file() fail, error:" + the reason.</summary>
    public static string md5file(string file)
    {
        try
        {
            using var stream = File.OpenRead(file);
            return Convert.ToHexStringLower(MD5.HashData(stream));
        }
        catch (Exception e)
        {
            throw new IOException("md5file() fail, error:" + e.Message, e);
        }
    }

    /// <summary>Each UTF-8 byte of <paramref name="str"/> as "%" and upper-case hex without a leading zero.</summary>
    public static string ConvertToUtf8Str(string? str)
    {
        var bytes = Encoding.UTF8.GetBytes(str ?? string.Empty);
        var sb = new StringBuilder(bytes.Length * 3);
        foreach (var b in bytes)
            sb.Append('%').Append(b.ToString("X", System.Globalization.CultureInfo.InvariantCulture));
        return sb.ToString();
    }
}
