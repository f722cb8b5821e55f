using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Pinecone.Engine.Json;

namespace Pinecone.Engine.Tests;

public class JsonRecordTests
{
    public enum Kind { First, Second, Third }

    public class Inner
    {
        public string? name;
        public int count;
    }

    public class Sample
    {
        public string? text;
        public int number;
        public long big;
        public float ratio;
        public double precise;
        public bool flag;
        public Kind kind;
        public int[]? numbers;
        public List<string?>? names;
        public Inner? inner;
        public Inner[]? inners;
        public string?[]? tags;
        public Dictionary<string, string?>? labels;
    }

    public class BaseRecord
    {
        public string? id;
        public int a;
    }

    public class DerivedRecord : BaseRecord
    {
        public string? extra;
        public int b;
    }

    public class NotAllFields
    {
        public int field;
        public int Computed => this.field * 2;
        public string Prop { get; set; } = "kept";
        public readonly int fixedValue = 7;
        [NonSerialized] public int hidden = 3;
        [JsonIgnore] public int ignored = 4;
        private int secret = 5;
        public int Secret => secret;
    }

    public class Outer
    {
        public WithArray? child;
        public WithArray[]? children;
    }

    public class WithArray
    {
        public int[]? values;
        public List<string>? words;
        public Inner? inner;
    }

    private const string EmptySampleJson =
        "{\"text\":\"\",\"number\":0,\"big\":0,\"ratio\":0,\"precise\":0,\"flag\":false,\"kind\":0,"
        + "\"numbers\":null,\"names\":null,\"inner\":null,\"inners\":null,\"tags\":null,\"labels\":null}";

    [Fact]
    public void Absent_or_null_arrays_and_records_stay_null_while_empty_ones_are_empty()
    {
        var absent = JsonRecord.Read<Sample>("{}")!;
        Assert.Null(absent.numbers);
        Assert.Null(absent.names);
        Assert.Null(absent.inner);
        Assert.Null(absent.inners);
        Assert.Null(absent.text);

        var explicitNull = JsonRecord.Read<Sample>("{\"numbers\":null,\"names\":null,\"inner\":null,\"text\":null}")!;
        Assert.Null(explicitNull.numbers);
        Assert.Null(explicitNull.names);
        Assert.Null(explicitNull.inner);
        Assert.Null(explicitNull.text);

        var empty = JsonRecord.Read<Sample>("{\"numbers\":[],\"names\":[],\"inners\":[],\"inner\":{}}")!;
        Assert.Empty(empty.numbers!);
        Assert.Empty(empty.names!);
        Assert.Empty(empty.inners!);
        Assert.NotNull(empty.inner);
        Assert.Null(empty.inner!.name);
    }

    [Fact]
    public void Unknown_keys_are_ignored_and_keys_match_case_sensitively()
    {
        var record = JsonRecord.Read<Sample>(
            "{\"zzz\":{\"deep\":[1,{\"x\":null}]},\"number\":5,\"Number\":9,\"TEXT\":\"no\",\"inner\":{\"name\":\"n\",\"extra\":[true]}}")!;
        Assert.Equal(5, record.number);
        Assert.Null(record.text);
        Assert.Equal("n", record.inner!.name);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("[1]")]
    [InlineData("[{\"number\":1}]")]
    [InlineData("\"x\"")]
    [InlineData("1")]
    [InlineData("true")]
    [InlineData("null")]
    [InlineData("{")]
    [InlineData("{\"number\":}")]
    [InlineData("{\"number\":1,}")]
    [InlineData("{} {}")]
    [InlineData("{}x")]
    [InlineData("// note\n{}")]
    [InlineData("{'number':1}")]
    public void A_text_that_is_not_one_JSON_object_yields_no_record(string? text)
    {
        Assert.Null(JsonRecord.Read<Sample>(text));
        Assert.Null(JsonRecord.Read(typeof(Sample), text));
        Assert.False(JsonRecord.TryRead<Sample>(text, out _));
    }

