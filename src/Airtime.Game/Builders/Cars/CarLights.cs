using Airtime.Game.Data;
using Airtime.Platform.Engine;
using Airtime.Platform.Rendering;

namespace Airtime.Game.Builders.Cars;

/// <summary>Turns the car's lamps on after dark: glowing head and tail lamps and beams on the road ahead.</summary>
public sealed class CarLights : Component
{
    public bool Lit;

    protected override void Started()
    {
        Lit = GameState.Mode(Store) == Modes.Night;
        if (!Lit)
        {
            return;
        }

        var body = Object.FindChild("Body");
        if (body?.FindChild("Lamps")?.GetComponent<MeshRenderer>() is { } heads)
        {
            heads.Material = CarBuilder.LampsLit;
        }

        if (body?.FindChild("TailLamps")?.GetComponent<MeshRenderer>() is { } tails)
        {
            tails.Material = CarBuilder.TailLampsLit;
        }

        body?.FindChild("Beams")?.SetActive(true);
    }
}
