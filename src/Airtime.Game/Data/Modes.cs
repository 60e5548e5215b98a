
namespace Airtime.Game.Data;

/// <summary>The four worlds the player can drive in, as saved under <see cref="SaveKeys.Mode"/>.</summary>
public static class Modes
{
    public const int Sunny = 0;
    public const int Snow = 1;
    public const int Night = 2;
    public const int Desert = 3;

    public static bool IsValid(int mode) => mode is >= Sunny and <= Desert;
}
