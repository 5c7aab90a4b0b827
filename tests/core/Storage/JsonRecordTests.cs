/*
 * Checks JsonRecord, which turns JSON text into objects with public fields and back. The nested
 * types are the records being read and written, and their initial values let a test tell a field
 * that was left alone from one that was set. Read builds a new record, ReadInto fills an existing
 * one and Write produces text. Problems in either direction surface as a JsonRecordException,
 * whose Path names the member and whose Line and Position point into the text being read.
 * JsonRecordLimits narrows the permitted depth and size for a single call.
 */
using BuildSite.Platform;

namespace BuildSite.Core.Tests.Storage;

public class JsonRecordTests
{
    /// <summary>
    /// The gap before 5 matters: a place read from the number 5 must come out by numeric value,
    /// because there is no sixth name to find by index.
    /// </summary>
    public enum Place { Start = 0, LevelComplete = 1, DailyReward = 5 }

    /// <summary>
    /// Covers the scalar kinds plus three members that must stay out of the record: a readonly
    /// field, a non-serialized field and a property. Changing an initial value here also changes
    /// the text expected by the declaration order test.
    /// </summary>
    public class Kinds
    {
        public int count = 1;
        public long big = 2;
        public float ratio = 0.5f;
        public double lifetime = 60;
        public bool enabled = true;
        public string name = "default";
        public Place place = Place.Start;
        public byte small;
        public decimal price;
        public readonly int fixedValue = 7;
        [NonSerialized] public int transientValue = 9;
        public int Property { get; set; } = 3;
    }

    public class Entry
    {
        public string Title = "";
        public double Hours;
        public int point;
    }

    /// <summary>
    /// Holds arrays and lists of both records and plain values, so reading has to build each
    /// collection and its elements from the field's type.
    /// </summary>
    public class Document
    {
        public bool CanShowCp = true;
        public int timeToRefreshCp = 5;
        public Entry[] notifications = [];
        public List<Entry> CpsData = new();
        public double[] AdsLTVThreshold = [0.1, 0.2];
        public List<string> names = ["a"];
        public Entry single = new() { Title = "kept" };
    }

    /// <summary>
    /// The only record type here that can refer to itself, which the self-reference test needs.
    /// </summary>
    public class Loop
    {
        public int value;
        public Loop? next;
    }

    /// <summary>
    /// A struct is copied when passed or assigned, so fields set on a lost copy would leave a
    /// returned Pair at its zero values.
    /// </summary>
    public struct Pair
    {
        public int a;
        public string b;
    }

    [Fact]
    public void Absent_members_keep_defaults_and_unknown_members_are_ignored()
    {
        // The unknown member holds nested objects, arrays and a null, so skipping it means
        // stepping over a whole subtree. "count" comes after it and proves that reading resumes at
        // the right place.
        var k = JsonRecord.Read<Kinds>("""{ "name": "x", "unknown": { "deep": [1, 2, {"a": null}] }, "other": 5, "count": 4 }""");

        Assert.Equal(4, k.count);
        Assert.Equal("x", k.name);
        Assert.Equal(2, k.big);
        Assert.Equal(0.5f, k.ratio);
        Assert.True(k.enabled);
    }

    [Fact]
    public void Members_set_fields_of_every_kind_by_exact_name()
    {
        var k = JsonRecord.Read<Kinds>("""
            { "count": -3, "big": 9007199254740993, "ratio": 0.25, "lifetime": 1e3, "enabled": false,
              "name": "Ünïcødé \"q\"", "place": 5, "small": 255, "price": 1.10,
              "fixedValue": 1, "transientValue": 1, "Property": 1, "Count": 99 }
            """);

        Assert.Equal(-3, k.count);
        // This number is 2^53 + 1, which a double cannot hold. Reading it by way of a double would
        // give 9007199254740992 and fail here.
        Assert.Equal(9007199254740993L, k.big);
        Assert.Equal(0.25f, k.ratio);
        Assert.Equal(1000.0, k.lifetime);
        Assert.False(k.enabled);
        Assert.Equal("Ünïcødé \"q\"", k.name);
        Assert.Equal(Place.DailyReward, k.place);
        // 255 is the largest byte; the fault cases cover -1, just below the range.
        Assert.Equal(255, k.small);
        // The decimal takes 1.10 exactly, where a detour through a binary fraction could bring in
        // rounding.
        Assert.Equal(1.10m, k.price);
        // Readonly, non-serialized fields and properties are not record members; names are case-sensitive.
        Assert.Equal(7, k.fixedValue);
        Assert.Equal(9, k.transientValue);
        Assert.Equal(3, k.Property);
    }

