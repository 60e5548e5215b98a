/*
 * Trigger volumes set checker and swap the camera's behaviours; while checker is set, Frame moves
 * the camera according to switcher. Phase 0 alone starts the timer chain Onesec, Onesec1, Onesec2,
 * which takes switcher to 1, 2 and 3. The value of switcher outlives a stunt, so the end volume
 * decides the phase in which the next one opens.
 */
using System.Collections;
using System.Globalization;
using Airtime.Platform.Cameras;
using Airtime.Platform.Engine;

namespace Airtime.Game.Stunts;

/// <summary>
/// Between a "start_stunt" and an "End_stunt" volume, takes the car camera off its chase behaviour and flies it through
/// up to three stunt points in timed phases, always looking at the car; each stunt starts one phase further on.
/// </summary>
public sealed class player_Car : Component
{
    public const string StartStuntTag = "start_stunt";
    public const string EndStuntTag = "End_stunt";

    public SceneObject? Player_Car_Camera;
    public SceneObject? stunt_point_One;
    public SceneObject? Stunt_Point_Two;
    public SceneObject? Stunt_Point_Three;

    /// <summary>The phase: 0, 1 and 2 fly the camera to their point, 3 leaves it to the follow behaviour.</summary>
    public int switcher;

    /// <summary>A stunt is running.</summary>
    public bool checker;

    protected override void Frame()
    {
        if (!checker)
        {
            return;
        }

        switch (switcher)
        {
            case 0:
                Glide(stunt_point_One);
                Log.Info("0");
                Clock.TimeScale = 0.3f;
                StartRoutine(nameof(Onesec), Onesec());
                break;
            // Starts no timer, so a stunt that opens here stays in this phase until the end
            // volume, unless a chain begun in phase 0 is still running.
            case 1:
                Glide(Stunt_Point_Two);
                Clock.TimeScale = 1f;
                Log.Info("1");
                break;
            case 2:
                Glide(Stunt_Point_Three);
                Log.Info("2");
                break;
        }
    }

    protected override void TriggerEntered(SceneObject other)
    {
        if (other.Tag == StartStuntTag)
        {
            SetCameraBehaviour(chase: false);
            checker = true;
            Clock.TimeScale = 0.3f;
        }
        else if (other.Tag == EndStuntTag)
        {
            Log.Info("End Stunt");
            SetCameraBehaviour(chase: true);
            checker = false;
            // Wraps into 0 to 2: ending in phase 3 gives (3 + 1) % 3 = 1, while ending in phase 2
            // gives 0, which runs the timed chain again.
            switcher = (switcher + 1) % 3;
            Clock.TimeScale = 1f;
        }
    }

    public void changeCameraPosition() => Log.Info("value" + switcher.ToString(CultureInfo.InvariantCulture));

    private IEnumerator Onesec()
    {
        yield return new WaitSeconds(0.3f);
        switcher = 1;
        StartRoutine(nameof(Onesec1), Onesec1());
    }

    private IEnumerator Onesec1()
    {
        yield return new WaitSeconds(0.6f);
        switcher = 2;
        StartRoutine(nameof(Onesec2), Onesec2());
    }

    private IEnumerator Onesec2()
    {
        yield return new WaitSeconds(0.6f);
        switcher = 3;
    }

    private void Glide(SceneObject? point)
    {
        var cam = Player_Car_Camera;
        if (cam == null || point == null)
        {
            return;
        }

        // A share of the remaining distance, not a fixed step: a 0.02 s frame gives 0.14. The
        // clamp caps it at 1 from 1/7 s up, so a long frame lands on the point without
        // overshooting.
        float k = Math.Clamp(7f * Clock.DeltaTime, 0f, 1f);
        cam.Position = System.Numerics.Vector3.Lerp(cam.Position, point.Position, k);
        cam.Rotation = System.Numerics.Quaternion.Normalize(System.Numerics.Quaternion.Lerp(cam.Rotation, point.Rotation, k));
        cam.LookAt(Object.Position);
    }

    /// <summary>
    /// Switches the two behaviours in opposition so that they do not both steer the camera; either
    /// one may be absent.
    /// </summary>
    private void SetCameraBehaviour(bool chase)
    {
        if (Player_Car_Camera == null)
        {
            return;
        }

        var chaseCam = Player_Car_Camera.GetComponent<VehicleCamera>();
        if (chaseCam != null)
        {
            chaseCam.Enabled = chase;
        }

        var follow = Player_Car_Camera.GetComponent<SmoothFollow>();
        if (follow != null)
        {
            follow.Enabled = !chase;
        }
    }
}
