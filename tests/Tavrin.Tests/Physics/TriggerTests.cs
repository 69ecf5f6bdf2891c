/*
 * Checks when trigger notifications are sent, to whom and in what order. Zone makes a trigger box
 * and Ball a solid sphere, both at the origin by default and both with a TriggerJournal, so a pair
 * normally leaves one entry per side in the shared static list. Tests advance time with RunFrames,
 * clear the list once the pair is in the wanted state, change something and compare what follows.
 * Many also require OpenPairCount to be zero, since a pair left open inside PhysicsWorld would not
 * show in the journal.
 */
using System.Numerics;
using Tavrin.Engine;
using Tavrin.Engine.Physics;
using Xunit;

namespace Tavrin.Tests.Physics;

public class TriggerTests : EngineTest
{
    /// <summary>
    /// A frame of this length runs one fixed step, which lets the tests count steps by counting
    /// frames.
    /// </summary>
    private const float Step = 0.02f;

    /// <summary>
    /// The shared list keeps its entries between tests, so each one starts by emptying it.
    /// </summary>
    public TriggerTests() => TriggerJournal.Entries.Clear();

    private static List<string> Entries => TriggerJournal.Entries;

    /// <summary>
    /// Entries use the object's name, so tests that make several zones or balls must name them
    /// apart.
    /// </summary>
    private static SceneObject Zone(string name = "zone", Vector3 position = default, int layer = 0)
    {
        var zone = new SceneObject(name);
        zone.Layer = layer;
        zone.Transform.Position = position;
        zone.AddComponent<BoxCollider>().IsTrigger = true;
        zone.AddComponent<TriggerJournal>();
        return zone;
    }

    private static SceneObject Ball(string name = "ball", Vector3 position = default, int layer = 0)
    {
        var ball = new SceneObject(name);
        ball.Layer = layer;
        ball.Transform.Position = position;
        ball.AddComponent<SphereCollider>();
        ball.AddComponent<TriggerJournal>();
        return ball;
    }

    /// <summary>
    /// Matches the whole entry, so "zone&gt;ball:Enter" does not count the same event heard from
    /// the ball's side.
    /// </summary>
    private static int Count(string entry) => Entries.Count(e => e == entry);

    [Fact]
    public void A_sphere_swept_through_a_box_trigger_enters_once_stays_each_later_step_and_exits_once()
    {
        Zone();
        var ball = Ball(position: new Vector3(-3f, 0, 0));
        var sweeper = ball.AddComponent<Sweeper>();
        // After n steps x = -2.03 + 0.06n. The offset keeps every step clear of the touching
        // points at x = -1 and 1, where rounding could decide the result.
        sweeper.startX = -2.03f;
        sweeper.stepX = 0.06f;
        RunFrames(1, Step); // starts the sweeper; it moves from the next fixed step on

        var enterStep = -1;
        var exitStep = -1;
        // Seventy steps carry the ball to x = 2.17, well past the far side.
        for (var i = 0; i < 70; i++)
        {
            // Looking only at entries added by this frame ties each event to the sweeper's step
            // count at that moment.
            var before = Entries.Count;
            RunFrames(1, Step);
            if (Entries.Skip(before).Contains("zone>ball:Enter"))
            {
                enterStep = sweeper.Steps;
            }

            if (Entries.Skip(before).Contains("zone>ball:Exit"))
            {
                exitStep = sweeper.Steps;
            }
        }

        // The radius-0.5 sphere overlaps the unit box while |x| < 1: steps 18 (x = -0.95) to 50 (x = 0.97).
        Assert.Equal(18, enterStep);
        // Step 51 puts the ball at x = 1.03, the first place outside. Steps 18 to 50 are 33
        // overlapping steps: one enter and 32 stays.
        Assert.Equal(51, exitStep);
        foreach (var side in new[] { "zone>ball", "ball>zone" })
        {
            Assert.Equal(1, Count(side + ":Enter"));
            Assert.Equal(32, Count(side + ":Stay"));
            Assert.Equal(1, Count(side + ":Exit"));
        }

        // The totals above say nothing about order, so the first and last entries on the zone's
        // side are checked too.
        var zoneSide = Entries.Where(e => e.StartsWith("zone>", StringComparison.Ordinal)).ToList();
        Assert.Equal("zone>ball:Enter", zoneSide[0]);
        Assert.Equal("zone>ball:Exit", zoneSide[^1]);
        Assert.Equal(0, PhysicsWorld.OpenPairCount);
    }

