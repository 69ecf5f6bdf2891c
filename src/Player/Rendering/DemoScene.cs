/*
 * Builds a fixed scene in code: a camera, a directional light and four coloured meshes. Build sets
 * up the camera and light itself and hands each mesh to Add, which gives it an object and a
 * material of its own. No reference is kept here, so a second call would add a second set.
 */
using System.Numerics;
using Tavrin.Engine;
using Tavrin.Engine.Rendering;

namespace Tavrin.Player;

/// <summary>A small lit scene (ground, a few objects, sky) shown when nothing else has put up a camera.</summary>
internal static class DemoScene
{
    public static void Build()
    {
        var cameraObject = new SceneObject("Main Camera");
        var camera = cameraObject.AddComponent<Camera>();
        camera.IsMainCamera = true;
        cameraObject.Transform.Position = new Vector3(0, 3, -8);
        // Aimed once the position is set, because the direction depends on it: 2.4 down over 8
        // forward, about 17 degrees.
        cameraObject.Transform.LookAt(new Vector3(0, 0.6f, 0));

        var sun = new SceneObject("Sun");
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Color = new Color(1f, 0.96f, 0.88f);
        light.Intensity = 1.1f;
        sun.Transform.LocalEulerAngles = new Vector3(50, -30, 0);

        Add("Ground", BuiltinMeshes.Plane(), new Color(0.45f, 0.5f, 0.42f), Vector3.Zero, new Vector3(4f, 1f, 4f));
        // From here each Y is half the Y scale (0.5 of 1, 0.6 of 1.2, 1 of 2), which stands a
        // centred, unit-high mesh on the ground at zero.
        Add("Cube", BuiltinMeshes.Cube(), new Color(0.85f, 0.35f, 0.3f), new Vector3(-1.6f, 0.5f, 0), Vector3.One);
        Add("Sphere", BuiltinMeshes.Sphere(), new Color(0.3f, 0.55f, 0.9f), new Vector3(0.2f, 0.6f, 0.8f), new Vector3(1.2f));
        Add("Pillar", BuiltinMeshes.Cube(), new Color(0.9f, 0.8f, 0.4f), new Vector3(1.8f, 1f, -0.4f), new Vector3(0.6f, 2f, 0.6f));
    }

    private static void Add(string name, Mesh mesh, Color color, Vector3 position, Vector3 scale)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        obj.Transform.LocalScale = scale;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterial = new Material(BuiltinShaders.Lit) { Name = name, Color = color };
    }
}
