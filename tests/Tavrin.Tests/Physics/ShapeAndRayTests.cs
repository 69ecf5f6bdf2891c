/*
 * Checks collider geometry in two ways: overlaps, read from the trigger journal after a fixed
 * step, and ray casts, which answer at once from the current transforms. Overlap tests place a
 * trigger box with a TriggerJournal, add a probe shape, run one 0.02 s frame and look at the
 * entries. Ray tests line up unit boxes made by Box and compare the hit object, distance and
 * normal with hand-worked numbers. One test builds its colliders from scene JSON instead, to show
 * that fields and the enabled state come through.
 */
using System.Numerics;
using System.Text;
using Tavrin.Engine;
using Tavrin.Engine.Physics;
using Tavrin.Engine.Scenes;
using Xunit;

namespace Tavrin.Tests.Physics;

public class ShapeAndRayTests : EngineTest
{
    /// <summary>
    /// The journal is static and outlives each test instance, so entries from an earlier test must
    /// go first.
    /// </summary>
    public ShapeAndRayTests() => TriggerJournal.Entries.Clear();

    // A unit box trigger at the origin against one probe shape; "overlaps" is what the exact shapes say,
    // with cases where the bounding boxes overlap and the shapes do not.
    public static TheoryData<string, Vector3, Vector3, Vector3, bool> Probes => new()
    {
        { "sphere near a corner", new Vector3(0.85f, 0.85f, 0), Vector3.Zero, Vector3.One, true },
        { "sphere off a corner", new Vector3(0.9f, 0.9f, 0), Vector3.Zero, Vector3.One, false },
        { "sphere scaled up off a corner", new Vector3(0.9f, 0.9f, 0), Vector3.Zero, new Vector3(1, 2, 1), true },
        { "capsule upright above", new Vector3(0, 1.4f, 0), Vector3.Zero, Vector3.One, true },
        { "capsule lying above", new Vector3(0, 1.4f, 0), new Vector3(0, 0, 90), Vector3.One, false },
        { "capsule lying beside", new Vector3(1.4f, 0, 0), new Vector3(0, 0, 90), Vector3.One, true },
        { "box turned 45 degrees near a corner", new Vector3(1.15f, 0, 0), new Vector3(0, 45, 0), Vector3.One, true },
        { "box square near a corner", new Vector3(1.15f, 0, 0), Vector3.Zero, new Vector3(0.2f, 1, 1), false },
    };

    /// <summary>
    /// The box corner is at (0.5, 0.5). A radius-0.5 sphere at 0.85 is 0.35 * 1.414 = 0.495 away
    /// and touches; at 0.9 it is 0.566 away and misses. The upright capsule at y = 1.4 reaches down
    /// to 0.4, but lying down only to 1.15. The box turned 45 degrees reaches from x = 1.15 back to
    /// 0.443, while the thin square one stops at 1.05.
    /// </summary>
    [Theory]
    [MemberData(nameof(Probes))]
    public void Overlap_follows_the_exact_shape_rotation_and_scale(string probe, Vector3 position, Vector3 euler, Vector3 scale, bool overlaps)
    {
        var zone = new SceneObject("zone");
        zone.AddComponent<BoxCollider>().IsTrigger = true;
        zone.AddComponent<TriggerJournal>();
        var other = new SceneObject("other");
        other.Transform.Position = position;
        other.Transform.LocalEulerAngles = euler;
        other.Transform.LocalScale = scale;
        // The first word of the case name picks the collider; a name that starts with neither
        // sphere nor capsule gets a box.
        if (probe.StartsWith("sphere", StringComparison.Ordinal))
        {
            other.AddComponent<SphereCollider>();
        }
        else if (probe.StartsWith("capsule", StringComparison.Ordinal))
        {
            var capsule = other.AddComponent<CapsuleCollider>();
            capsule.Radius = 0.25f;
            capsule.Height = 2f;
        }
        else
        {
            other.AddComponent<BoxCollider>();
        }

        RunFrames(1, 0.02f);

        // Only the zone carries a journal, so one entry decides the case, and a false row demands
        // that it is absent.
        Assert.Equal(overlaps, TriggerJournal.Entries.Contains("zone>other:Enter"));
    }