    [Fact]
    public void One_fixed_step_gives_one_notification_per_pair_and_frames_without_a_step_give_none()
    {
        Zone();
        Ball();
        RunFrames(1, Step);
        // The zone was made first, so its side is notified first.
        Assert.Equal(["zone>ball:Enter", "ball>zone:Enter"], Entries);

        Entries.Clear();
        // One long frame holds three fixed steps; with two sides each, that makes six stays.
        RunFrames(1, Step * 3f);
        Assert.Equal(6, Entries.Count);

        Entries.Clear();
        // A quarter step is not enough time for a fixed step, so nothing is sent although the two
        // still overlap.
        RunFrames(1, Step / 4f);
        Assert.Empty(Entries);
    }

    /// <summary>
    /// These names select the branch in the switch below, and they also decide who is expected to
    /// hear the exit.
    /// </summary>
    public static TheoryData<string> Removals => new() { "deactivate", "deactivate parent", "disable collider", "destroy", "destroy now", "destroy collider" };

    [Theory]
    [MemberData(nameof(Removals))]
    public void Leaving_the_world_inside_the_volume_exits_once_and_nothing_follows(string removal)
    {
        var zone = Zone();
        var holder = new SceneObject("holder");
        var ball = Ball();
        ball.Transform.SetParent(holder.Transform);
        // Two steps take the pair past its enter and into stays before the list is cleared.
        RunFrames(2, Step);
        Entries.Clear();

        switch (removal)
        {
            case "deactivate": ball.SetActive(false); break;
            case "deactivate parent": holder.SetActive(false); break;
            case "disable collider": ball.GetComponent<SphereCollider>()!.Enabled = false; break;
            case "destroy": EngineObject.Destroy(ball); break;
            case "destroy now": EngineObject.DestroyImmediate(ball); break;
            case "destroy collider": EngineObject.Destroy(ball.GetComponent<SphereCollider>()); break;
        }

        if (removal is "destroy" or "destroy collider")
        {
            // Deferred destruction ends the frame; until then the ball is still inside. A destroyed
            // object's own scripts hear nothing more; a lone destroyed collider is heard by both.
            Assert.Empty(Entries);
            // The fixed step runs before the end-of-frame destruction, so both sides get one more
            // stay ahead of the exit.
            RunFrames(1, Step);
            Assert.Equal(
                removal == "destroy"
                    ? ["zone>ball:Stay", "ball>zone:Stay", "zone>ball:Exit"]
                    : ["zone>ball:Stay", "ball>zone:Stay", "zone>ball:Exit", "ball>zone:Exit"],
                Entries);
            Entries.Clear();
        }
        else if (removal == "destroy now")
        {
            // The ball is being destroyed: only the zone hears the exit.
            Assert.Equal(["zone>ball:Exit"], Entries);
            Entries.Clear();
        }
        else
        {
            // The exit comes at once; the deactivated ball's own scripts hear it too.
            Assert.Equal(["zone>ball:Exit", "ball>zone:Exit"], Entries);
            Entries.Clear();
        }

        // Further steps must add nothing: the exit was the last word on this pair.
        RunFrames(3, Step);
        Assert.Empty(Entries);
        Assert.Equal(0, PhysicsWorld.OpenPairCount);
        Assert.True(zone);
    }

    [Fact]
    public void Destroying_a_zone_with_a_ball_inside_it_as_its_child_tells_neither()
    {
        // The ball goes first, with its parent still whole; the zone is destroyed all the same.
        var zone = Zone();
        var ball = Ball();
        ball.Transform.SetParent(zone.Transform);
        var bystander = Ball("bystander");
        RunFrames(2, Step);
        Entries.Clear();

        EngineObject.DestroyImmediate(zone);

        // Zone and ball are destroyed together, so neither hears about the other. The bystander
        // survives and hears the zone leave; it has no pair with the ball, as both are solid.
        Assert.Equal(["bystander>zone:Exit"], Entries);
        Assert.Equal(0, PhysicsWorld.OpenPairCount);
        Assert.True(bystander);
    }

