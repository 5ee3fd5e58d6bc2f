/*
 * Reads one code point from UTF-16 text, joining surrogate pairs.
 */
namespace Ulvra.Desktop;

internal static class CharExtensions
{
    public static int ConvertToUtf32IfPossible(string s, int i, out bool pair)
    {
        pair = char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]);
        // An unpaired surrogate returns as its raw value.
        return pair ? char.ConvertToUtf32(s[i], s[i + 1]) : s[i];
    }
}
