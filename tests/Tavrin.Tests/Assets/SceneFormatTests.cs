/*
 * Covers the JSON form of scene templates, from SceneFile.ParseTemplate through SceneTemplate to
 * Instantiate, which builds a copy of the objects, components and fields. The nested Gun component
 * is the target of the restored fields, and Exploding is one that cannot be built. Problems show
 * at three levels: a malformed file throws while parsing, a value that does not fit is logged as a
 * warning and skipped, and a failing constructor aborts the whole copy. The JSON names the
 * components by their runtime type names, with "+" before a nested class, so renaming or moving
 * them means changing the JSON too.
 */
using System.Numerics;
using System.Text;
using Tavrin.Engine;
using Tavrin.Engine.Assets;
using Tavrin.Engine.Scenes;
using Xunit;

namespace Tavrin.Tests.Assets;

public class SceneFormatTests : EngineTest
{
    /// <summary>
    /// The ids are 1 for Turret, 2 for its Gun and 3 for the Barrel child. The gun refers to 3
    /// before the file has declared it, so references can only be settled once the child is known.
    /// The unknown component, "noSuchField" and "hidden" are there to be skipped with a warning
    /// each.
    /// </summary>
    const string TemplateJson = """
    {
      "objects": [{
        "name": "Turret", "id": 1, "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": [2, 2, 2],
        "components": [{
          "type": "Tavrin.Tests.Assets.SceneFormatTests+Gun", "id": 2,
          "fields": {
            "power": 7.5, "mode": "Burst", "offset": [0, 1, 0], "tint": [1, 0, 0],
            "barrel": { "$ref": 3 }, "self": { "$ref": 2 }, "owner": { "$ref": 1 },
            "ammo": [1, 2, 3], "settings": { "range": 40, "target": { "$ref": 3 } },
            "label": { "$asset": "label.txt" }, "secret": 9, "noSuchField": 1, "hidden": 5
          }
        }, { "type": "No.Such.Component" }],
        "children": [{ "name": "Barrel", "id": 3, "active": false, "position": [0, 0, 1] }]
      }]
    }
    """;

    [Fact]
    public void A_template_copy_goes_under_its_parent_by_local_placement_with_its_fields_restored_before_awake()
    {
        var parent = new SceneObject("Parent");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        var label = new TextAsset("label.txt", Encoding.UTF8.GetBytes("hello"));
        // The resolver answers only for label.txt requested as a TextAsset, so the label check
        // also covers the type passed in from the field.
        var template = new SceneTemplate("turret", SceneFile.ParseTemplate(Encoding.UTF8.GetBytes(TemplateJson), "turret"),
            (location, type) => location == "label.txt" && type == typeof(TextAsset) ? label : null);

        var copy = template.Instantiate(parent.Transform);
        // The second copy shows that the objects are not shared: its Barrel must differ from the
        // first one's.
        var other = template.Instantiate(parent.Transform);

        Assert.NotSame(copy, other);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.LocalPosition);
        // The parent stands at x = 10 without rotation or scale, so local (1, 2, 3) becomes (11,
        // 2, 3).
        Assert.Equal(new Vector3(11, 2, 3), copy.Transform.Position);
        Assert.Equal(new Vector3(2, 2, 2), copy.Transform.LocalScale);
        Assert.True(copy.ActiveInHierarchy);

        var gun = copy.GetComponent<Gun>()!;
        var barrel = copy.Transform.Find("Barrel")!;
        // Awake copies power into AwakePower. A value of 7.5 instead of the initial 1 proves the
        // fields were set before Awake ran.
        Assert.Equal(7.5f, gun.AwakePower);
        Assert.Equal(FireMode.Burst, gun.mode);
        Assert.Equal(Vector3.UnitY, gun.offset);
        Assert.Equal(Color.Red, gun.tint);
        // The type of the field decides what a reference to an object yields: barrel is a
        // Transform and gets the transform of object 3, while owner is a SceneObject and gets
        // object 1 itself.
        Assert.Same(barrel, gun.barrel);
        Assert.Same(gun, gun.self);
        Assert.Same(copy, gun.owner);
        Assert.Equal([1, 2, 3], gun.ammo);
        Assert.Equal(40, gun.settings.range);
        Assert.Same(barrel, gun.settings.target);
        Assert.Same(label, gun.label);
        Assert.Equal(9, gun.TakeSecret());
        // The file gives 5, but hidden is private and not marked Stored, so it keeps its default.
        Assert.Equal(0, gun.Hidden);
        Assert.False(barrel.SceneObject.ActiveSelf);
        Assert.NotSame(barrel, other.Transform.Find("Barrel"));

