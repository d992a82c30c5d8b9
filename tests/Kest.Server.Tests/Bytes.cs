using System.Text;

namespace Openfield.Kest.Server.Tests;

internal static class Bytes
{
    /// <summary>Bytes that differ for every seed, so a mixed-up file shows.</summary>
    public static byte[] Of(int seed, int length = 300)
    {
        var data = new byte[length];
        new Random(seed).NextBytes(data);
        return data;
    }

    public static byte[] Text(string text)
    {
        return Encoding.UTF8.GetBytes(text);
    }
}
