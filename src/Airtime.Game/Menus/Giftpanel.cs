using Airtime.Platform.Engine;

namespace Airtime.Game.Menus;

/// <summary>Marks the gift panel; no behaviour.</summary>
public sealed class Giftpanel : Component
{
}
