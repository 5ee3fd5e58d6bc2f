/*
 * Formats numbers the same under any system locale, so 1.5f gives "1.5", not "1,5".
 */
using System.Globalization;

namespace Ulvra.Platform;

/// <summary>Invariant-culture number text.</summary>
public static class Invariant
{
    public static string Num(float f) => f.ToString(CultureInfo.InvariantCulture);
    public static string Num(double f) => f.ToString(CultureInfo.InvariantCulture);
}
