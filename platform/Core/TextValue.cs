using System.Globalization;
using System.Numerics;

namespace Ulvra.Platform;

/// <summary>
/// The one way from text to a value, shared by scene files (names of enums, colours), button
/// bindings and automation scripts, so "12", "0.5", "true", "Spot", "#ff8800" or "1, 2, 3" mean
/// the same wherever they are written. Numbers are read in the invariant culture.
/// </summary>
public static class TextValue
{
    /// <summary>Whether text can stand for a value of the type.</summary>
    public static bool Handles(Type t)
        => t == typeof(string) || t == typeof(bool) || t == typeof(int) || t == typeof(long) || t == typeof(float) || t == typeof(double)
           || t.IsEnum || t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(Color);

    /// <summary>What a value of the type looks like, for messages: "a whole number", "true or false"...</summary>
    public static string Describe(Type t)
    {
        if (t == typeof(int) || t == typeof(long)) return "a whole number";
        if (t == typeof(float) || t == typeof(double)) return "a number";
        if (t == typeof(bool)) return "true or false";
        if (t.IsEnum) return "one of " + string.Join(", ", Enum.GetNames(t));
        if (t == typeof(Vector2)) return "x, y";
        if (t == typeof(Vector3)) return "x, y, z";
        if (t == typeof(Vector4)) return "x, y, z, w";
        if (t == typeof(Color)) return "a colour (#rrggbb or r, g, b, a)";
        return t == typeof(string) ? "text" : $"a {t.Name}";
    }

    /// <summary>Reads text as a value of the type; false (and the value left null) when it is not one.</summary>
    public static bool TryParse(string text, Type t, out object value)
    {
        value = null;
        if (text == null) return false;
        var inv = CultureInfo.InvariantCulture;
        if (t == typeof(string)) { value = text; return true; }
        if (t == typeof(bool)) { if (!bool.TryParse(text, out var b)) return false; value = b; return true; }
        if (t == typeof(int)) { if (!int.TryParse(text, NumberStyles.Integer, inv, out var i)) return false; value = i; return true; }
        if (t == typeof(long)) { if (!long.TryParse(text, NumberStyles.Integer, inv, out var l)) return false; value = l; return true; }
        if (t == typeof(float)) { if (!float.TryParse(text, NumberStyles.Float, inv, out var f)) return false; value = f; return true; }
        if (t == typeof(double)) { if (!double.TryParse(text, NumberStyles.Float, inv, out var d)) return false; value = d; return true; }
        if (t.IsEnum) { if (!Enum.TryParse(t, text, false, out var e)) return false; value = e; return true; }
        if (t == typeof(Color))
        {
            if (text.StartsWith('#')) { if (!Color.TryParseHex(text, out var hex)) return false; value = hex; return true; }
            if (!TryFloats(text, out var c) || c.Length is not (3 or 4)) return false;
            value = new Color(c[0], c[1], c[2], c.Length == 4 ? c[3] : 1f);
            return true;
        }
        if (t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4))
        {
            int n = t == typeof(Vector2) ? 2 : t == typeof(Vector3) ? 3 : 4;
            if (!TryFloats(text, out var v) || v.Length != n) return false;
            value = n == 2 ? new Vector2(v[0], v[1]) : n == 3 ? new Vector3(v[0], v[1], v[2]) : new Vector4(v[0], v[1], v[2], v[3]);
            return true;
        }
        return false;
    }

    /// <summary>Numbers separated by commas, optionally in brackets: "1, 2, 3", "(1,2,3)", "[1, 2, 3]".</summary>
    static bool TryFloats(string text, out float[] values)
    {
        var parts = text.Trim().Trim('(', ')', '[', ']').Split(',');
        values = new float[parts.Length];
        for (int i = 0; i < parts.Length; i++)
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out values[i])) return false;
        return true;
    }
}
