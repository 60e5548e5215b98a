using System.Numerics;
using System.Text;
using Airtime.Platform.Engine;
using Airtime.Platform.Physics;

namespace Airtime.Platform.Vehicles;

/// <summary>Driving read-outs over the picture (speed, RPM, gear, NOS, wheel contact), toggled with a key.</summary>
/// <remarks>Also puts the car back at <see cref="ResetPoint"/> on <see cref="ResetKey"/>, for trying a jump again.</remarks>
public sealed class VehicleDebugOverlay : Component
{
    public VehicleController? Car;
    public bool Visible = true;
    public Key ToggleKey = Key.F3;
    public Key ResetKey = Key.R;
    public SceneObject? ResetPoint;
    public int FontSize = 22;

    [NotCopied]
    private readonly StringBuilder _text = new();

    [NotCopied]
    private string _shown = "";

    [NotCopied]
    private int _frame;

    protected internal override void Frame()
    {
        if (Input.WasKeyPressed(ToggleKey))
        {
            Visible = !Visible;
        }

        var car = Car;
        if (car == null)
        {
            return;
        }

        if (ResetPoint != null && Input.WasKeyPressed(ResetKey))
        {
            car.Object.SetPositionAndRotation(ResetPoint.Position, PoseMath.WorldRotation(ResetPoint));
            if (car.Body != null)
            {
                car.Body.Velocity = Vector3.Zero;
                car.Body.AngularVelocity = Vector3.Zero;
            }
        }

        // A few refreshes a second keep the numbers readable and the string building off most frames.
        if (Visible && (_frame++ % 6 == 0))
        {
            _shown = Describe(car);
        }
    }

    protected internal override void Gui(GuiPass gui)
    {
        if (!Visible || Car == null)
        {
            return;
        }

        gui.Label(new Vector2(24, 20), new Vector2(560, 240), _shown, FontSize);
    }

    /// <summary>The overlay's text for a car, one read-out per line.</summary>
    public string Describe(VehicleController car)
    {
        var t = _text;
        t.Clear();
        t.Append("Speed ").Append(car.SpeedKmh.ToString("0")).Append(" km/h\n");
        t.Append("RPM ").Append(car.EngineRpm.ToString("0")).Append("   Gear ");
        int gear = car.IsShifting ? car.TargetGear : car.Gear;
        t.Append(gear < 0 ? "R" : gear == 0 ? "N" : gear.ToString()).Append(car.IsShifting ? " (shifting)" : "").Append('\n');
        t.Append("NOS ").Append(car.NosAmount.ToString("0")).Append(car.NosActive ? "  BOOST" : "").Append('\n');
        t.Append("Wheels ");
        string[] names = { "FL", "FR", "RL", "RR" };
        for (int i = 0; i < VehicleController.WheelCount; i++)
        {
            t.Append(names[i]).Append(car.GetWheel(i).Grounded ? " on  " : " off ");
        }

        t.Append('\n');
        t.Append("Steer ").Append(car.SteerAngle.ToString("0.0")).Append("°  Throttle ").Append(car.EffectiveThrottle.ToString("0.00")).Append('\n');
        t.Append(ToggleKey).Append(" hide   ").Append(ResetKey).Append(" reset   Space handbrake   Shift NOS");
        return t.ToString();
    }
}
