/*
 * Supplies image bytes to tests, decoded from Base64 into a new array on each call.
 */
namespace Integration.Tests.Publisher;

/// <summary>A real 1x1 PNG image.</summary>
internal static class TestPngFile
{
    public static byte[] Make() =>
        Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mNk+M9QDwADhgGAWjR9awAAAABJRU5ErkJggg==");
}