    [Fact]
    public void Null_members_keep_defaults()
    {
        // The null for "count" goes to an int, which cannot hold null, so it has to count as
        // absent and not as a value of the wrong kind.
        var k = JsonRecord.Read<Kinds>("""{ "name": null, "count": null }""");
        Assert.Equal("default", k.name);
        Assert.Equal(1, k.count);
    }

    [Fact]
    public void Arrays_and_lists_map_to_array_and_list_fields_with_nested_records()
    {
        var d = JsonRecord.Read<Document>("""
            { "notifications": [ { "Title": "Come back", "Hours": 1.5, "point": 2 }, { "point": 5 } ],
              "CpsData": [ { "Title": "Other game" }, null ],
              "AdsLTVThreshold": [0.5, 1, 2.25],
              "names": ["x", null, "z"],
              "single": { "point": 3 } }
            """);

        Assert.Equal(2, d.notifications.Length);
        Assert.Equal(("Come back", 1.5, 2), (d.notifications[0].Title, d.notifications[0].Hours, d.notifications[0].point));
        // The second element names only "point", so its other fields come from a new Entry and not
        // from the element before it.
        Assert.Equal(("", 0.0, 5), (d.notifications[1].Title, d.notifications[1].Hours, d.notifications[1].point));
        Assert.Equal("Other game", d.CpsData[0].Title);
        // A null among records becomes an Entry object, so code walking the list meets no null
        // element.
        Assert.NotNull(d.CpsData[1]);
        // The 1 in the middle has no decimal point and must still be accepted as a double.
        Assert.Equal([0.5, 1.0, 2.25], d.AdsLTVThreshold);
        // A null string keeps its place in the list: three elements go in and three come out.
        Assert.Equal(["x", "", "z"], d.names);
        // A nested record starts from its own type's defaults, not from the holder's initial value.
        Assert.Equal(("", 3), (d.single.Title, d.single.point));
        Assert.True(d.CanShowCp);
    }

    [Fact]
    public void Struct_records_read_and_write()
    {
        var p = JsonRecord.Read<Pair>("""{"a": 2, "b": "two"}""");
        Assert.Equal(new Pair { a = 2, b = "two" }, p);
        Assert.Equal("""{"a":2,"b":"two"}""", JsonRecord.Write(p));
    }

    /// <summary>
    /// What counts is the value and not the notation: 5e2 is 500 and fits an int, while 5.5 is
    /// refused among the fault cases.
    /// </summary>
    [Theory]
    [InlineData("{\"count\": 5.0}", 5)]
    [InlineData("{\"count\": 5e2}", 500)]
    [InlineData("{\"count\": -2147483648}", int.MinValue)]
    public void Whole_numbers_in_other_notations_read_into_int_fields(string json, int expected) =>
        Assert.Equal(expected, JsonRecord.Read<Kinds>(json).count);

