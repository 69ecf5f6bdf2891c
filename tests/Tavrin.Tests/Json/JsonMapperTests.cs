/*
 * Tests JsonMapper's mapping between JSON and the public fields of plain classes, in both
 * directions. Outer and Inner serve as the target, with field defaults that reveal which fields
 * the JSON left untouched.
 */
using System.Text.Json;
using Tavrin.Engine.Json;
using Xunit;

namespace Tavrin.Tests.Json;

public class JsonMapperTests
{
    public sealed class Outer
    {
        public string? name;
        /// <summary>
        /// Not zero, so a missing or unmatched "count" key is seen to keep the initial value.
        /// </summary>
        public int count = 3;
        public Inner? inner;
        public List<float> values = [];
    }

    public sealed class Inner
    {
        public bool flag;
    }

    /// <summary>
    /// The third row differs only in letter case, and nothing is mapped: name stays null and count
    /// stays 3.
    /// </summary>
    [Theory]
    [InlineData("""{"name":"a","count":5,"inner":{"flag":true},"values":[1.5]}""", "a", 5, true)]
    [InlineData("""{"name":"a","extra":{"deep":[1,2]},"inner":{"flag":true,"more":1}}""", "a", 3, true)]
    [InlineData("""{"Name":"a","COUNT":5}""", null, 3, null)]
    [InlineData("{}", null, 3, null)]
    public void Maps_public_fields_by_exact_name_and_ignores_unknown_keys(string json, string? name, int count, bool? flag)
    {
        var outer = JsonMapper.ToObject<Outer>(json)!;

        Assert.Equal(name, outer.name);
        Assert.Equal(count, outer.count);
        Assert.Equal(flag, outer.inner?.flag);
    }

    [Fact]
    public void Writes_fields_back_and_refuses_text_that_is_not_json()
    {
        var text = JsonMapper.ToJson(new Outer { name = "n", values = [2f] });

        Assert.Equal("""{"name":"n","count":3,"inner":null,"values":[2]}""", text);
        Assert.Throws<JsonException>(() => JsonMapper.ToObject<Outer>("hello"));
        // A JSON null is valid text and gives a null object, not an error.
        Assert.Null(JsonMapper.ToObject<Outer>("null"));
    }
}
