/*
 * Checks which colliders a raycast can hit and what the hit reports, on a lane of three boxes
 * along +X that is built anew for each case. The test turns the filter name of a row into one
 * Raycast call, and Keep stores the hit in _last for the checks after the switch. The expected hit
 * is the nearest box that the filter leaves, or none.
 */
using System.Numerics;
using Airtime.Platform.Physics;

namespace Airtime.Platform.Tests.Physics;

public sealed class RaycastTests
{
    /// <summary>Along +X from the origin: a trigger at 2, a body on layer 1 at 5, a static wall on layer 2 at 10.</summary>
    private static (PhysicsWorld World, RigidBody Body) Lane()
    {
        RigidBody body = null!;
        var host = PhysicsScene.Start(s =>
        {
            PhysicsScene.TriggerBox(s, "Zone", new Vector3(2, 0, 0), Vector3.One);
            var crate = s.CreateObject("Crate");
            // A box is 1 m wide by default, so a centre at 5.5 puts the near face at 5; the wall's
            // face is at 10 in the same way.
            crate.Position = new Vector3(5.5f, 0, 0);
            crate.AddComponent<BoxCollider>().Layer = 1;
            body = crate.AddComponent<RigidBody>();
            body.IsKinematic = true;
            var wall = s.CreateObject("Wall");
            wall.Position = new Vector3(10.5f, 0, 0);
            wall.AddComponent<BoxCollider>().Layer = 2;
        });
        return (PhysicsWorld.Of(host.Runtime), body);
    }

    /// <summary>
    /// A null name means no hit is expected, and that row's distance is not read. "too short" ends
    /// at 4.9, just before the crate.
    /// </summary>
    public static TheoryData<string, string?, float> Filters => new()
    {
        { "everything", "Crate", 5f },
        { "layer 2 only", "Wall", 10f },
        { "ignore crate body", "Wall", 10f },
        { "predicate rejects walls", "Crate", 5f },
        { "predicate rejects everything", null, 0f },
        { "too short", null, 0f },
    };

    [Theory]
    [MemberData(nameof(Filters))]
    public void Rays_pass_triggers_and_what_the_mask_ignore_body_or_predicate_leaves_out(string filter, string? hitName, float distance)
    {
        var (world, body) = Lane();
        // The layer 2 case passes a direction of length 3 and still expects a distance of 10, so
        // distance is in world units and not in multiples of the direction.
        bool hit = filter switch
        {
            "layer 2 only" => world.Raycast(Vector3.Zero, Vector3.UnitX * 3f, 50f, out var h1, layerMask: 1 << 2) && Keep(h1),
            "ignore crate body" => world.Raycast(Vector3.Zero, Vector3.UnitX, 50f, out var h2, ignore: body) && Keep(h2),
            "predicate rejects walls" => world.Raycast(Vector3.Zero, Vector3.UnitX, 50f, out var h3, filter: c => c.Object.Name != "Wall") && Keep(h3),
            "predicate rejects everything" => world.Raycast(Vector3.Zero, Vector3.UnitX, 50f, out var h4, filter: _ => false) && Keep(h4),
            "too short" => world.Raycast(Vector3.Zero, Vector3.UnitX, 4.9f, out var h5) && Keep(h5),
            _ => world.Raycast(Vector3.Zero, Vector3.UnitX, 50f, out var h6) && Keep(h6),
        };

        Assert.Equal(hitName != null, hit);
        if (hit)
        {
            Assert.Equal(hitName, _last.Object.Name);
            Assert.Equal(distance, _last.Distance, 3);
            Assert.True(Vector3.Distance(new Vector3(distance, 0, 0), _last.Point) < 1e-3f);
            Assert.Equal(-Vector3.UnitX, _last.Normal);
            Assert.Equal(hitName == "Crate" ? body : null, _last.RigidBody);
        }
    }

    private RaycastHit _last;

    /// <summary>
    /// Returns true so it can end each &amp;&amp; chain: it runs only after a hit, and a miss
    /// leaves _last unset.
    /// </summary>
    private bool Keep(RaycastHit hit)
    {
        _last = hit;
        return true;
    }
}
