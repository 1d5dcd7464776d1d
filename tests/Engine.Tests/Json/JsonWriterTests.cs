/*
 * Pins the exact JSON text that JsonRecord and JsonMapper write, and what both make of text they
 * read. The tests pass small private classes or dictionaries through one of the two and compare
 * whole strings or member values, so member order counts as well. The two differ on null: the
 * record writer gives "" for a null string and [] for a null list, while the mapper writes null
 * for a null member.
 */
using System.Text.Json;
using Engine.Json;

namespace Engine.Tests.Json;

public sealed class JsonWriterTests
{
    [Fact]
    public void The_record_serialiser_writes_fields_in_order_and_none_text_as_empty()
    {
        var record = new Plain { zeta = 3, alpha = null, list = null };
        Assert.Equal("{\"zeta\":3,\"alpha\":\"\",\"flag\":true,\"list\":[],\"inner\":null}", JsonRecord.ToJson(record));
    }

    [Fact]
    public void The_mapper_writes_none_as_null_with_properties_first()
    {
        var record = new WithProperty { Name = null, count = 2 };
        Assert.Equal("{\"Name\":null,\"count\":2,\"note\":null}", JsonMapper.ToJson(record));
        Assert.Equal(
            "{\"b\":[1,\"x\",null],\"a\":{\"k\":1.5}}",
            JsonMapper.ToJson(new Dictionary<string, object?> { ["b"] = new List<object?> { 1, "x", null }, ["a"] = new Dictionary<string, double> { ["k"] = 1.5 } }));
    }

    [Fact]
    public void Reading_keeps_initial_values_for_missing_members_and_ignores_unknown_ones()
    {
        // Here zeta holds a string where an int is expected, so it keeps its initial 7 and the
        // rest is still read. flag is absent and stays true, and inner becomes a second Plain with
        // zeta 9.
        var record = JsonRecord.FromJson<Plain>("{\"alpha\":\"a\",\"unknown\":{\"x\":1},\"zeta\":\"wrong type\",\"inner\":{\"zeta\":9}}");
        Assert.Equal(("a", 7, true, 9), (record.alpha, record.zeta, record.flag, record.inner?.zeta));

        var mapped = JsonMapper.ToObject<Plain>("{\"zeta\":5,\"list\":[\"p\",\"q\"]}");
        Assert.Equal((5, "init"), (mapped.zeta, mapped.alpha));
        Assert.Equal(new[] { "p", "q" }, mapped.list);
    }

    [Fact]
    public void What_the_mapper_writes_it_reads_back()
    {
        var back = JsonMapper.ToObject<WithProperty>(JsonMapper.ToJson(new WithProperty { Name = "n", count = 4, note = "x" }));
        Assert.Equal(("n", 4, "x"), (back.Name, back.count, back.note));
    }

    [Fact]
    public void Malformed_json_is_a_clear_error()
    {
        // Text cut off after a colon reaches the caller of JsonRecord as an ArgumentException that
        // mentions JSON, while JsonMapper throws a JsonException or a type derived from it, also
        // for a trailing comma.
        var record = Assert.Throws<ArgumentException>(() => JsonRecord.FromJson<Plain>("{\"zeta\":"));
        Assert.Contains("JSON", record.Message);
        Assert.ThrowsAny<JsonException>(() => JsonMapper.ToObject<Plain>("not json"));
        Assert.ThrowsAny<JsonException>(() => JsonMapper.Parse("{\"a\":1,}"));
    }

    [Fact]
    public void An_empty_text_leaves_the_record_as_it_was()
    {
        Assert.Equal(7, JsonRecord.FromJson<Plain>("  ").zeta);
    }

    private sealed class Plain
    {
        /// <summary>
        /// The starting values differ from the type defaults, so a kept initial value can be told
        /// apart from a member that was reset to zero, null or false.
        /// </summary>
        public int zeta = 7;
        public string? alpha = "init";
        public bool flag = true;
        public List<string>? list = new();
        public Plain? inner = null;
    }

    private sealed class WithProperty
    {
        public string? Name { get; set; } = "start";

        public int count;
        public string? note;
    }
}
