/*
 * Plays one of three camera fly-overs, picked at random when the component starts. The three
 * public routines only pass their own list to FlyOver, which steps through the shots and the level
 * manager's countdown discs together. The flag once links the routine to Frame: while it is false,
 * Frame drifts this object along negative Z.
 */
using System.Collections;
using System.Numerics;
using Airtime.Game.Play.Level;
using Airtime.Platform.Engine;
using Airtime.Platform.Rendering;

#pragma warning disable CS8981 // the game's own lower-case name

namespace Airtime.Game.Play.Stunts;

/// <summary>The fly-over at the level start: one of three shot lists, three 2 s shots under the 3-2-1 countdown.</summary>
/// <remarks>
/// A list holds five items: the view before the fly-over, three shots, and the view for driving.
/// The component's own object drifts forward until the first shot.
/// </remarks>
public sealed class tranlatecamera : Component
{
    public float speed;
    public SceneObject[] camera1 = Array.Empty<SceneObject>();
    public SceneObject[] camera2 = Array.Empty<SceneObject>();
    public SceneObject[] camera3 = Array.Empty<SceneObject>();
    public int value;
    public bool once;

    protected override void Started()
    {
        value = Random.Range(0, 3);
        switch (value)
        {
            case 0:
                StartRoutine(nameof(Offnow), Offnow());
                break;
            case 1:
                StartRoutine(nameof(Offnow2), Offnow2());
                break;
            default:
                StartRoutine(nameof(Offnow3), Offnow3());
                break;
        }
    }

    protected override void Frame()
    {
        if (!once)
        {
            Object.Translate(-Vector3.UnitZ * (speed * Clock.DeltaTime));
        }
    }

    public IEnumerator Offnow() => FlyOver(camera1);

    public IEnumerator Offnow2() => FlyOver(camera2);

    public IEnumerator Offnow3() => FlyOver(camera3);

    private IEnumerator FlyOver(SceneObject[] shots)
    {
        // Runs on the routine's first step, so Levelmanager.instance must be set by then and its
        // Countdown must hold four discs, filled by GameplayHud. The waits add up to 6.1 s: shots
        // change at 0.1, 2.1 and 4.1, and GO with the driving view comes at 6.1.
        var countdown = Levelmanager.instance!.Countdown;

        yield return new WaitSeconds(0.1f);
        once = true;
        SetCamera(shots[0], false);
        shots[1].SetActive(true);
        countdown[0].SetActive(true);

        yield return new WaitSeconds(2f);
        shots[1].SetActive(false);
        shots[2].SetActive(true);
        countdown[0].SetActive(false);
        countdown[1].SetActive(true);

        yield return new WaitSeconds(2f);
        shots[2].SetActive(false);
        shots[3].SetActive(true);
        countdown[1].SetActive(false);
        countdown[2].SetActive(true);

        yield return new WaitSeconds(2f);
        shots[3].SetActive(false);
        shots[1].SetActive(false);
        countdown[2].SetActive(false);
        countdown[3].SetActive(true);
        SetCamera(shots[4], true);
    }

    /// <summary>
    /// Switches just the Camera component and leaves the object active, unlike the shots, which are
    /// switched as whole objects. An object without a Camera is skipped.
    /// </summary>
    private static void SetCamera(SceneObject obj, bool on)
    {
        var cam = obj.GetComponent<Camera>();
        if (cam != null)
        {
            cam.Enabled = on;
        }
    }
}
