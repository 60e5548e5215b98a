using Airtime.Game.Play.Level;
using Airtime.Platform.Engine;
using Airtime.Platform.Rendering;

namespace Airtime.Game.Play.Runs;

/// <summary>
/// A ghost: a see-through copy of a car that drives a recorded run's pose track (the best's, the author's) alongside
/// the player, tinted by where its run comes from.
/// </summary>
/// <remarks>
/// It is only meshes: no rigid body, no collider and no player tag, so the physics world never sees it and no zone,
/// checkpoint or pickup can fire for it. Its clock is the run's fixed steps, so slow motion slows it with the car.
/// </remarks>
public sealed class GhostCar : Component
{
    /// <summary>The best run's ghost tint (each source has its own, <see cref="GhostSource.Tint"/>).</summary>
    public static readonly Color Tint = GhostChoice.BestGhost.Tint;

    /// <summary>The car template's children from here on are its body and wheels; the ones before are markers and effects.</summary>
    private const int FirstBodyChild = 5;

    public RunRecording Run = null!;
    public RunTape Tape = null!;
    public GhostSource Source = GhostChoice.BestGhost;

    /// <summary>Puts a ghost of <paramref name="run"/> in the running scene, built from the car it was driven with.</summary>
    public static GhostCar Spawn(Levelmanager lm, RunTape tape, RunRecording run, GhostSource? source = null)
    {
        source ??= GhostChoice.BestGhost;
        var scene = lm.Object.Scene!;
        var root = scene.CreateObject("Ghost");
        if (lm.MyCars.Count > 0)
        {
            var template = lm.MyCars[Math.Clamp(run.Vehicle, 0, lm.MyCars.Count - 1)];
            for (int i = FirstBodyChild; i < template.ChildCount; i++)
            {
                CopyLook(scene, template.GetChild(i), root, source.Tint);
            }
        }

        var ghost = root.AddComponent<GhostCar>();
        ghost.Run = run;
        ghost.Tape = tape;
        ghost.Source = source;
        tape.Ghosts.Add(ghost);
        ghost.Place();
        return ghost;
    }

    /// <summary>Steps into the ghost's run it is showing, with the fraction of the step under way.</summary>
    public double GhostStep
    {
        get
        {
            var tape = Tape;
            double between = Clock.StepRemainder / Clock.FixedDeltaTime;

            // Lined up on the car's first step until the controls come up, then on the drive start, so both race from
            // the same moment however the start sequence fell on the frames.
            double since = tape.DriveStartStep >= 0 && Run.DriveStartStep >= 0
                ? tape.Step - tape.DriveStartStep + (Run.DriveStartStep - Run.CarStartStep)
                : tape.Step - Math.Max(0, Run.CarStartStep);
            return Math.Max(0.0, since + between);
        }
    }

    protected override void LateFrame() => Place();

    private void Place()
    {
        var pose = Run.PoseAt(GhostStep);
        Object.SetPositionAndRotation(pose.Position, pose.Rotation);
    }

    private static void CopyLook(Scene scene, SceneObject from, SceneObject parent, Color tint)
    {
        var copy = scene.CreateObject(from.Name, parent);
        copy.SetActive(from.ActiveSelf);
        copy.LocalPosition = from.LocalPosition;
        copy.LocalRotation = from.LocalRotation;
        copy.LocalScale = from.LocalScale;
        var look = from.GetComponent<MeshRenderer>();
        if (look?.Mesh != null)
        {
            var r = copy.AddComponent<MeshRenderer>();
            r.Mesh = look.Mesh;
            var m = look.Material.Copy();
            m.Name = look.Material.Name + "Ghost";
            // Washed towards its source's tint and lit from within in it, so a dark car's ghost still reads against
            // the road and two ghosts tell apart.
            m.Color = Color.Lerp(m.Color, tint, 0.6f).WithAlpha(tint.A);
            m.Emission = new Color(tint.R * 0.28f, tint.G * 0.32f, tint.B * 0.4f);
            r.Material = m;
            r.CastShadows = false;
        }

        for (int i = 0; i < from.ChildCount; i++)
        {
            CopyLook(scene, from.GetChild(i), copy, tint);
        }
    }
}
