/*
 * Tests how collider components become shapes in the physics world: resting heights, mesh faces,
 * compound bodies, static colliders that move, triangles prepared ahead, and unloading. Each test
 * builds its scene in a callback given to PhysicsScene.Start, with frames of one 0.01 s step, and
 * captures the objects it needs from there. It then steps the host or casts rays through the
 * PhysicsWorld of the host's runtime, and compares positions, distances or counts.
 */
using System.Numerics;
using Airtime.Platform.Engine;
using Airtime.Platform.Physics;
using Airtime.Platform.Rendering;

namespace Airtime.Platform.Tests.Physics;

public sealed class ColliderTests
{
    /// <summary>
    /// Each shape with the height of its centre at rest on ground whose top is at 0: half the box,
    /// the sphere's radius, half the standing capsule's height of 2 with its round ends included,
    /// and only the radius of the lying one.
    /// </summary>
    public static TheoryData<string, float> Shapes => new()
    {
        { "box", 0.5f },
        { "sphere", 0.5f },
        { "capsule", 1f },
        { "lying capsule", 0.3f },
        { "convex", 0.5f },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Each_shape_comes_to_rest_on_the_ground_at_its_own_height(string shape, float restingY)
    {
        RigidBody body = null!;
        var host = PhysicsScene.Start(s =>
        {
            PhysicsScene.Ground(s);
            var o = s.CreateObject(shape);
            o.Position = new Vector3(0, 3, 0);
            switch (shape)
            {
                case "box":
                    o.AddComponent<BoxCollider>();
                    break;
                case "sphere":
                    o.AddComponent<SphereCollider>();
                    break;
                case "capsule":
                    var c = o.AddComponent<CapsuleCollider>();
                    c.Radius = 0.3f;
                    c.Height = 2f;
                    break;
                case "lying capsule":
                    var l = o.AddComponent<CapsuleCollider>();
                    l.Radius = 0.3f;
                    l.Height = 2f;
                    // Direction 0 lays the capsule's axis flat, so it rests on its side at 0.3
                    // instead of on its end at 1.
                    l.Direction = 0;
                    break;
                default:
                    // Two upper corners at z = 0.5 are added to the wedge's points. The hull's
                    // underside is at y = -0.5, which gives the resting height of 0.5.
                    o.AddComponent<ConvexCollider>().Points = MeshBuilder.WedgePoints(new Vector3(0, -0.5f, 0), Vector3.One)
                        .Concat(new[] { new Vector3(-0.5f, 0.5f, 0.5f), new Vector3(0.5f, 0.5f, 0.5f) }).ToArray();
                    break;
            }

            body = o.AddComponent<RigidBody>();
            // Without this a shape could tip or roll to another height; the standing capsule could
            // fall over.
            body.FreezeRotation = true;
        });

        host.RunFor(3f);
        Assert.Equal(restingY, body.Object.Position.Y, 1);
    }

    [Fact]
    public void A_static_triangle_mesh_holds_bodies_on_its_front_faces_and_rays_pass_its_back_faces()
    {
        RigidBody ball = null!;
        var host = PhysicsScene.Start(s =>
        {
            var floor = s.CreateObject("Floor");
            floor.Position = new Vector3(0, 1, 0);
            floor.AddComponent<MeshCollider>().Mesh = new MeshBuilder().Plane(Vector3.Zero, new Vector2(40, 40), 4, 4).Build("Floor");
            ball = PhysicsScene.Ball(s, "Ball", new Vector3(3, 4, 3));
        });
        var world = PhysicsWorld.Of(host.Runtime);

        host.RunFor(2f);

        // The floor lies at 1 and the ball's radius is 0.5.
        Assert.Equal(1.5f, ball.Object.Position.Y, 1);
        Assert.True(world.Raycast(new Vector3(-3, 5, -4.5f), -Vector3.UnitY, 10f, out var hit));
        Assert.Equal(4f, hit.Distance, 3);
        Assert.Equal(Vector3.UnitY, hit.Normal);
        // From y = -5 the floor is 6 m up, well within the ray's 10 m, so only the facing of its
        // triangles can let the ray through.
        Assert.False(world.Raycast(new Vector3(-3, -5, -4.5f), Vector3.UnitY, 10f, out _));
    }

    [Fact]
    public void Colliders_on_children_make_one_compound_body_placed_by_their_transforms()
    {
        RigidBody body = null!;
        var host = PhysicsScene.Start(s =>
        {
            PhysicsScene.Ground(s);
            var root = s.CreateObject("Dumbbell");
            root.Position = new Vector3(0, 2, 0);
            // The body is added before the children that carry its shapes, so colliders added
            // later below it must still become part of it.
            body = root.AddComponent<RigidBody>();
            body.FreezeRotation = true;
            foreach (float x in new[] { -2f, 2f })
            {
                var end = root.AddChild("End");
                end.LocalPosition = new Vector3(x, -1f, 0);
                end.AddComponent<SphereCollider>().Radius = 0.5f;
            }
        });

        host.RunFor(3f);

        // The ends hang 1 m below the root, so it rests 1.5 m up, and the ends stay where they were put.
        Assert.Equal(1.5f, body.Object.Position.Y, 1);
        Assert.Equal(new Vector3(2, 0.5f, 0).X, body.Object.GetChild(1).Position.X, 3);
        Assert.Equal(0.5f, body.Object.GetChild(1).Position.Y, 1);
    }

    [Fact]
    public void A_static_collider_follows_its_transform_and_its_parents()
    {
        SceneObject holder = null!, wall = null!;
        var host = PhysicsScene.Start(s =>
        {
            holder = s.CreateObject("Holder");
            wall = s.CreateObject("Wall", holder);
            wall.AddComponent<BoxCollider>().Size = new Vector3(1, 4, 4);
        });
        var pw = PhysicsWorld.Of(host.Runtime);

        Assert.True(pw.Raycast(new Vector3(-10, 0, 0), Vector3.UnitX, 20f, out var hit));
        // The wall is 1 m thick around x = 0, so a ray from -10 meets its near face at -0.5 after
        // 9.5 m.
        Assert.Equal(9.5f, hit.Distance, 3);

        // No step runs between a move and the next ray, so the query itself must see the new
        // transform. The near face is now at 4.5, or 14.5 m away.
        wall.Position = new Vector3(5, 0, 0);
        Assert.True(pw.Raycast(new Vector3(-10, 0, 0), Vector3.UnitX, 20f, out hit));
        Assert.Equal(14.5f, hit.Distance, 3);

        // The wall keeps its local offset of 5, so moving the parent to -5 brings it back to 0 in
        // the world.
        holder.Position = new Vector3(-5, 0, 0);
        Assert.True(pw.Raycast(new Vector3(-10, 0, 0), Vector3.UnitX, 20f, out hit));
        Assert.Equal(9.5f, hit.Distance, 3);
    }

    [Fact]
    public void Triangles_made_ahead_are_taken_once_and_only_at_the_scale_they_were_made_for()
    {
        var template = new SceneObject("Level");
        var floor = new SceneObject("Floor");
        floor.SetParent(template);
        var mesh = floor.AddComponent<MeshCollider>();
        mesh.Mesh = new MeshBuilder().Plane(Vector3.Zero, new Vector2(40, 40), 4, 4).Build("Floor");
        PhysicsWorld.PrepareShapes(template);
        // Kept in a local because copies use this same object: the first copy whose scale fits
        // takes the set and leaves Shapes null, which the checks below read.
        var prepared = mesh.Prepared!;
        // 4 by 4 cells with two triangles each make 32.
        Assert.Equal(32, prepared.Shapes!.Count);

        SceneObject wide = null!;
        var host = PhysicsScene.Start(scene =>
        {
            wide = scene.CreateObject("Wide");
            wide.Position = new Vector3(200, 0, 0);
            wide.LocalScale = new Vector3(2, 1, 2);
        });
        var world = PhysicsWorld.Of(host.Runtime);

        // Under a stretched parent the set made at scale 1 does not fit: the copy makes its own, twice as wide.
        host.Runtime.Instantiate(template, wide);
        Assert.NotNull(prepared.Shapes);
        // The parent stands at x = 200 with scale 2, so the floor reaches 240 instead of 220. A
        // hit at 233 needs triangles of the doubled size.
        Assert.True(world.Raycast(new Vector3(233, 5, 3.3f), -Vector3.UnitY, 10f, out _));

        // The first copy at the template's own scale takes the set; the next one makes its own again.
        host.Runtime.Instantiate(template, new Vector3(0, 0, 0), Quaternion.Identity);
        Assert.Null(prepared.Shapes);
        host.Runtime.Instantiate(template, new Vector3(0, 0, 100), Quaternion.Identity);
        Assert.True(world.Raycast(new Vector3(15.5f, 5, 3.3f), -Vector3.UnitY, 10f, out _));
        Assert.True(world.Raycast(new Vector3(15.5f, 5, 103.3f), -Vector3.UnitY, 10f, out _));
        // At scale 1 the floor ends 20 m from its centre, so a hit at 30.5 would mean the doubled
        // triangles had been used for this copy.
        Assert.False(world.Raycast(new Vector3(30.5f, 5, 3.3f), -Vector3.UnitY, 10f, out _));
    }
}

/// <summary>
/// Loads one scene repeatedly and compares the world's counts, since a shape left behind by an old
/// body would show as a growing number.
/// </summary>
public class ColliderUnloadTests
{
    [Fact]
    public void Reloading_a_scene_leaves_no_shape_of_the_old_bodies_behind()
    {
        var host = PhysicsScene.Start(scene =>
        {
            PhysicsScene.Ground(scene);
            var car = PhysicsScene.Ball(scene, "Car", new Vector3(0, 2, 0));
            var wheel = scene.CreateObject("Wheel");
            wheel.SetParent(car.Object);
            wheel.AddComponent<BoxCollider>();
            PhysicsScene.TriggerBox(scene, "Zone", new Vector3(5, 1, 0), Vector3.One);
        });
        host.Step(5);
        var world = PhysicsWorld.Of(host.Runtime);
        int shapes = world.ShapeCount;
        // Four colliders are placed but three shapes are counted, so do not read ShapeCount as a
        // number of colliders.
        Assert.Equal(3, shapes);

        for (int i = 0; i < 3; i++)
        {
            host.LoadScene("Physics");
            host.Step(5);
        }

        // The same world object is asked before and after the reloads. Its single body is the car,
        // as the ground has no RigidBody, the wheel belongs to the car, and the zone counts as the
        // one trigger.
        Assert.Equal((shapes, 1, 1), (world.ShapeCount, world.BodyCount, world.TriggerCount));
    }
}
