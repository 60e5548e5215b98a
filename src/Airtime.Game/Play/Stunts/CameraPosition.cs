using System.Collections;
using Airtime.Game.Data;
using Airtime.Game.Play.Level;
using Airtime.Game.Play.Runs;
using Airtime.Platform.Cameras;
using Airtime.Platform.Engine;
using Airtime.Platform.Rendering;

namespace Airtime.Game.Play.Stunts;

/// <summary>A stunt or finish zone on the track; its own tag says which.</summary>
/// <remarks>
/// "MiddleStunt": slow motion and the chasing stunt camera while the car is inside. "Finishing": the finish drift,
/// the finish camera and messages, and the level's success 8 s later. "Slop"/"SlopEnd": tyre-grip assist on/off.
/// </remarks>
public sealed class CameraPosition : Component
{
    public const float StuntTimeScale = 0.2f;

    /// <summary>A stunt or finish zone is in force; lives for the whole launch.</summary>
    public static bool Stunt
    {
        get => LaunchState.Current.Stunt;
        set => LaunchState.Current.Stunt = value;
    }

    /// <summary>Which car child the stunt camera chases next (0 or 1); lives for the whole launch.</summary>
    public static int value
    {
        get => LaunchState.Current.StuntChasePoint;
        set => LaunchState.Current.StuntChasePoint = value;
    }

    public SceneObject? Finishcam;

    protected override void TriggerEntered(SceneObject other)
    {
        if (other.Tag != Tags.Player)
        {
            return;
        }

        if (Object.Tag == Tags.MiddleStunt)
        {
            EnterStunt();
        }

        if (Object.Tag == Tags.Finishing)
        {
            EnterFinish();
        }

        if (Object.Tag == Tags.Slop)
        {
            SetGrip(true);
        }

        if (Object.Tag == Tags.SlopEnd)
        {
            SetGrip(false);
        }
    }

    protected override void TriggerExited(SceneObject other)
    {
        if (other.Tag != Tags.Player || Object.Tag != Tags.MiddleStunt)
        {
            return;
        }

        var level = Levelmanager.instance;
        if (level == null)
        {
            return;
        }

        Stunt = false;
        Clock.TimeScale = 1f;
        SetCarCamera(level, true);
        level.Maincam.SetActive(false);
        SetGrip(true);
        if (level.clipsounds.Count > 0)
        {
            level.shortsounds.Clip = level.clipsounds[0];
            level.shortsounds.Play();
        }

        if (level.MainPlayer != null)
        {
            CarParts.ClearConstraints(level.MainPlayer);
        }

        Invoke(nameof(GripOff), 2f);
    }

    /// <summary>Despite the name, switches the assist back on; scheduled after a stunt.</summary>
    public void GripOff() => SetGrip(true);

    public void NowComplete()
    {
        StartRoutine(nameof(CompleMe), CompleMe());
    }

    public IEnumerator CompleMe()
    {
        yield return new WaitSeconds(8f);
        Levelmanager.instance?.Success();
    }

    public void BackToNormal()
    {
        var level = Levelmanager.instance;
        if (level == null)
        {
            return;
        }

        Stunt = false;
        level.NosClose();
        level.Maincam.SetActive(true);
        var car = level.MainPlayer;
        if (car != null && value < car.ChildCount)
        {
            car.GetChild(value).SetActive(false);
        }

        SetGrip(true);
        Invoke(nameof(GripOff), 2f);
        Clock.TimeScale = 1f;
    }

    private void EnterStunt()
    {
        var level = Levelmanager.instance;
        var car = level?.MainPlayer;
        if (level == null || car == null)
        {
            return;
        }

        SetCarCamera(level, false);
        level.Maincam.SetActive(true);
        SetGrip(false);
        CarParts.FreezeRotation(car);
        Stunt = true;
        if (value == 2)
        {
            value = 0;
        }

        if (value is 0 or 1)
        {
            CarParts.SetFollowTarget(level.Maincam, car.GetChild(value));
            value += 1;
        }

        Clock.TimeScale = StuntTimeScale;
    }

    private void EnterFinish()
    {
        var level = Levelmanager.instance;
        var car = level?.MainPlayer;

        // Only the first crossing counts: a car drifting back over the line must not win (and pay) again.
        if (level == null || car == null || level.RunFinished)
        {
            return;
        }

        Stunt = true;
        Clock.TimeScale = 1f;
        level.controls.SetActive(false);
        level.CarCamParent.SetActive(false);
        for (int i = 0; i < 3; i++)
        {
            car.GetChild(i).SetActive(false);
        }

        CarParts.StartFinishDrift(car);
        RunTape.Of(level)?.Finish();
        Log.Debug("end");
        // Praise that matches the run: the perfect-run message only without a fall, a revive or a reset.
        bool flawless = level.FinishLine();
        level.Goodjobmsg.SetActive(true);
        level.Goodjobmsg.GetChild(flawless ? 2 : Random.Range(0, 2)).SetActive(true);
        level.Gotonext.SetActive(true);
        if (Finishcam != null)
        {
            var watch = Finishcam.GetComponent<WatchTarget>();
            if (watch != null)
            {
                watch.Target = car;
            }

            Finishcam.SetActive(true);
        }

        StartRoutine(nameof(CompleMe), CompleMe());
    }

    private static void SetCarCamera(Levelmanager level, bool on)
    {
        var cam = level.CarCam.GetComponent<Camera>();
        if (cam != null)
        {
            cam.Enabled = on;
        }
    }

    private static void SetGrip(bool on)
    {
        var car = Levelmanager.instance?.MainPlayer;
        if (car != null)
        {
            CarParts.SetGrip(car, on);
        }
    }
}
