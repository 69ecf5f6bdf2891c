/*
 * Checks how GIManager turns authored probes into the active set in LightmapSettings and how
 * SetAmbient rescales that set, along with the spherical-harmonics maths for blending and
 * directional light. Tests of the manager create it through AddManager, set further fields, and
 * run one frame so that it installs its probes. The active probes and the manager's constSHs and
 * tempSHs are static, so the lighting state is reset both before and after each test.
 */
using System.Numerics;
using Tavrin.Engine;
using Tavrin.Engine.Rendering;
using Vask.Renderer;
using Xunit;

namespace Tavrin.Tests.Lighting;

public sealed class GIManagerTests : EngineTest
{
    public GIManagerTests() => LightingState.Reset();

    protected override void Dispose(bool disposing)
    {
        LightingState.Reset();
        base.Dispose(disposing);
    }

    /// <summary>
    /// Builds two probes four units apart on X with different light, so that a swapped or skipped
    /// index shows up in the comparisons. Calls return equal but separate objects, which lets a
    /// test use a second call as a source of fresh data.
    /// </summary>
    private static LightProbes Probes()
    {
        var a = default(SphericalHarmonicsL2);
        a.AddDirectionalLight(Vector3.UnitY, new Color(1f, 0.5f, 0.25f));
        a.AddAmbientLight(new Color(0.1f, 0.2f, 0.3f));
        var b = default(SphericalHarmonicsL2);
        b.AddDirectionalLight(Vector3.UnitX, new Color(0.2f, 0.2f, 0.9f));
        return new LightProbes([Vector3.Zero, new Vector3(4, 0, 0)], [a, b]) { Name = "probes" };
    }

    /// <summary>
    /// Probes are assigned after AddComponent and no frame is run here, so a caller can still set
    /// other fields before the manager starts. The object is handed out for tests that destroy it
    /// or attach children to it.
    /// </summary>
    private static GIManager AddManager(LightProbes? probes, out SceneObject obj)
    {
        obj = new SceneObject("GI");
        var gi = obj.AddComponent<GIManager>();
        gi.lightProbes = probes;
        return gi;
    }

    [Fact]
    public void Start_installs_a_copy_and_scaling_does_not_compound()
    {
        var probes = Probes();
        var gi = AddManager(probes, out _);
        RunFrames(1);
        var active = LightmapSettings.LightProbes!;
        Assert.NotSame(probes, active);
        Assert.Equal(probes.BakedProbes, active.BakedProbes);

        gi.SetAmbient(2f, new Color(0, 0, 0));
        // The repeated call is the point of the test. Scaling the already scaled values would give
        // 2 × 2 = 4 times the bake; the expected 2 times shows that a call starts from the
        // unscaled sets.
        gi.SetAmbient(2f, new Color(0, 0, 0));
        Assert.Equal(probes.GetProbe(0) * 2f, active.GetProbe(0));
        Assert.Equal(probes.GetProbe(1) * 2f, active.GetProbe(1));
        Assert.Equal(probes.BakedProbes, GIManager.constSHs);
    }