        Assert.Contains(Logs, l => l.Type == LogType.Warning && l.Text.Contains("'No.Such.Component' not found", StringComparison.Ordinal));
        Assert.Contains(Logs, l => l.Type == LogType.Warning && l.Text.Contains("no stored field 'noSuchField'", StringComparison.Ordinal));
        Assert.Contains(Logs, l => l.Type == LogType.Warning && l.Text.Contains("no stored field 'hidden'", StringComparison.Ordinal));
    }

    [Fact]
    public void A_value_that_does_not_fit_is_skipped_with_a_warning_and_the_rest_is_restored()
    {
        // Four values do not fit: text for a number, two numbers for a Vector3, a reference to an
        // id that is not in the file, and a name FireMode lacks. Only ammo is valid.
        const string json = """
        {"objects":[{"name":"G","components":[{"type":"Tavrin.Tests.Assets.SceneFormatTests+Gun",
          "fields":{"power":"lots","offset":[1,2],"barrel":{"$ref":99},"mode":"Laser","ammo":[4]}}]}]}
        """;
        var template = new SceneTemplate("g", SceneFile.ParseTemplate(Encoding.UTF8.GetBytes(json), "g"), null);

        var gun = template.Instantiate(null).GetComponent<Gun>()!;

        Assert.Equal([4], gun.ammo);
        Assert.Equal(1f, gun.power);
        // The count is exact, one for each bad value, so an additional warning from anywhere fails
        // the test as well.
        Assert.Equal(4, Logs.Count(l => l.Type == LogType.Warning));
    }

    /// <summary>
    /// Sits on a child in the test below, so the failure comes from below the root of the copy.
    /// </summary>
    public sealed class Exploding : ScriptComponent
    {
        public Exploding() => throw new InvalidOperationException("cannot be built");
    }

    [Fact]
    public void A_component_that_fails_to_build_takes_the_half_built_copy_with_it()
    {
        const string json = """
        {"objects":[{"name":"Half","children":[{"name":"Child","components":[{"type":"Tavrin.Tests.Assets.SceneFormatTests+Exploding"}]}]}]}
        """;
        var template = new SceneTemplate("half", SceneFile.ParseTemplate(Encoding.UTF8.GetBytes(json), "half"), null);
        // Counted beforehand because the check is that the failed copy leaves no additional root
        // in the active scene.
        var roots = SceneManager.ActiveScene.RootCount;

        // ThrowsAny accepts derived types, so the test does not settle whether the constructor's
        // exception arrives wrapped.
        Assert.ThrowsAny<Exception>(() => template.Instantiate(null));

        Assert.Equal(roots, SceneManager.ActiveScene.RootCount);
    }

    /// <summary>
    /// Each row is a label and a file with one defect. The label tells the cases apart in the test
    /// output.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "not json", "{\"objects\":[" },
        { "no object list", "{\"objects\":null}" },
        { "two roots", "{\"objects\":[{\"name\":\"a\"},{\"name\":\"b\"}]}" },
        { "id twice", "{\"objects\":[{\"name\":\"a\",\"id\":1,\"children\":[{\"id\":1}]}]}" },
        { "short vector", "{\"objects\":[{\"name\":\"a\",\"position\":[1]}]}" },
        { "untyped component", "{\"objects\":[{\"name\":\"a\",\"components\":[{}]}]}" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_broken_template_file_is_refused_with_its_location(string what, string json)
    {
        Assert.NotEmpty(what);
        var error = Assert.Throws<SceneFormatException>(() => SceneFile.ParseTemplate(Encoding.UTF8.GetBytes(json), "broken.template"));
        Assert.Contains("'broken.template'", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Single is the zero value, so a restored Burst cannot be mistaken for an untouched field.
    /// </summary>
    public enum FireMode
    {
        Single,
        Burst,
    }

    public sealed class GunSettings
    {
        public int range;
        public Transform? target;
    }

    public sealed class Gun : ScriptComponent
    {
        public float power = 1f;
        public FireMode mode;
        public Vector3 offset;
        public Color tint;
        public Transform? barrel;
        public Gun? self;
        public SceneObject? owner;
        public List<int> ammo = [];
        public GunSettings settings = new();
        public TextAsset? label;

        [Stored]
        int secret;

        int hidden;

        public float AwakePower { get; private set; }

        /// <summary>
        /// Reads and clears in one go, so a second call returns 0.
        /// </summary>
        public int TakeSecret()
        {
            var value = secret;
            secret = 0;
            return value;
        }

        public int Hidden => hidden;

        protected override void Awake() => AwakePower = power;

        protected override void OnDestroy() => hidden = 0;
    }
}
