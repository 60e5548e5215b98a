using Airtime.Game.Data;
using Airtime.Platform.Engine;
using Airtime.Platform.Rendering;

namespace Airtime.Game.Builders.Cars;

/// <summary>Turns the car's lamps on after dark: glowing head and tail lamps and beams on the road ahead.</summary>
public sealed class CarLights : Component
{
    public bool Lit;

    /// <summary>The head lamps, tail lamps and beams the car was built with (a copied car's own).</summary>
    public MeshRenderer? Heads;
    public MeshRenderer? Tails;
    public SceneObject? Beams;

    protected override void Started()
    {
        Lit = GameState.Mode(Store) == Modes.Night;
        if (!Lit)
        {
            return;
        }

        if (Heads != null)
        {
            Heads.Material = CarBuilder.LampsLit;
        }

        if (Tails != null)
        {
            Tails.Material = CarBuilder.TailLampsLit;
        }

        Beams?.SetActive(true);
    }
}