    [Fact]
    public void A_ball_back_in_the_world_enters_again_at_the_next_step()
    {
        Zone();
        var ball = Ball();
        var collider = ball.GetComponent<SphereCollider>()!;
        RunFrames(2, Step);
        // The ball leaves and returns twice with no step between. The exits from leaving are
        // cleared away, and the next step must give an enter, not a stay, because leaving had
        // already closed the pair.
        ball.SetActive(false);
        ball.SetActive(true);
        collider.Enabled = false;
        collider.Enabled = true;
        Entries.Clear();

        RunFrames(1, Step);

        Assert.Equal(["zone>ball:Enter", "ball>zone:Enter"], Entries);
    }

    [Fact]
    public void Colliders_removed_from_inside_a_notification_exit_once_and_get_no_stay()
    {
        var zone = Zone();
        var first = Ball("first");
        var second = Ball("second");
        RunFrames(1, Step);
        Entries.Clear();

        // On the next stay the zone turns off both balls: each pair exits exactly once, and the
        // stay still due for the other ball in this step is not delivered.
        zone.GetComponent<TriggerJournal>()!.OnNotified = (phase, other) =>
        {
            // Turning the balls off sends exits back into this same handler, and the phase test
            // stops those from acting again.
            if (phase == "Stay")
            {
                first.SetActive(false);
                EngineObject.DestroyImmediate(second);
            }
        };
        RunFrames(1, Step);

        // Whichever ball is served first gets the only stay on the zone's side.
        Assert.Equal(1, Entries.Count(e => e.EndsWith(":Stay", StringComparison.Ordinal) && e.StartsWith("zone>", StringComparison.Ordinal)));
        Assert.Equal(1, Count("zone>first:Exit"));
        Assert.Equal(1, Count("zone>second:Exit"));
        // The deactivated ball still hears its own exit; the one destroyed at once does not.
        Assert.Equal(1, Count("first>zone:Exit"));
        Assert.Equal(0, Count("second>zone:Exit"));
        Assert.Equal(0, PhysicsWorld.OpenPairCount);
    }