    [Theory]
    [InlineData("{\"number\":\"5\"}")]
    [InlineData("{\"number\":1.5}")]
    [InlineData("{\"number\":3000000000}")]
    [InlineData("{\"number\":null}")]
    [InlineData("{\"text\":5}")]
    [InlineData("{\"text\":{}}")]
    [InlineData("{\"flag\":1}")]
    [InlineData("{\"flag\":\"true\"}")]
    [InlineData("{\"big\":9223372036854775808}")]
    [InlineData("{\"kind\":\"Second\"}")]
    [InlineData("{\"numbers\":{\"a\":1}}")]
    [InlineData("{\"numbers\":[1,\"2\"]}")]
    [InlineData("{\"names\":\"a\"}")]
    [InlineData("{\"inner\":[1]}")]
    [InlineData("{\"inner\":{\"count\":\"x\"}}")]
    [InlineData("{\"inners\":[{\"name\":1}]}")]
    [InlineData("{\"labels\":{\"a\":1}}")]
    public void A_value_that_does_not_fit_its_field_yields_no_record(string text)
    {
        Assert.Null(JsonRecord.Read<Sample>(text));
    }

    [Fact]
    public void Writing_puts_fields_in_declaration_order_with_empty_texts_and_null_records()
    {
        Assert.Equal(EmptySampleJson, JsonRecord.Write(new Sample()));
    }

    [Fact]
    public void Null_texts_inside_arrays_lists_and_dictionaries_are_written_empty()
    {
        var record = new Sample
        {
            tags = ["a", null],
            names = [null, "b"],
            labels = new() { ["k"] = null },
            inners = [new Inner(), null!],
        };
        var json = JsonRecord.Write(record);
        Assert.Contains("\"tags\":[\"a\",\"\"]", json);
        Assert.Contains("\"names\":[\"\",\"b\"]", json);
        Assert.Contains("\"labels\":{\"k\":\"\"}", json);
        Assert.Contains("\"inners\":[{\"name\":\"\",\"count\":0},null]", json);
    }

    [Fact]
    public void Base_class_fields_come_first_and_only_writable_public_fields_are_keys()
    {
        Assert.Equal("{\"id\":\"\",\"a\":0,\"extra\":\"\",\"b\":0}", JsonRecord.Write(new DerivedRecord()));
        // Written by run-time type, not by the declared one.
        object boxed = new DerivedRecord { id = "d", b = 2 };
        Assert.Equal("{\"id\":\"d\",\"a\":0,\"extra\":\"\",\"b\":2}", JsonRecord.Write(boxed));

        var derived = JsonRecord.Read<DerivedRecord>("{\"b\":2,\"extra\":\"e\",\"a\":1,\"id\":\"i\"}")!;
        Assert.Equal(("i", 1, "e", 2), (derived.id, derived.a, derived.extra, derived.b));

        Assert.Equal("{\"field\":1}", JsonRecord.Write(new NotAllFields { field = 1 }));
        var read = JsonRecord.Read<NotAllFields>(
            "{\"field\":2,\"Computed\":9,\"Prop\":\"changed\",\"fixedValue\":1,\"hidden\":8,\"ignored\":8,\"secret\":8}")!;
        Assert.Equal(2, read.field);
        Assert.Equal("kept", read.Prop);
        Assert.Equal(7, read.fixedValue);
        Assert.Equal(3, read.hidden);
        Assert.Equal(4, read.ignored);
        Assert.Equal(5, read.Secret);
    }

    [Theory]
    [InlineData(9007199254740993L)]
    [InlineData(long.MaxValue)]
    [InlineData(long.MinValue)]
    [InlineData(-1L)]
    public void Long_values_survive_exactly(long value)
    {
        var json = JsonRecord.Write(new Sample { big = value });
        Assert.Contains("\"big\":" + value.ToString(CultureInfo.InvariantCulture) + ",", json);
        Assert.Equal(value, JsonRecord.Read<Sample>(json)!.big);
    }