    /// <summary>
    /// Lines and positions count from 1, and positions count characters: the x after "ünï" is at
    /// 27, although its UTF-8 byte position would be 29. Text that ends too early is placed just
    /// past its end, so 12 characters give position 13. In the depth case the object is level 1 and
    /// the first bracket stands at 14, so the 32nd bracket, at 45, opens level 33 and breaks the
    /// limit of 32.
    /// </summary>
    [Theory]
    // Broken JSON: the reader's own finding, placed by line and character.
    [InlineData("{\n  \"count\": 1,\n  \"name\": tru\n}", 3, 14, "name", "invalid")]
    [InlineData("{ \"count\": 1, }", 1, 15, "", "")]
    [InlineData("{ \"count\": 1 } extra", 1, 16, "", "after a single JSON value")]
    [InlineData("{ \"name\": \"ünï\", \"count\": x }", 1, 27, "count", "invalid")]
    [InlineData("{ \"count\": 1", 1, 13, "count", "")]
    [InlineData("[1, 2]", 1, 1, "", "expected an object, found an array")]
    [InlineData("{ \"unknown\": [[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]] }", 1, 45, "unknown", "depth of 32")]
    // Values of the wrong kind: placed at the value and named by member path.
    [InlineData("{ \"count\": \"five\" }", 1, 12, "count", "expected a number, found a string")]
    [InlineData("{\n\"count\": 5.5 }", 2, 10, "count", "is not a whole number")]
    [InlineData("{ \"count\": 3000000000 }", 1, 12, "count", "out of range for an int")]
    [InlineData("{ \"small\": -1 }", 1, 12, "small", "out of range")]
    [InlineData("{ \"ratio\": 1e39 }", 1, 12, "ratio", "out of range for a float")]
    [InlineData("{ \"enabled\": 1 }", 1, 14, "enabled", "expected true or false, found a number")]
    [InlineData("{ \"place\": \"Nowhere\" }", 1, 12, "place", "\"Nowhere\" is not a Place")]
    public void Faults_name_line_position_member_and_problem(string json, int line, int position, string path, string fragment)
    {
        var e = Assert.Throws<JsonRecordException>(() => JsonRecord.Read<Kinds>(json));

        Assert.Equal((line, position, path), (e.Line, e.Position, e.Path));
        // Only a fragment is compared, which leaves the rest of the wording free to change.
        Assert.Contains(fragment, e.Message);
        Assert.StartsWith($"line {line}, position {position}", e.Message);
        // IsEmptyText is kept for blank text, so a caller can tell "nothing there" from "something
        // broken".
        Assert.False(e.IsEmptyText);
    }

