/*
 * Holds the content readers to common JSON rules and checks their error messages. A table maps a
 * kind name to a call of its reader, and one theory runs the same bad and commented texts through
 * each entry. The other tests check the values of meshes and renderer configurations, where the
 * error must say what is wrong.
 */
using System.Text;
using Tavrin.Engine.Json;
using Tavrin.Engine.Rendering.Assets;
using Tavrin.Engine.Scenes;
using Xunit;

namespace Tavrin.Tests.Json;

/// <summary>Every content reader accepts the same syntax and fails with the same kind of error.</summary>
public class ContentJsonTests : EngineTest
{
    /// <summary>
    /// Each entry drops the parsed asset, since the shared test looks only at whether and how
    /// reading fails.
    /// </summary>
    private static readonly Dictionary<string, Action<string>> Readers = new()
    {
        ["mesh"] = json => MeshAsset.FromJson(json),
        ["material"] = json => MaterialAsset.FromJson(json),
        ["shader"] = json => ShaderAsset.FromJson(json),
        ["renderer"] = json => RendererConfigurationAsset.FromJson(json),
        ["texture settings"] = json => TextureAsset.FromBytes([], "t", json),
        ["scene"] = json => SceneFile.Parse(Encoding.UTF8.GetBytes(json), "s.scene"),
    };

    /// <summary>
    /// Taken from the table's keys, so a reader added there is tested without further changes.
    /// </summary>
    public static TheoryData<string> Kinds => [.. Readers.Keys];

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Trailing_commas_wrong_value_types_and_null_fail_alike_and_comments_are_allowed(string kind)
    {
        var read = Readers[kind];
        // In turn: a trailing comma, a number where text belongs, a bare null document and broken
        // syntax.
        foreach (var bad in new[] { """{ "name": "A", }""", """{ "name": 5 }""", "null", "{ nope" })
        {
            // Accepts subclasses of ContentFormatException, and also fails if the reader threw
            // nothing.
            Assert.IsAssignableFrom<ContentFormatException>(Record.Exception(() => read(bad)));
        }

        // A comment passes the syntax; what fails afterwards (a missing value, no image) is the content itself.
        var e = Record.Exception(() => read("""{ /* note */ "name": "A" }"""));
        Assert.True(e is null or ContentFormatException, kind + ": " + e);
        // Syntax and content failures share an exception type, so only the message can tell that
        // the comment was not the cause.
        Assert.DoesNotContain("not valid JSON", e?.Message ?? string.Empty, StringComparison.Ordinal);
    }

    /// <summary>
    /// Row by row: four numbers do not divide into threes; three vertices need six uv numbers but
    /// have two; no triangle list is given; and the name is missing, which is reported although the
    /// triangles are missing too.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "M", "positions": [0,0,0, 1], "triangles": [0, 0, 0] }""", "three numbers per vertex")]
    [InlineData("""{ "name": "M", "positions": [0,0,0, 1,0,0, 0,1,0], "uvs": [0, 0], "triangles": [0, 1, 2] }""", "\"uvs\" does not match")]
    [InlineData("""{ "name": "M", "positions": [0,0,0, 1,0,0, 0,1,0] }""", "neither \"submeshes\" nor \"triangles\"")]
    [InlineData("""{ "positions": [0,0,0] }""", "needs a \"name\"")]
    public void Mesh_values_are_checked_with_a_clear_error(string json, string expected)
    {
        var e = Assert.Throws<ContentFormatException>(() => MeshAsset.FromJson(json));
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The message must quote the rejected value. The number 7 names no mode, while 1 is accepted
    /// in the next test.
    /// </summary>
    [Theory]
    [InlineData("""{ "depthPriming": "Sometimes" }""", "Sometimes")]
    [InlineData("""{ "depthPriming": 7 }""", "7")]
    [InlineData("""{ "features": [ { "name": "No type" } ] }""", "needs a \"type\"")]
    [InlineData("""{ "features": [ null ] }""", "feature entry is null")]
    public void Renderer_configuration_values_are_checked(string json, string expected)
    {
        var e = Assert.Throws<ContentFormatException>(() => RendererConfigurationAsset.FromJson(json));
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Renderer_configuration_reads_modes_by_name_or_number_and_keeps_feature_settings()
    {
        var c = RendererConfigurationAsset.FromJson("""
            { "name": "R", "depthPriming": "forced", "requiresDepthTexture": true,
              "features": [ { "type": "F", "active": false, "settings": { "a": { "b": 2 } } }, { "type": "G", "name": "Gee" } ] }
            """);
        // The lower-case "forced" is read as Forced, so the case of a mode name does not matter
        // here.
        Assert.Equal(("R", Tavrin.Engine.Rendering.DepthPrimingMode.Forced, true), (c.Name, c.DepthPrimingMode, c.RequiresDepthTexture));
        // Shows the defaults: a feature without a name takes its type as name, and one without
        // "active" is active.
        Assert.Equal([("F", "F", false), ("G", "Gee", true)], c.Features.Select(f => (f.TypeName, f.Name, f.Active)));
        // The settings stay as JSON, with nested values still readable.
        Assert.Equal(2, c.Features[0].Settings!.Value.GetProperty("a").GetProperty("b").GetInt32());
        Assert.Equal(Tavrin.Engine.Rendering.DepthPrimingMode.Auto, RendererConfigurationAsset.FromJson("""{ "depthPriming": 1 }""").DepthPrimingMode);
    }
}