    [Fact]
    public void A_new_bake_taken_in_place_is_installed_again_with_the_managers_scaling_and_a_destroyed_manager_no_longer_follows()
    {
        var probes = Probes();
        var gi = AddManager(probes, out var obj);
        gi.ambientScale = 2f;
        RunFrames(1);
        // Three probes replace two, so overwriting the old sets one by one would not be enough.
        // Index 2 carries real light, while index 1 is left at its default, so the scaled
        // comparison below reads index 2.
        var fresh = new LightProbes([Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [Probes().GetProbe(1), default, Probes().GetProbe(0)]);

        ((Tavrin.Engine.Assets.IReloadable)probes).ReloadFrom(fresh);

        var active = LightmapSettings.LightProbes!;
        Assert.NotSame(probes, active);
        Assert.Equal(3, active.Count);
        Assert.Equal(fresh.GetProbe(2) * 2f, active.GetProbe(2));
        Assert.Equal(fresh.BakedProbes, GIManager.constSHs);

        // With the manager destroyed, the next reload of the authored probes must leave the active
        // object in place.
        SceneObject.DestroyImmediate(obj);
        ((Tavrin.Engine.Assets.IReloadable)probes).ReloadFrom(Probes());
        Assert.Same(active, LightmapSettings.LightProbes);
    }

    [Fact]
    public void Active_probes_of_another_count_refuse_the_scaled_sets_and_stay_as_they_were()
    {
        var gi = AddManager(Probes(), out _);
        RunFrames(1);
        var other = new LightProbes([Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [default, default, default]);
        // Swaps the active set without telling the manager, which still holds two sets while the
        // active object now has three probes.
        LightmapSettings.LightProbes = other;
        var before = other.BakedProbes;

        var e = Assert.Throws<ArgumentException>(() => gi.SetAmbient(2f, new Color(1, 1, 1)));

        Assert.Contains("3 probes", e.Message, StringComparison.Ordinal);
        Assert.Contains("2 SH-L2 sets", e.Message, StringComparison.Ordinal);
        Assert.Equal(before, other.BakedProbes);
        // A refused assignment must leave Version alone as well as the data.
        Assert.Equal(0, other.Version);
    }

    [Fact]
    public void Zero_scale_leaves_only_the_uniform_ambient()
    {
        var gi = AddManager(Probes(), out _);
        RunFrames(1);
        var c = new Color(0.3f, 0.6f, 0.9f);
        gi.SetAmbient(0f, c);
        // Scale 0 removes the baked part. Any remainder of the probe's directional light would
        // make these three directions differ from the flat colour.
        foreach (var dir in new[] { Vector3.UnitX, -Vector3.UnitY, Vector3.Normalize(new Vector3(1, 2, 3)) })
        {
            var e = LightmapSettings.LightProbes!.GetProbe(1).Evaluate(dir);
            Assert.Equal(c.R, e.R, 4);
            Assert.Equal(c.G, e.G, 4);
            Assert.Equal(c.B, e.B, 4);
        }
    }

    [Fact]
    public void Missing_probe_data_is_logged_once_and_leaves_reflections_working()
    {
        var gi = AddManager(null, out var obj);
        var child = new SceneObject("Child");
        child.Transform.SetParent(obj.Transform);
        var probe = child.AddComponent<ReflectionProbe>();
        var hidden = new SceneObject("Hidden");
        hidden.Transform.SetParent(obj.Transform);
        var inactive = hidden.AddComponent<ReflectionProbe>();
        // Deactivated before the first frame, so the manager passes it over: its intensity stays
        // at 1 while the active child receives 0.4.
        hidden.SetActive(false);
        gi.reflectionScale = 0.4f;
        RunFrames(1);

        // Assert.Single fails on a second match too, so this covers both a missing and a repeated
        // error.
        Assert.Single(Logs, l => l.Type == LogType.Error && l.Text == "找不到对应的 LightProbes 数据");
        Assert.Null(GIManager.constSHs);
        Assert.Null(GIManager.tempSHs);
        // Without baked sets there is nothing to scale, so the call must neither throw nor install
        // probes.
        gi.SetAmbient(3f, new Color(1, 1, 1));
        Assert.Null(LightmapSettings.LightProbes);
        Assert.Equal(0.4f, probe.Intensity);
        Assert.Equal(1f, inactive.Intensity);
        Assert.Equal([probe], gi.ReflectionProbes!);
    }

    [Fact]
    public void Probes_blend_by_inverse_squared_distance()
    {
        var probes = Probes();
        // At a probe's own position the squared distance is 0 and its inverse has no finite value,
        // so the exact value of that probe is expected, with no share of the other.
        Assert.Equal(probes.GetProbe(0), probes.Interpolate(Vector3.Zero));
        // Both probes are 2 away, so their weights are 1/4 each, which normalise to one half.
        var mid = probes.Interpolate(new Vector3(2, 0, 0));
        var expected = (probes.GetProbe(0) * 0.5f) + (probes.GetProbe(1) * 0.5f);
        for (var i = 0; i < SphericalHarmonicsL2.CoefficientCount; i++)
        {
            Assert.Equal(expected[0, i], mid[0, i], 5);
        }

        var near = probes.Interpolate(new Vector3(1, 0, 0));
        // Weights 1/1 and 1/9: the nearer probe takes 90 %.
        Assert.Equal((probes.GetProbe(0)[2, 0] * 0.9f) + (probes.GetProbe(1)[2, 0] * 0.1f), near[2, 0], 5);
    }

    [Fact]
    public void A_directional_light_is_brightest_facing_it()
    {
        // Starts from zero coefficients, so the light added next is the only contribution.
        var sh = default(SphericalHarmonicsL2);
        sh.AddDirectionalLight(Vector3.UnitY, new Color(1, 1, 1));
        var up = sh.Evaluate(Vector3.UnitY).R;
        var side = sh.Evaluate(Vector3.UnitX).R;
        var down = sh.Evaluate(-Vector3.UnitY).R;
        Assert.True(up > side && side > down, $"{up} {side} {down}");
        // Like the main light: about 1 facing it, near 0 away (band-limited cosine).
        Assert.InRange(up, 0.8f, 1.1f);
        Assert.InRange(down, -0.1f, 0.1f);
    }
}