    [Fact]
    public void Center_capsule_direction_and_size_changes_are_seen_at_the_next_step()
    {
        var zone = new SceneObject("zone");
        zone.AddComponent<BoxCollider>().IsTrigger = true;
        zone.AddComponent<TriggerJournal>();
        var other = new SceneObject("other");
        // Upright, the capsule comes no nearer than z = 1.4 - 0.2 = 1.2, clear of the box face at
        // 0.5.
        other.Transform.Position = new Vector3(0, 0, 1.4f);
        var capsule = other.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.2f;
        RunFrames(1, 0.02f);
        Assert.Empty(TriggerJournal.Entries);

        capsule.Direction = CapsuleDirection.Z;     // now reaches from z = 0.4 to 2.4
        RunFrames(1, 0.02f);
        Assert.Equal(["zone>other:Enter"], TriggerJournal.Entries);

        // The shifted centre puts the capsule at z = 0.4, still inside the box. Three properties
        // change at once, yet the pair must carry on with a stay rather than exit and enter again.
        capsule.Center = new Vector3(0, 0, -1f);
        capsule.Direction = CapsuleDirection.Y;
        capsule.Height = 0.5f;
        RunFrames(1, 0.02f);
        Assert.Equal("zone>other:Stay", TriggerJournal.Entries[^1]);

        capsule.Radius = 0.1f;                      // z from 2.9 to 3.1: clear of the box
        capsule.Center = Vector3.Zero;
        capsule.Transform.Position = new Vector3(0, 0, 3f);
        RunFrames(1, 0.02f);
        Assert.Equal("zone>other:Exit", TriggerJournal.Entries[^1]);
    }

    [Fact]
    public void A_ray_hits_the_nearest_collider_it_may_see_where_the_transforms_are_now()
    {
        // Front faces along +Z: zone at 1.5, near at 4.5, far at 9.5. Each has its own layer so
        // that a mask can pick one out.
        var near = Box("near", new Vector3(0, 0, 5), layer: 2);
        var far = Box("far", new Vector3(0, 0, 10), layer: 3);
        var zone = Box("zone", new Vector3(0, 0, 2), layer: 0);
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;

        // The direction has length 3, yet the distance comes back as 1.5 world units, so the
        // length of the direction does not scale the result. Triggers are hit unless the caller
        // turns them off.
        Assert.True(PhysicsWorld.Raycast(Vector3.Zero, new Vector3(0, 0, 3), out var hit));
        Assert.Same(zone, hit.Collider.SceneObject);
        Assert.Equal(1.5f, hit.Distance, 4);
        Assert.Equal(new Vector3(0, 0, 1.5f), hit.Point);
        Assert.Equal(-Vector3.UnitZ, hit.Normal);

        Assert.True(PhysicsWorld.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, hitTriggers: false));
        Assert.Same(near, hit.Transform.SceneObject);

