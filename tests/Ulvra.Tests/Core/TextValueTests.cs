/*
 * Holds `TextValue.TryParse` to two tables: texts that must give one exact typed value, and texts
 * that must be refused. The accepted table runs under a culture that writes decimals with a comma,
 * so a parser leaning on the thread's culture fails it. The refused rows pair each text with the
 * type that makes it wrong, as "1.5" is for an int.
 */
using System.Globalization;

namespace Ulvra.Tests.Core;

/// <summary>The one reading of text as a value, shared by scene files, bindings and scripts.</summary>
public class TextValueTests
{
    public static TheoryData<string, Type, object> Readable => new()
    {
        { "12", typeof(int), 12 },
        { "-3", typeof(long), -3L },
        { "0.5", typeof(float), 0.5f },
        { "1e3", typeof(double), 1000.0 },
        { "True", typeof(bool), true },
        { "Spot", typeof(LightKind), LightKind.Spot },
        { "(1, 2.5, -3)", typeof(Vector3), new Vector3(1, 2.5f, -3) },
        { "1,2", typeof(Vector2), new Vector2(1, 2) },
        { "#ff0000", typeof(Color), new Color(1, 0, 0) },
        { "0, 1, 0, 0.5", typeof(Color), new Color(0, 1, 0, 0.5f) },
        { "cellar door", typeof(string), "cellar door" },
    };

    [Theory]
    [MemberData(nameof(Readable))]
    public void TextReadsAsTheSameValueInAnyCulture(string text, Type type, object expected)
    {
        // The culture belongs to the running thread, so it is put back in `finally`; otherwise a
        // failed assert would leave German formatting for whatever runs there next.
        var before = CultureInfo.CurrentCulture;
        try
        {
            // A decimal comma culture must not turn "0.5" into 5 or "1,2" into one number.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Assert.True(TextValue.TryParse(text, type, out var value));
            Assert.Equal(expected, value);
        }
        finally { CultureInfo.CurrentCulture = before; }
    }

    [Theory]
    [InlineData("twelve", typeof(int))]
    [InlineData("1.5", typeof(int))]
    [InlineData("yes", typeof(bool))]
    [InlineData("Spotlight", typeof(LightKind))]
    [InlineData("1, 2", typeof(Vector3))]
    [InlineData("#ff00", typeof(Color))]
    [InlineData("3", typeof(SceneObject))]
    public void TextThatIsNotAValueOfTheTypeIsRefused(string text, Type type)
    {
        Assert.False(TextValue.TryParse(text, type, out var value));
        // A refusal also leaves null in the out value, so a refused int never shows up as a boxed
        // 0.
        Assert.Null(value);
    }
}
