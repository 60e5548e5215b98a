using Airtime.Game.Data;
using Airtime.Platform.Engine;
using Airtime.Platform.Rendering;

namespace Airtime.Game.FrontEnd;

/// <summary>Keeps the menu background's road going: a piece ahead on every "RoadMove", the one left behind removed on "EndRoad".</summary>
/// <remarks>Its object carries a trigger volume that travels with the stunt car; the road only changes while that object is tagged "Main".</remarks>
public sealed class LiveStuntManager : Component
{
    public const string RoadMoveTag = "RoadMove";
    public const string EndRoadTag = "EndRoad";
    public const string MainTag = "Main";

    private static readonly LaunchSlot<LiveStuntManager> Slot = new();

    /// <summary>The enabled background, through which the stunt cameras reach it.</summary>
    public static LiveStuntManager? ins
    {
        get => Slot.Value;
        set => Slot.Value = value;
    }

    public SceneObject? startpos;
    public SceneObject? Roadchunkpos;
    public SceneObject? ChunkRaod;
    public List<SkyMaterial> Skies = new();
    public int skynum;

    protected override void Shown() => ins = this;

    protected override void Started() => PlaceAt(startpos);

    /// <summary>Starts the road again at the start point (after the garage cleared it).</summary>
    public void againcontinue() => PlaceAt(startpos);

    protected override void TriggerEntered(SceneObject other)
    {
        if (other.Tag == RoadMoveTag && Object.Tag == MainTag)
        {
            PlaceAt(Roadchunkpos);
        }

        if (other.Tag == EndRoadTag && Object.Tag == MainTag && other.Parent != null)
        {
            Destroy(other.Parent);
        }
    }

    /// <summary>Shows the next sky; after the last it stays on the third.</summary>
    public void setsky()
    {
        if (skynum == 3)
        {
            skynum = 2;
        }

        if (skynum >= 0 && skynum < Skies.Count && Object.Scene != null)
        {
            Object.Scene.Sky = Skies[skynum];
        }

        skynum++;
    }

    private void PlaceAt(SceneObject? point)
    {
        if (ChunkRaod == null || point == null)
        {
            return;
        }

        Instantiate(ChunkRaod, point.Position, point.Rotation);
    }
}