    [Fact]
    public void Faults_inside_arrays_name_the_element()
    {
        // Element 0 is an empty object and valid, so the fault belongs to index 1; indexes in a
        // path count from 0.
        var e = Assert.Throws<JsonRecordException>(() =>
            JsonRecord.Read<Document>("""{ "notifications": [ {}, { "Title": "a", "point": "2" } ] }"""));
        Assert.Equal("notifications[1].point", e.Path);
        Assert.Contains("(notifications[1].point): expected a number", e.Message);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   \n ")]
    [InlineData("null")]
    [InlineData(" null ")]
    public void Blank_text_is_recognised_and_reads_as_an_empty_text_fault(string json)
    {
        // IsBlank and the exception's IsEmptyText must agree, so that asking first and catching
        // afterwards lead to the same decision.
        Assert.True(JsonRecord.IsBlank(json));
        var e = Assert.Throws<JsonRecordException>(() => JsonRecord.Read<Kinds>(json));
        Assert.True(e.IsEmptyText);
    }

    /// <summary>
    /// The last case is a JSON string spelling null, which is a value and not the null literal;
    /// "nul" is broken text and not blank.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("nul")]
    [InlineData("\"null\"")]
    public void Text_that_is_not_blank(string json) => Assert.False(JsonRecord.IsBlank(json));

    [Fact]
    public void Nesting_beyond_the_depth_limit_is_refused_even_in_ignored_members()
    {
        var limits = new JsonRecordLimits(maxDepth: 4);
        // The object and three arrays make exactly 4 levels, which is still allowed; the next text
        // has one array more and fails at level 5.
        JsonRecord.Read<Kinds>("""{ "x": [[[1]]] }""", limits);

        var e = Assert.Throws<JsonRecordException>(() => JsonRecord.Read<Kinds>("""{ "x": [[[[1]]]] }""", limits));
        Assert.Contains("depth", e.Message);
        Assert.Equal(1, e.Line);

        // Nesting this deep could exhaust the stack of a recursive reader, so the default limit
        // has to stop it with an ordinary exception.
        var deep = new string('[', 10_000) + new string(']', 10_000);
        Assert.Throws<JsonRecordException>(() => JsonRecord.Read<Kinds>("{\"x\":" + deep + "}"));
    }

    [Fact]
    public void Text_beyond_the_size_limit_is_refused_before_reading()
    {
        var limits = new JsonRecordLimits(maxBytes: 64);
        // Each é takes two bytes in UTF-8, so 9 + 60 + 2 gives 71. A limit that counted characters
        // would let these 41 through.
        var json = "{\"name\":\"" + new string('é', 30) + "\"}"; // 41 characters, 71 bytes

        var e = Assert.Throws<JsonRecordException>(() => JsonRecord.Read<Kinds>(json, limits));
        Assert.Contains("71 bytes, more than the 64 allowed", e.Message);
        Assert.Equal("ok", JsonRecord.Read<Kinds>("{\"name\":\"ok\"}", limits).name);
    }

    [Fact]
    public void ReadInto_keeps_current_values_and_changes_nothing_when_the_text_is_at_fault()
    {
        var k = new Kinds { count = 10, name = "held" };
        JsonRecord.ReadInto("""{ "big": 3 }""", k);
        Assert.Equal((10, "held", 3L), (k.count, k.name, k.big));

        // The fault sits in the last member, after valid values for "count" and "name". Assigning
        // fields while still reading would already have changed k by then.
        Assert.Throws<JsonRecordException>(() => JsonRecord.ReadInto("""{ "count": 11, "name": "new", "enabled": "yes" }""", k));
        // Here the object itself is complete and valid, so nothing may be assigned until the text
        // after it has been checked too.
        Assert.Throws<JsonRecordException>(() => JsonRecord.ReadInto("""{ "count": 11, "name": "new" } trailing""", k));
        Assert.Equal((10, "held"), (k.count, k.name));
    }

    [Fact]
    public void Written_records_read_back_the_same()
    {
        // The values are picked to be hard to carry: quotes, a line break and non-ASCII letters in
        // a title, fractions with no exact binary form, an empty array and the largest int.
        var d = new Document
        {
            CanShowCp = false,
            timeToRefreshCp = -7,
            notifications = [new Entry { Title = "Ünï \"quoted\" <b>\n", Hours = 0.1, point = 3 }],
            CpsData = [new Entry { Title = "a" }, new Entry { Hours = 1e-7 }],
            AdsLTVThreshold = [0.1, 0.2, 1.0 / 3],
            names = [],
            single = new Entry { point = int.MaxValue },
        };
        var k = new Kinds { ratio = 0.1f, big = long.MinValue, place = Place.LevelComplete, price = 12.345m, name = "" };

        var d2 = JsonRecord.Read<Document>(JsonRecord.Write(d, indented: true));
        var k2 = JsonRecord.Read<Kinds>(JsonRecord.Write(k));

        // Comparing the written text covers all written fields at once. As d2 was read from
        // indented text, it also shows that indentation does not affect the values.
        Assert.Equal(JsonRecord.Write(d), JsonRecord.Write(d2));
        Assert.Equal(d.AdsLTVThreshold, d2.AdsLTVThreshold);
        Assert.Equal(d.notifications[0].Title, d2.notifications[0].Title);
        Assert.Equal((k.ratio, k.big, k.place, k.price, k.name), (k2.ratio, k2.big, k2.place, k2.price, k2.name));
    }

    [Fact]
    public void Writing_lists_fields_in_declaration_order_with_exact_names()
    {
        // The readonly field, the non-serialized field and the property are missing from the text,
        // and the enum is written as its number.
        Assert.Equal(
            """{"count":1,"big":2,"ratio":0.5,"lifetime":60,"enabled":true,"name":"default","place":0,"small":0,"price":0}""",
            JsonRecord.Write(new Kinds()));
        Assert.Equal("""{"Title":null,"Hours":0,"point":0}""", JsonRecord.Write(new Entry { Title = null! }));
    }

    [Theory]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    public void Numbers_without_a_JSON_form_are_refused_when_writing(double value)
    {
        // The first element is fine, so the path must point at index 1, the element that has no
        // JSON number.
        var d = new Document { AdsLTVThreshold = [1, value] };
        var e = Assert.Throws<JsonRecordException>(() => JsonRecord.Write(d));
        Assert.Equal("AdsLTVThreshold[1]", e.Path);
    }

    [Fact]
    public void A_record_that_holds_itself_is_refused_when_writing()
    {
        var loop = new Loop();
        loop.next = loop;
        var e = Assert.Throws<JsonRecordException>(() => JsonRecord.Write(loop));
        // The loop is caught by the limit on nesting, so a very long chain without a loop can be
        // refused in the same way.
        Assert.Contains("nest deeper", e.Message);
    }
}
