namespace Ulvra.Game;

/// <summary>How often <see cref="BaseOffsetHandler"/> corrects the agent's height.</summary>
public enum Frequency
{
    High = 0,
    Normal = 1,
    Low = 2,
}