    [Fact]
    public void Nested_records_read_when_present_and_stay_null_when_absent()
    {
        var outer = JsonRecord.Read<Outer>("{\"children\":[{\"values\":[1,2]},{\"inner\":{\"count\":3}}]}")!;
        Assert.Null(outer.child);
        Assert.Equal([1, 2], outer.children![0].values!);
        Assert.Null(outer.children[0].inner);
        Assert.Null(outer.children[1].values);
        Assert.Equal(3, outer.children[1].inner!.count);
    }

    [Fact]
    public void Indented_form_uses_two_blanks_and_reads_back_like_the_compact_form()
    {
        var record = new Inner { name = "a", count = 1 };
        Assert.Equal("{\"name\":\"a\",\"count\":1}", JsonRecord.Write(record));
        Assert.Equal("{\n  \"name\": \"a\",\n  \"count\": 1\n}", JsonRecord.Write(record, indented: true));

        var full = FullSample();
        var compact = JsonRecord.Write(full);
        var indented = JsonRecord.Write(full, indented: true);
        Assert.DoesNotContain("\n", compact);
        Assert.Contains("\n    {\n      \"name\": \"x\",", indented);
        Assert.Equal(compact, JsonRecord.Write(JsonRecord.Read<Sample>(indented)));
    }

