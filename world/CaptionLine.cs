namespace Ulvra.Game;

/// <summary>One captioned sound: the clip, the words shown for it, and whether they say where it came from.</summary>
public sealed class CaptionLine
{
    public string clip;
    /// <summary>What is heard, without brackets ("footsteps", "a door opens").</summary>
    public string text;
    public bool direction = true;
    /// <summary>Loudness at the listener below which this sound goes uncaptioned; 0 takes the captions'
    /// own. A room's steady bed is written out only where it is plainly heard, so the beds of the rooms
    /// around do not crowd out her steps.</summary>
    public float audible;
    /// <summary>A room's steady bed (the clock, the wind, the boiler): when the lines are full its line
    /// gives way to any other, and never pushes one out.</summary>
    public bool bed;
}
