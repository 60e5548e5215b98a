/*
 * Checks when a level-of-detail group counts as far from the camera, which renderers show in
 * either state, and what box a group gets from its meshes. The distance tests share one static
 * block and pass it a camera position with a placement matrix. The last test builds its own group
 * instead.
 */
using System.Numerics;
using Airtime.Platform.Rendering;

namespace Airtime.Platform.Tests.Rendering;

public sealed class LodGroupTests
{
    // A 100 m square block of ground, 10 m high, its near edge at z = 0, switching at 300 m.
    private static readonly LodGroup Block = new(new Vector3(-50f, 0f, 0f), new Vector3(50f, 10f, 100f), 300f);

    [Theory]
    [InlineData(0f, 0f, 50f, false)] // standing in it
    [InlineData(0f, 0f, -200f, false)] // 200 m before its sphere
    [InlineData(0f, 0f, -400f, true)]
    [InlineData(0f, 0f, 400f, false)] // past it, on the other side: measured to the box's sphere too
    [InlineData(0f, 0f, 800f, true)]
    public void The_group_is_far_once_the_camera_is_past_the_distance_from_its_nearest_point(float x, float y, float z, bool far)
    {
        // The block's sphere has its centre at (0, 5, 50) and a radius of about 71 m. From z =
        // -400 that leaves some 379 m, over the 300 m switch; from z = 400 about 279 m, still
        // near.
        Assert.Equal(far, Block.IsFar(new Vector3(x, y, z), Matrix4x4.Identity));
    }

    [Fact]
    public void The_groups_box_follows_the_renderers_placement()
    {
        var camera = new Vector3(0f, 0f, -200f);
        Assert.False(Block.IsFar(camera, Matrix4x4.Identity));
        // Moved 500 m on, the centre is 750 m from the camera, so the same camera now finds the
        // block far.
        Assert.True(Block.IsFar(camera, Matrix4x4.CreateTranslation(0f, 0f, 500f)));
        // Half detail halves the switch to 150 m, less than the 179 m or so left to the unmoved
        // sphere.
        Assert.True(Block.IsFar(camera, Matrix4x4.Identity, detail: 0.5f));
    }

    [Theory]
    [InlineData(false, false, true)]
    [InlineData(false, true, false)]
    [InlineData(true, false, false)]
    [InlineData(true, true, true)]
    public void Near_renderers_show_while_the_group_is_near_and_stand_ins_once_it_is_far(bool farOnly, bool groupFar, bool shown)
    {
        // Shown exactly when FarOnly and groupFar agree.
        var renderer = new MeshRenderer { Lod = Block, FarOnly = farOnly };
        Assert.Equal(shown, LodGroup.Shows(renderer, groupFar));
    }

    [Fact]
    public void A_group_made_around_meshes_holds_all_of_them()
    {
        var a = new MeshBuilder().Box(new Vector3(0f, 0f, 0f), Vector3.One).Build("A");
        var b = new MeshBuilder().Box(new Vector3(20f, 5f, -3f), Vector3.One).Build("B");
        // The null between the meshes must be skipped, not thrown on.
        var group = LodGroup.Around(250f, a, null, b);
        // Box takes a centre and a full size, so each side reaches 0.5 from its centre. The lowest
        // x and y come from A, the lowest z from B: -3 - 0.5 = -3.5.
        Assert.Equal(new Vector3(-0.5f, -0.5f, -3.5f), group.Min);
        Assert.Equal(new Vector3(20.5f, 5.5f, 0.5f), group.Max);
        Assert.Equal(250f, group.FarDistance);
    }
}
