using Airtime.Platform.Engine;

namespace Airtime.Game.FrontEnd;

/// <summary>Marks the gift panel; no behaviour.</summary>
public sealed class Giftpanel : Component
{
}