        // The mask 1 << 3 admits layer 3 alone, so the ray passes through the two closer boxes.
        Assert.True(PhysicsWorld.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, layerMask: 1 << 3));
        Assert.Same(far, hit.Transform.SceneObject);

        // The near face is at 4.5: a limit of 4 stops short of it, and a limit of exactly 4.5
        // still counts as a hit.
        Assert.False(PhysicsWorld.Raycast(Vector3.Zero, Vector3.UnitZ, out _, maxDistance: 4f, hitTriggers: false));
        Assert.True(PhysicsWorld.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, maxDistance: 4.5f, hitTriggers: false));
        Assert.Equal(4.5f, hit.Distance, 4);

        // Moved by game code, no fixed step since: the ray sees the new place.
        near.Transform.Position = new Vector3(0, 0, 3);
        Assert.True(PhysicsWorld.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, hitTriggers: false));
        Assert.Equal(2.5f, hit.Distance, 4);

        // Disabling a collider and deactivating its object both hide it from rays. The zone is
        // still in the way, so triggers stay off in the next call.
        near.GetComponent<BoxCollider>()!.Enabled = false;
        far.SetActive(false);
        Assert.False(PhysicsWorld.Raycast(Vector3.Zero, Vector3.UnitZ, out _, hitTriggers: false));
        // Nothing lies towards -Z, and a zero direction simply misses instead of throwing.
        Assert.False(PhysicsWorld.Raycast(Vector3.Zero, -Vector3.UnitZ, out _));
        Assert.False(PhysicsWorld.Raycast(Vector3.Zero, Vector3.Zero, out _));
    }

    [Fact]
    public void A_collider_follows_its_parents_placement_and_scale()
    {
        var parent = new SceneObject("parent");
        var child = Box("child", Vector3.Zero, layer: 0);
        child.Transform.SetParent(parent.Transform);
        // Set after the parenting, so the value is relative to the parent.
        child.Transform.LocalPosition = new Vector3(0, 0, 2);
        Assert.True(PhysicsWorld.Raycast(new Vector3(0, 5, 2), -Vector3.UnitY, out var hit));
        Assert.Equal(4.5f, hit.Distance, 4);

        // Turned a quarter round Y and doubled: the child now sits at x = 4 and is 2 high.
        parent.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        // The quarter turn carries +Z onto +X and the scale doubles the offset of 2, so the old
        // spot at z = 2 is empty.
        Assert.False(PhysicsWorld.Raycast(new Vector3(0, 5, 2), -Vector3.UnitY, out _));
        Assert.True(PhysicsWorld.Raycast(new Vector3(4, 5, 0), -Vector3.UnitY, out hit));
        Assert.Same(child, hit.Collider.SceneObject);
        // The doubled box has its top at y = 1, so a ray from y = 5 travels 4. Three decimals
        // leave room for rounding in the rotation.
        Assert.Equal(4f, hit.Distance, 3);
    }

    [Fact]
    public void A_ray_from_inside_hits_at_distance_zero_and_a_bad_ray_is_refused()
    {
        Box("box", Vector3.Zero, layer: 0);

        // The start at x = 0.1 is inside the box, so the ray reports a hit without travelling to
        // the far face at 0.5.
        Assert.True(PhysicsWorld.Raycast(new Vector3(0.1f, 0, 0), Vector3.UnitX, out var hit));
        Assert.Equal(0f, hit.Distance);

        // A start, direction or length that is not finite is a caller's error and throws, unlike
        // the zero direction, which only misses.
        Assert.Throws<ArgumentException>(() => PhysicsWorld.Raycast(new Vector3(float.NaN, 0, 0), Vector3.UnitX, out _));
        Assert.Throws<ArgumentException>(() => PhysicsWorld.Raycast(Vector3.Zero, new Vector3(0, float.PositiveInfinity, 0), out _));
        Assert.Throws<ArgumentException>(() => PhysicsWorld.Raycast(Vector3.Zero, Vector3.UnitX, out _, float.NaN));
    }

    [Fact]
    public void Colliders_come_from_scene_files_with_their_fields_and_enabled_state()
    {
        const string json = """
        {
          "objects": [
            { "name": "Zone", "layer": 5, "components": [
                { "type": "Tavrin.Engine.Physics.BoxCollider", "fields": { "isTrigger": true, "size": [4, 2, 4], "center": [0, 1, 0] } },
                { "type": "Tavrin.Tests.Physics.TriggerJournal" } ] },
            { "name": "Walker", "position": [1.5, 0, 0], "components": [
                { "type": "Tavrin.Engine.Physics.CapsuleCollider", "fields": { "radius": 0.3, "height": 1.8, "direction": "Y" } } ] },
            { "name": "Off", "components": [
                { "type": "Tavrin.Engine.Physics.SphereCollider", "enabled": false, "fields": { "radius": 3 } } ] }
          ]
        }
        """;
        // Components are named by full type name, so the scene can also attach this project's own
        // TriggerJournal.
        SceneBuilder.BuildScene(SceneFile.Parse(Encoding.UTF8.GetBytes(json), "zone.scene"), "zone.scene", LoadSceneMode.Additive, null);

        var zone = SceneObject.Find("Zone")!.GetComponent<BoxCollider>()!;
        Assert.True(zone.IsTrigger);
        Assert.Equal(new Vector3(4, 2, 4), zone.Size);
        Assert.Equal(Vector3.UnitY, zone.Center);
        var capsule = SceneObject.Find("Walker")!.GetComponent<CapsuleCollider>()!;
        Assert.Equal((0.3f, 1.8f, CapsuleDirection.Y), (capsule.Radius, capsule.Height, capsule.Direction));
        Assert.False(SceneObject.Find("Off")!.GetComponent<SphereCollider>()!.Enabled);
        // "Off" has its collider disabled, so only the zone and the walker are counted.
        Assert.Equal(2, PhysicsWorld.ColliderCount);

        RunFrames(1, 0.02f);
        // The walker spans x 1.2 to 1.8 and the 4-wide zone reaches x = 2, so they overlap. With
        // the default size of 1 the zone would end at 0.5 and miss.
        Assert.Equal(["Zone>Walker:Enter"], TriggerJournal.Entries);
    }

    /// <summary>
    /// Makes a solid unit box; a caller that wants a trigger sets that on the collider afterwards.
    /// </summary>
    private static SceneObject Box(string name, Vector3 position, int layer)
    {
        var box = new SceneObject(name) { Layer = layer };
        box.Transform.Position = position;
        box.AddComponent<BoxCollider>();
        return box;
    }
}
