namespace Ulvra.Platform;

/// <summary>One line of an automation script.</summary>
public sealed class ScriptLine
{
    public int Number;
    public string Text;
    public string[] Words;
}
