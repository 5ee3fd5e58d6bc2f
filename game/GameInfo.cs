namespace Ulvra.Game;

/// <summary>Lets the program find the game's component assembly.</summary>
public static class GameInfo
{
    public static System.Reflection.Assembly Assembly => typeof(GameInfo).Assembly;
}
