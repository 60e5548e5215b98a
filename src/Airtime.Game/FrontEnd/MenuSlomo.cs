using Airtime.Game.Data;
using Airtime.Game.Play.Level;
using Airtime.Platform.Engine;
using Airtime.Platform.Ui;

namespace Airtime.Game.FrontEnd;

/// <summary>
/// A slow-motion volume over a jump of the menu background: the car's stunt camera takes over and flies one of three
/// moves (left, right, up, in turn across all volumes); on the way out it flies back and the normal view returns.
/// </summary>
public sealed class MenuSlomo : Component
{
    public const float SlowTimeScale = 0.2f;
    public const float BackCameraDelay = 0.65f;

    /// <summary>Which stunt camera move comes next (0 left, 1 right, 2 up, 3 up done); lives from launch to exit.</summary>
    public static int camanim
    {
        get => LaunchState.Current.MenuCameraMove;
        set => LaunchState.Current.MenuCameraMove = value;
    }

    /// <summary>The road set of this volume; its animation comes on with the stunt.</summary>
    public SceneObject? roadset;

    /// <summary>The car that last left this volume.</summary>
    public SceneObject? carmodel;

    protected override void TriggerEntered(SceneObject other)
    {
        if (Object.Tag != Tags.MiddleStunt)
        {
            return;
        }

        if (other.Tag == NosJumpTag)
        {
            other.GetChild(0).SetActive(true);
        }

        if (other.Tag != Tags.Player)
        {
            return;
        }

        other.GetChild(0).SetActive(false);
        var cam = other.GetChild(1);
        cam.SetActive(true);
        if (camanim == 3)
        {
            camanim = 0;
        }

        cam.GetComponent<Animator>()?.Play(camanim == 2 ? "Up_cam" : camanim == 1 ? "rigthstunt" : "leftstunt");
        Clock.TimeScale = SlowTimeScale;
        var anim = roadset?.GetComponent<Animator>();
        if (anim != null)
        {
            anim.Enabled = true;
        }
    }

    protected override void TriggerExited(SceneObject other)
    {
        if (Object.Tag != Tags.MiddleStunt)
        {
            return;
        }

        if (other.Tag == NosJumpTag)
        {
            other.GetChild(0).SetActive(false);
        }

        if (other.Tag != Tags.Player)
        {
            return;
        }

        var anim = other.GetChild(1).GetComponent<Animator>();
        if (camanim == 2)
        {
            anim?.Play("Up_camBack");
            camanim = 3;
        }
        else if (camanim == 1)
        {
            anim?.Play("rightbackcam");
            camanim = 2;
        }
        else
        {
            anim?.Play("leftstuntback");
            camanim = 1;
        }

        Clock.TimeScale = 1f;
        carmodel = other;
        Invoke(nameof(backcamera), BackCameraDelay);
    }

    public void backcamera()
    {
        if (camanim == 3)
        {
            LiveStuntManager.ins?.setsky();
        }

        if (carmodel != null && !carmodel.IsDestroyed)
        {
            carmodel.GetChild(0).SetActive(true);
            carmodel.GetChild(1).SetActive(false);
        }

        CancelInvoke(nameof(backcamera));
    }

    public const string NosJumpTag = "NosJump";

    /// <summary>The move counter of one launch, read from outside it (tools and benchmarks).</summary>
    public static int Peek(Runtime runtime) => LaunchState.Of(runtime).MenuCameraMove;
}
