using System.Numerics;
using Airtime.Platform.Effects;
using Airtime.Platform.Engine;
using Airtime.Platform.Physics;
using Airtime.Platform.Rendering;

namespace Airtime.Platform.Vehicles;

/// <summary>Turns a car object into a drivable car from its tuning: body, collider, controller and wheel objects.</summary>
/// <remarks>
/// Children are appended after any the caller made first, so game content can keep its own children at fixed
/// positions. The car's origin is its centre of mass; wheels hang below it.
/// </remarks>
public static class VehicleBuilder
{
    private static readonly Dictionary<(float Radius, float Width), (Mesh Tyre, Mesh Rim)> WheelMeshes = new();

    /// <summary>Adds rigid body, body collider, vehicle controller and the four wheel objects.</summary>
    public static VehicleController AddDrivetrain(SceneObject car, CarTuning tuning, Material tyre, Material rim)
    {
        var rb = car.GetComponent<RigidBody>() ?? car.AddComponent<RigidBody>();
        rb.Mass = tuning.Mass;
        rb.InertiaScale = tuning.InertiaScale;
        rb.AngularDrag = 0.1f;
        rb.ContinuousCollision = true;
        rb.Interpolate = true;

        var hull = car.AddComponent<ConvexCollider>();
        hull.Points = BodyHullPoints(tuning);
        hull.Friction = 0.35f;

        var controller = car.AddComponent<VehicleController>();
        controller.Tuning = tuning;
        var (tyreMesh, rimMesh) = WheelMeshesFor(tuning);
        string[] names = { "WheelFL", "WheelFR", "WheelRL", "WheelRR" };
        for (int i = 0; i < VehicleController.WheelCount; i++)
        {
            var wheel = car.AddChild(names[i]);
            wheel.LocalPosition = VehicleController.MountOf(tuning, i) - new Vector3(0f, tuning.SuspensionTravel * 0.75f, 0f);
            var t = wheel.AddComponent<MeshRenderer>();
            t.Mesh = tyreMesh;
            t.Material = tyre;
            var hub = wheel.AddChild("Rim");
            var r = hub.AddComponent<MeshRenderer>();
            r.Mesh = rimMesh;
            r.Material = rim;
            r.CastShadows = false;
            controller.WheelObjects[i] = wheel;
        }

        // Where no shadow map is drawn, a soft patch on the ground under the car shows where it is and will land.
        var shadow = car.AddComponent<ContactShadow>();
        shadow.Size = new Vector2(MathF.Max(tuning.BodySize.X, tuning.TrackWidth + tuning.WheelWidth) * 1.08f, tuning.BodySize.Z * 1.04f);
        shadow.RestHeight = MathF.Max(0f, tuning.WheelRadius + (tuning.SuspensionTravel * 0.75f) - tuning.WheelMountY);

        return controller;
    }

    /// <summary>The body collider: a box with its bottom edges cut away front and back.</summary>
    /// <remarks>The cuts give the nose and tail room on ramp faces, so the car climbs a 20° ramp without a tail strike.</remarks>
    public static Vector3[] BodyHullPoints(CarTuning tuning)
    {
        var h = tuning.BodySize * 0.5f;
        var c = tuning.BodyCenter;
        float cutY = MathF.Min(h.Y * 0.6f, 0.35f);
        float cutZ = MathF.Min(h.Z * 0.3f, 0.65f);
        var pts = new List<Vector3>(12);
        foreach (float z in new[] { -h.Z, h.Z })
        {
            foreach (float x in new[] { -h.X, h.X })
            {
                pts.Add(c + new Vector3(x, h.Y, z));
                pts.Add(c + new Vector3(x, -h.Y + cutY, z));
                pts.Add(c + new Vector3(x, -h.Y, z - (MathF.Sign(z) * cutZ)));
            }
        }

        return pts.ToArray();
    }

    /// <summary>Tyre and rim meshes for a tuning's wheel size, shared by every car with that size.</summary>
    public static (Mesh Tyre, Mesh Rim) WheelMeshesFor(CarTuning tuning)
    {
        var key = (tuning.WheelRadius, tuning.WheelWidth);
        lock (WheelMeshes)
        {
            if (WheelMeshes.TryGetValue(key, out var meshes))
            {
                return meshes;
            }

            var tyre = new MeshBuilder().Cylinder(Vector3.Zero, tuning.WheelRadius, tuning.WheelWidth, 14).Build("Tyre");

            // Rim: a flat disc proud of each side of the tyre, with five spokes to show the spin.
            var rb = new MeshBuilder();
            float rr = tuning.WheelRadius * 0.62f;
            float half = (tuning.WheelWidth * 0.5f) + 0.01f;
            for (int side = -1; side <= 1; side += 2)
            {
                rb.Cylinder(new Vector3(side * half, 0, 0), rr, 0.02f, 10);
                for (int s = 0; s < 5; s++)
                {
                    float a = MathF.Tau * s / 5f;
                    rb.Transform = Matrix4x4.CreateRotationX(a) * Matrix4x4.CreateTranslation(side * (half + 0.015f), 0, 0);
                    rb.Box(new Vector3(0, rr * 0.5f, 0), new Vector3(0.02f, rr * 0.95f, 0.05f));
                }

                rb.Transform = Matrix4x4.Identity;
            }

            meshes = (tyre, rb.Build("Rim"));
            WheelMeshes[key] = meshes;
            return meshes;
        }
    }

    private static readonly Material DefaultTailLights = new()
    {
        Name = "TailLights",
        Color = Color.FromHex(0xD0202A),
        Emission = Color.FromHex(0x801010),
    };

