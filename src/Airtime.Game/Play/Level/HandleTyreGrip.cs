using System.Numerics;
using Airtime.Platform.Engine;
using Airtime.Platform.Physics;

namespace Airtime.Game.Play.Level;

/// <summary>Extra grip for the player car: a short phase against sideways sliding, then a pull of twice its weight.</summary>
/// <remarks>
/// <c>airTime</c> counts enabled game time and is never reset, so switching the component off and on pauses it in
/// whichever phase it is. Forces are continuous (over the physics step) at the centre of mass.
/// </remarks>
public sealed class HandleTyreGrip : Component
{
    private const float GripPhase = 0.3f;

    public float airTime;

    /// <summary>Sideways speed in the car's own axes (positive to its right), taken every physics step.</summary>
    public float xVel;

    /// <summary>Forward speed in the car's own axes (positive forwards), taken every physics step.</summary>
    public float zVel;

    public float tireGrip = 1000f;
    public float downforce = 55000f;

    /// <summary>Tyres touching the ground; the frame step clears it and nothing in the game raises it.</summary>
    public int tiresOnGround;

    /// <summary>Game time with three tyres or fewer on the ground; nothing reads it.</summary>
    public float unstableTime;

    [NotCopied]
    private RigidBody? _body;

    protected override void Started()
    {
        xVel = 0f;
        zVel = 0f;
    }

    protected override void Frame()
    {
        float dt = Clock.DeltaTime;
        airTime += dt;
        unstableTime = tiresOnGround > 3 ? 0f : unstableTime + dt;
        tiresOnGround = 0;
    }

    protected override void FixedStep()
    {
        var body = _body ??= GetComponent<RigidBody>();
        if (body == null)
        {
            return;
        }

        var rotation = body.Rotation;
        var local = Vector3.Transform(body.Velocity, Quaternion.Conjugate(rotation));
        xVel = local.X;
        zVel = -local.Z;
        float dt = Clock.FixedDeltaTime;
        if (airTime < GripPhase || tiresOnGround > 0)
        {
            var right = Vector3.Transform(Vector3.UnitX, rotation);
            var up = Vector3.Transform(Vector3.UnitY, rotation);
            body.AddForce(right * (xVel * tireGrip * -140f * dt));
            body.AddForce(up * (-downforce * MathF.Abs(zVel) * dt));
        }
        else if (airTime > GripPhase)
        {
            body.AddForce(2f * body.Mass * PhysicsWorld.Of(Runtime).Gravity);
        }
    }
}