    [Fact]
    public void Numbers_are_invariant_whatever_the_current_culture()
    {
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        comma.NumberFormat.NumberDecimalSeparator = ",";
        comma.NumberFormat.NumberGroupSeparator = ".";
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = comma;
        try
        {
            Assert.Equal("1,5", 1.5.ToString(CultureInfo.CurrentCulture)); // the culture really is in effect
            var json = JsonRecord.Write(new Sample { ratio = 1.5f, precise = -0.25, number = 12345 });
            Assert.Contains("\"ratio\":1.5,", json);
            Assert.Contains("\"precise\":-0.25,", json);
            Assert.Contains("\"number\":12345,", json);
            var read = JsonRecord.Read<Sample>("{\"ratio\":1.5,\"precise\":2.5E-3}")!;
            Assert.Equal(1.5f, read.ratio);
            Assert.Equal(0.0025, read.precise);
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void A_full_record_round_trips_unchanged()
    {
        var first = JsonRecord.Write(FullSample());
        var back = JsonRecord.Read<Sample>(first)!;
        Assert.Equal(0.1f, back.ratio);
        Assert.Equal(Math.PI, back.precise);
        Assert.Equal(Kind.Third, back.kind);
        Assert.Contains("\"kind\":2,", first); // enums travel as numbers
        Assert.Equal("松果 \"小镇\"", back.text);
        Assert.Equal(first, JsonRecord.Write(back));
    }

    [Fact]
    public void Non_finite_floats_are_written_without_throwing_and_read_back()
    {
        var json = JsonRecord.Write(new Sample { ratio = float.NaN, precise = double.PositiveInfinity });
        var back = JsonRecord.Read<Sample>(json)!;
        Assert.True(float.IsNaN(back.ratio));
        Assert.Equal(double.PositiveInfinity, back.precise);
    }

    [Fact]
    public void Chinese_text_is_written_as_is_and_special_characters_are_escaped()
    {
        var json = JsonRecord.Write(new Inner { name = "果币 <b>&\"\\\n\u0001" });
        Assert.Equal("{\"name\":\"果币 <b>&\\\"\\\\\\n\\u0001\",\"count\":0}", json);
        Assert.Equal("果币 <b>&\"\\\n\u0001", JsonRecord.Read<Inner>(json)!.name);
    }

    [Theory]
    [InlineData(null, "\"\"")]
    [InlineData("", "\"\"")]
    [InlineData("plain", "\"plain\"")]
    [InlineData("松果\"q\"\\/\t", "\"松果\\\"q\\\"\\\\/\\t\"")]
    public void Quote_makes_a_JSON_string_literal(string? text, string expected)
    {
        var quoted = JsonRecord.Quote(text);
        Assert.Equal(expected, quoted);
        Assert.Equal(text ?? "", JsonDocument.Parse(quoted).RootElement.GetString());
    }

    [Fact]
    public void Lone_surrogates_are_replaced_rather_than_thrown()
    {
        Assert.Equal("a\uFFFDb", JsonDocument.Parse(JsonRecord.Quote("a\ud800b")).RootElement.GetString());
        Assert.Equal("a\uFFFD", JsonRecord.Read<Inner>(JsonRecord.Write(new Inner { name = "a\udc00" }))!.name);
        // A whole pair is kept as one character.
        Assert.Equal("\U0001F600", JsonDocument.Parse(JsonRecord.Quote("\U0001F600")).RootElement.GetString());
    }

    [Fact]
    public void Null_arrays_can_be_written_empty_on_request()
    {
        var json = JsonRecord.Write(new Outer { child = new WithArray(), children = null }, JsonRecordStyle.NullArraysAsEmpty);
        Assert.Equal("{\"child\":{\"values\":[],\"words\":[],\"inner\":null},\"children\":[]}", json);
        var indented = JsonRecord.Write(new WithArray(), JsonRecordStyle.NullArraysAsEmpty | JsonRecordStyle.Indented);
        Assert.StartsWith("{\n  \"values\": [],", indented);
        // The plain form is unaffected by the other style having been used.
        Assert.Equal("{\"values\":null,\"words\":null,\"inner\":null}", JsonRecord.Write(new WithArray()));
    }

    public class Placed
    {
        public System.Numerics.Vector3 position;
        public System.Numerics.Vector3? target;
    }

    [Fact]
    public void Structs_with_public_fields_are_records_too()
    {
        var json = JsonRecord.Write(new Placed { position = new(38, 0, -246) });
        Assert.Equal("{\"position\":{\"X\":38,\"Y\":0,\"Z\":-246},\"target\":null}", json);
        var back = JsonRecord.Read<Placed>("{\"position\":{\"X\":1.5,\"Z\":-2},\"target\":{\"Y\":1}}")!;
        Assert.Equal(new System.Numerics.Vector3(1.5f, 0, -2), back.position);
        Assert.Equal(new System.Numerics.Vector3(0, 1, 0), back.target);
    }

    [Fact]
    public void Dictionaries_of_values_round_trip()
    {
        var record = JsonRecord.Read<Dictionary<string, int>>("{\"b\":2,\"a\":1}")!;
        Assert.Equal(2, record["b"]);
        Assert.Equal("{\"b\":2,\"a\":1}", JsonRecord.Write(record));
    }

    [Fact]
    public void A_leading_byte_order_mark_and_blanks_are_accepted()
    {
        Assert.Equal(4, JsonRecord.Read<Inner>("\uFEFF {\"count\":4}\n")!.count);
    }

    [Fact]
    public void Non_generic_read_gives_the_asked_type()
    {
        Assert.True(JsonRecord.TryRead(typeof(DerivedRecord), "{\"id\":\"x\"}", out var record));
        Assert.Equal("x", Assert.IsType<DerivedRecord>(record).id);
    }

    [Fact]
    public void Writing_null_gives_the_null_literal_which_reads_as_no_record()
    {
        Assert.Equal("null", JsonRecord.Write(null));
        Assert.Null(JsonRecord.Read<Sample>(JsonRecord.Write(null)));
    }

    private static Sample FullSample() => new()
    {
        text = "松果 \"小镇\"",
        number = -7,
        big = 9007199254740993L,
        ratio = 0.1f,
        precise = Math.PI,
        flag = true,
        kind = Kind.Third,
        numbers = [1, -2, int.MaxValue],
        names = ["a", "b"],
        inner = new Inner { name = "in", count = 2 },
        inners = [new Inner { name = "x", count = 1 }],
        tags = [],
        labels = new() { ["k"] = "v" },
    };
}