    /// <summary>A simple low-poly hatchback body for a tuning: lower body, tapered cabin, windows, lights.</summary>
    /// <remarks>The body is a little narrower than the wheel track and sits above the wheel centres, so the wheels show.</remarks>
    public static SceneObject AddBodyMesh(SceneObject car, CarTuning tuning, Material paint, Material glass, Material lights, Material trim,
        Material? tailLights = null)
    {
        var body = car.AddChild("Body");
        float w = MathF.Min(tuning.BodySize.X * 0.5f, (tuning.TrackWidth * 0.5f) + (tuning.WheelWidth * 0.2f));
        float len = tuning.BodySize.Z * 0.5f;
        float rest = tuning.SuspensionTravel - (tuning.Mass * 9.81f / VehicleController.WheelCount / tuning.SpringRate);
        float wheelCentre = tuning.WheelMountY - rest;
        float y0 = wheelCentre - (tuning.WheelRadius * 0.1f);
        float y1 = y0 + 0.55f;
        float y2 = tuning.BodyCenter.Y + (tuning.BodySize.Y * 0.5f);

        var shell = new MeshBuilder();

        // Lower body: nose and tail cut under, the bonnet sloping down to the front.
        Span<Vector3> lower = stackalloc Vector3[8];
        lower[0] = new Vector3(-w * 0.95f, y0 + 0.08f, -len + 0.3f);
        lower[1] = new Vector3(w * 0.95f, y0 + 0.08f, -len + 0.3f);
        lower[2] = new Vector3(-w * 0.92f, y1 - 0.14f, -len);
        lower[3] = new Vector3(w * 0.92f, y1 - 0.14f, -len);
        lower[4] = new Vector3(-w, y0 + 0.05f, len - 0.25f);
        lower[5] = new Vector3(w, y0 + 0.05f, len - 0.25f);
        lower[6] = new Vector3(-w, y1, len);
        lower[7] = new Vector3(w, y1, len);
        shell.Hexahedron(lower);

        // Cabin: narrower roof, raked screen at the front, steep hatch at the back.
        Span<Vector3> cabin = stackalloc Vector3[8];
        float cf = -len * 0.3f;
        float cr = len * 0.8f;
        cabin[0] = new Vector3(-w * 0.9f, y1 - 0.02f, cf);
        cabin[1] = new Vector3(w * 0.9f, y1 - 0.02f, cf);
        cabin[2] = new Vector3(-w * 0.72f, y2, cf + 0.8f);
        cabin[3] = new Vector3(w * 0.72f, y2, cf + 0.8f);
        cabin[4] = new Vector3(-w * 0.92f, y1 - 0.02f, cr);
        cabin[5] = new Vector3(w * 0.92f, y1 - 0.02f, cr);
        cabin[6] = new Vector3(-w * 0.74f, y2, cr - 0.35f);
        cabin[7] = new Vector3(w * 0.74f, y2, cr - 0.35f);
        shell.Hexahedron(cabin);
        Part(body, "Shell", shell.Build("CarShell"), paint);

        // Windows sit just proud of the cabin faces.
        var win = new MeshBuilder();
        Inset(win, cabin[1], cabin[0], cabin[2], cabin[3], 0.86f, 0.02f);
        Inset(win, cabin[4], cabin[5], cabin[7], cabin[6], 0.8f, 0.02f);
        Inset(win, cabin[5], cabin[1], cabin[3], cabin[7], 0.84f, 0.02f);
        Inset(win, cabin[0], cabin[4], cabin[6], cabin[2], 0.84f, 0.02f);
        Part(body, "Windows", win.Build("CarWindows"), glass);

        var head = new MeshBuilder();
        var tail = new MeshBuilder();
        for (int side = -1; side <= 1; side += 2)
        {
            head.Box(new Vector3(side * w * 0.62f, y1 - 0.26f, -len - 0.01f), new Vector3(0.42f, 0.14f, 0.04f));
            tail.Box(new Vector3(side * w * 0.7f, y1 - 0.16f, len + 0.01f), new Vector3(0.38f, 0.14f, 0.04f));
        }

        Part(body, "Lights", head.Build("CarLights"), lights);
        Part(body, "TailLights", tail.Build("CarTailLights"), tailLights ?? DefaultTailLights);

        // Dark bumpers and sills ground the body visually; a small lip on the roof.
        var dark = new MeshBuilder();
        dark.Box(new Vector3(0, y0 + 0.12f, -len + 0.1f), new Vector3(w * 1.7f, 0.14f, 0.22f));
        dark.Box(new Vector3(0, y0 + 0.12f, len - 0.08f), new Vector3(w * 1.8f, 0.14f, 0.2f));
        foreach (int side in new[] { -1, 1 })
        {
            dark.Box(new Vector3(side * w * 0.99f, y0 + 0.08f, 0), new Vector3(0.06f, 0.12f, len * 1.1f));
        }

        dark.Box(new Vector3(0, y2 + 0.03f, cr - 0.33f), new Vector3(w * 1.4f, 0.05f, 0.25f));
        Part(body, "Trim", dark.Build("CarTrim"), trim);
        return body;
    }

    private static void Inset(MeshBuilder b, Vector3 a, Vector3 c1, Vector3 c2, Vector3 d, float scale, float lift)
    {
        var center = (a + c1 + c2 + d) * 0.25f;
        var n = Vector3.Normalize(Vector3.Cross(c1 - a, c2 - a));
        Vector3 P(Vector3 p) => center + ((p - center) * scale) + (n * lift);
        b.Quad(P(a), P(c1), P(c2), P(d));
    }

    private static void Part(SceneObject parent, string name, Mesh mesh, Material material)
    {
        var o = parent.AddChild(name);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
    }
}