    /// <summary>
    /// Builds every combination of 2 actors, 2 phases and 4 ways to close the pair: 16 cases.
    /// </summary>
    public static TheoryData<string, string, string> PairClosings()
    {
        var data = new TheoryData<string, string, string>();
        foreach (var actor in new[] { "zone", "ball" })
        {
            foreach (var phase in new[] { "Enter", "Stay" })
            {
                foreach (var closing in new[] { "deactivate self", "deactivate other", "disable own collider", "disable other's collider" })
                {
                    data.Add(actor, phase, closing);
                }
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(PairClosings))]
    public void A_handler_that_closes_its_pair_leaves_each_side_with_enter_then_exit_and_nothing_after(string actor, string phase, string closing)
    {
        // The zone is made first, so its collider leads the pair; the table acts from either side.
        var zone = Zone();
        var ball = Ball();
        // Swapping the roles lets one handler act from the leading side of the pair or from the
        // other.
        var (self, other) = actor == "zone" ? (zone, ball) : (ball, zone);
        var acted = false;
        self.GetComponent<TriggerJournal>()!.OnNotified = (heard, _) =>
        {
            // Acts once, on the first notification of the wanted phase; later calls, including the
            // exit it causes, fall through.
            if (heard != phase || acted)
            {
                return;
            }

            acted = true;
            switch (closing)
            {
                case "deactivate self": self.SetActive(false); break;
                case "deactivate other": other.SetActive(false); break;
                // Asking for the base type finds the box or the sphere, whichever side is acting.
                case "disable own collider": self.GetComponent<Collider>()!.Enabled = false; break;
                case "disable other's collider": other.GetComponent<Collider>()!.Enabled = false; break;
            }
        };

        // The slowest case needs two steps, enter then stay; the remaining ones would expose
        // anything sent after the exit.
        RunFrames(4, Step);

        // A counting zone stays right on both sides: this step's notification, then the exit, then silence.
        string[] phases = phase == "Enter" ? ["Enter", "Exit"] : ["Enter", "Stay", "Exit"];
        // The sides are compared separately, so how their entries interleave does not matter.
        // Closing the pair early must not rob the other side of this step's notification.
        foreach (var side in new[] { "zone>ball", "ball>zone" })
        {
            Assert.Equal(phases.Select(p => side + ":" + p), Entries.Where(e => e.StartsWith(side + ":", StringComparison.Ordinal)));
        }

        Assert.Equal(0, PhysicsWorld.OpenPairCount);
    }

    [Fact]
    public void A_failing_script_is_logged_and_the_other_scripts_still_hear_the_notification()
    {
        var zone = Zone();
        // The thrower sits between two journals, so the second one records its entry only if the
        // exception does not stop the delivery.
        zone.AddComponent<Thrower>();
        zone.AddComponent<TriggerJournal>();
        Ball();

        RunFrames(1, Step);

        Assert.Equal(2, Count("zone>ball:Enter"));
        // The exception ends up in the log with its message instead of escaping from RunFrames.
        Assert.Contains(Logs, l => l.Type == LogType.Exception && l.Text.Contains("trigger failed", StringComparison.Ordinal));
    }

    [Fact]
    public void Disabled_scripts_hear_nothing_and_two_solid_colliders_make_no_pair()
    {
        var zone = Zone();
        // Only the script is disabled. The zone's collider keeps working, so the others still hear
        // about it.
        zone.GetComponent<TriggerJournal>()!.Enabled = false;
        Ball();
        var solid = new SceneObject("solid");
        solid.AddComponent<BoxCollider>();
        solid.AddComponent<TriggerJournal>();

        // The entries are sorted before the comparison, because the order between separate pairs
        // is not what is being checked.
        RunFrames(1, Step);

        // The solid box overlaps both the zone and the ball; only the pairs with the trigger count.
        Assert.Equal(["ball>zone:Enter", "solid>zone:Enter"], Entries.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Two_triggers_meet_once_and_colliders_of_one_object_never_meet()
    {
        var a = Zone("a");
        // This solid sphere lies over a's own trigger box, which would make a pair if colliders of
        // one object could meet.
        a.AddComponent<SphereCollider>();
        Zone("b", new Vector3(0.5f, 0, 0));

        RunFrames(1, Step);

        // a's box and sphere both overlap b; they are two pairs, and a never meets itself.
        Assert.Equal(2, Count("a>b:Enter"));
        Assert.Equal(2, Count("b>a:Enter"));
        // The total rules out any entry of the form a>a.
        Assert.Equal(4, Entries.Count);
    }

    [Fact]
    public void Layers_that_ignore_each_other_make_no_pair_and_ignoring_an_open_pair_exits_it()
    {
        Zone(layer: 8);
        Ball(layer: 9);
        // Set before the first step, so the pair never opens and there is no exit to report
        // either.
        PhysicsWorld.IgnoreLayerCollision(8, 9);
        RunFrames(2, Step);
        Assert.Empty(Entries);
        // Asked with the layers swapped: the rule belongs to the pair of layers, not to their
        // order.
        Assert.True(PhysicsWorld.GetIgnoreLayerCollision(9, 8));

        PhysicsWorld.IgnoreLayerCollision(9, 8, ignore: false);
        RunFrames(1, Step);
        Assert.Equal(["zone>ball:Enter", "ball>zone:Enter"], Entries);

        Entries.Clear();
        // The overlap itself has not changed, so the exit comes from the layer rule alone, at the
        // next step.
        PhysicsWorld.IgnoreLayerCollision(8, 9);
        RunFrames(1, Step);
        Assert.Equal(["zone>ball:Exit", "ball>zone:Exit"], Entries);

        // A layer number of 32 is out of range and is refused with an exception.
        Assert.Throws<ArgumentOutOfRangeException>(() => PhysicsWorld.IgnoreLayerCollision(32, 0));
    }

    [Fact]
    public void A_ball_moved_out_and_seen_by_a_ray_between_steps_still_exits_at_the_next_step()
    {
        Zone();
        var ball = Ball();
        RunFrames(2, Step);
        Entries.Clear();

        // Off the corner: the bounding boxes still overlap, the shapes no longer do.
        ball.Transform.Position = new Vector3(0.9f, 0.9f, 0);
        // The ray makes the world take in the new position before the step does. The step must
        // still see the ball as moved and test the shapes again, or the pair would stay open.
        Assert.True(PhysicsWorld.Raycast(new Vector3(0.9f, 5, 0), -Vector3.UnitY, out _));
        RunFrames(1, Step);

        Assert.Equal(["zone>ball:Exit", "ball>zone:Exit"], Entries);
    }

    [Fact]
    public void A_ball_moved_out_and_seen_by_a_ray_inside_its_enter_still_exits_at_the_next_step()
    {
        var zone = Zone();
        var ball = Ball();

        // A teleporting zone: on enter it sends the ball away and casts a ray for the landing spot.
        zone.GetComponent<TriggerJournal>()!.OnNotified = (phase, other) =>
        {
            if (phase == "Enter")
            {
                other.Transform.Position = new Vector3(0.9f, 0.9f, 0);
                PhysicsWorld.Raycast(new Vector3(0.9f, 5, 0), -Vector3.UnitY, out _);
            }
        };
        // The ball has already gone when its own side is due, yet both enters are still delivered;
        // the exit waits for the next step.
        RunFrames(1, Step);
        Assert.Equal(["zone>ball:Enter", "ball>zone:Enter"], Entries);
        Entries.Clear();

        RunFrames(1, Step);

        Assert.Equal(["zone>ball:Exit", "ball>zone:Exit"], Entries);
        Assert.True(ball);
    }

    [Fact]
    public void Changing_the_layer_of_an_object_takes_effect_at_the_next_step()
    {
        Zone(layer: 3);
        var ball = Ball(layer: 3);
        // The rule covers 3 with 4 only, so two objects on layer 3 still meet in the first step.
        PhysicsWorld.IgnoreLayerCollision(3, 4);
        RunFrames(1, Step);
        Entries.Clear();

        // Nothing moves here, so the step must recheck the pair because of the layer change alone.
        ball.Layer = 4;
        RunFrames(1, Step);

        Assert.Equal(["zone>ball:Exit", "ball>zone:Exit"], Entries);
    }

    [Fact]
    public void A_broken_transform_takes_the_collider_out_until_it_is_finite_again()
    {
        Zone();
        var ball = Ball();
        RunFrames(1, Step);
        Entries.Clear();

        // A NaN scale leaves the collider without usable bounds, so it is treated as having left:
        // the pair exits and the step does not fail.
        ball.Transform.LocalScale = new Vector3(float.NaN, 1, 1);
        RunFrames(1, Step);
        Assert.Equal(["zone>ball:Exit", "ball>zone:Exit"], Entries);
        // With triggers off, only the ball could be hit at this spot, so a miss shows it is out of
        // ray casts as well.
        Assert.False(PhysicsWorld.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out _, hitTriggers: false));

        Entries.Clear();
        ball.Transform.LocalScale = Vector3.One;
        RunFrames(1, Step);
        // The collider rejoins without being re-enabled, and the pair begins again with an enter.
        Assert.Equal(["zone>ball:Enter", "ball>zone:Enter"], Entries);
    }

    [Fact]
    public void A_collider_too_large_for_the_tree_stays_out_without_failing_its_object_and_joins_once_it_fits()
    {
        Zone();
        var giant = new SceneObject("giant");
        // The scale turns a radius of 0.5 into 5e7, too large for the world to accept.
        giant.Transform.LocalScale = new Vector3(1e8f, 1e8f, 1e8f);
        giant.AddComponent<SphereCollider>();
        var journal = giant.AddComponent<TriggerJournal>();
        // Toggling the object sends the oversized collider through removal and insertion again;
        // neither may throw or disable its scripts.
        giant.SetActive(false);
        giant.SetActive(true);
        Ball();

        RunFrames(1, Step);

        // The zone and the ball still meet; the giant takes part in no pair and no ray.
        Assert.Equal(["zone>ball:Enter", "ball>zone:Enter"], Entries);
        Assert.True(journal.Enabled && journal.State == LifecycleState.Live);
        Assert.False(PhysicsWorld.Raycast(new Vector3(0, 5e8f, 0), -Vector3.UnitY, out _, hitTriggers: false, maxDistance: 4e8f));

        Entries.Clear();
        // Shrinking the transform is enough for the collider to join at the next step. The zone's
        // pair with the ball adds its stays too, so only the giant's enter is looked for.
        giant.Transform.LocalScale = Vector3.One;
        RunFrames(1, Step);
        Assert.Contains("zone>giant:Enter", Entries);
    }

    /// <summary>
    /// Fails on enter only, standing in for a faulty game script on the same object as working
    /// ones.
    /// </summary>
    private sealed class Thrower : ScriptComponent
    {
        protected override void OnTriggerEnter(Collider other) => throw new InvalidOperationException("trigger failed");
    }
}
