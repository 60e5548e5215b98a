
namespace Airtime.Game.Play.Level;

/// <summary>Object tags the track and the car carry.</summary>
public static class Tags
{
    public const string Player = "Player";
    public const string Stars = "Stars";
    public const string MiddleStunt = "MiddleStunt";
    public const string Slop = "Slop";
    public const string SlopEnd = "SlopEnd";
    public const string Finishing = "Finishing";
}
