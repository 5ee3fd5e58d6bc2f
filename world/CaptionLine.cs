namespace Ulvra.Game;

/// <summary>One captioned sound: the clip, the words shown for it, and whether they say where it came from.</summary>
public sealed class CaptionLine
{
    public string clip;
    /// <summary>What is heard, without brackets ("footsteps", "a door opens").</summary>
    public string text;
    public bool direction = true;
}
