/*
 * Checks a forgiving JSON reader and a small writer. Json.Parse yields nodes whose getters answer
 * with 0, empty text, an empty list or an invalid node when a member is missing or of another
 * kind, so lookups can be chained without checks. The writer is compared as exact text and then
 * read back through the same parser.
 */
namespace Quellmoor.Engine.Tests.Net;

public class JsonTests
{
    /// <summary>
    /// Shared by several tests. The members are picked for their kinds: a number held as text, a
    /// null, a value beyond 32 bits, a negative fraction, and the word "true" beside the literal.
    /// </summary>
    private const string Answer = """
        {"Status":1,"Body":{"UserName":"Ann","Coin":"120","Score":null,"Speed":1.2,"Big":4294967301,"Neg":-3.9,"On":true,"Word":"true"},
         "List":[{"Lvl":1},{"Lvl":2}],"Text":"x"}
        """;

    /// <summary>
    /// An absent member, text that is no number and an array all read as 0, so 0 alone does not
    /// tell whether the member was there.
    /// </summary>
    [Theory]
    [InlineData("Status", 1)]
    [InlineData("Missing", 0)]
    [InlineData("Text", 0)]
    [InlineData("List", 0)]
    public void Integers_read_by_kind(string name, int expected) => Assert.Equal(expected, Json.Parse(Answer).GetInt(name));

    [Fact]
    public void Members_convert_between_kinds_like_a_lenient_reader()
    {
        var body = Json.Parse(Answer).GetObject("Body");
        Assert.True(body.IsObject);
        Assert.Equal(120, body.GetInt("Coin"));
        Assert.Equal("120", body.GetText("Coin"));
        Assert.Equal("1.2", body.GetText("Speed"));
        Assert.Equal(1.2f, body.GetFloat("Speed"));
        Assert.Equal(5, body.GetInt("Big"));      // 2^32 + 5 keeps its low 32 bits
        Assert.Equal(-3, body.GetInt("Neg"));     // truncated towards zero
        Assert.True(body.GetBool("On"));
        // A boolean is the literal only: "true" as text or a number is not one.
        Assert.False(body.GetBool("Word"));
        Assert.False(body.GetBool("Coin"));
        Assert.False(body.GetBool("UserName"));
        // Has reports presence and IsNull the value. GetText cannot tell them apart: it is empty
        // for a null member and for one that is missing.
        Assert.True(body.Has("Score"));
        Assert.True(body["Score"].IsNull);
        Assert.Equal("", body.GetText("Score"));
        Assert.Equal("", body.GetText("Nothing"));
    }

    [Fact]
    public void A_lone_surrogate_escape_reads_as_replacement_text_and_the_rest_of_the_list_still_reads()
    {
        var rows = Json.Parse("""{"Body":[{"UserName":"a\ud800b\n\u00e9"},{"UserName":"\udc00"},{"UserName":"\ud83d\ude00 ok"}]}""").GetArray("Body");
        Assert.Equal(["a\uFFFDb\n\u00e9", "\uFFFD", "\U0001F600 ok"], rows.Select(r => r.GetText("UserName")).ToArray());
    }

    /// <summary>
    /// A longer list is cut, not refused: of 5000 entries the first MaxEntries stay readable, and
    /// the index equal to MaxEntries is the first invalid one.
    /// </summary>
    [Fact]
    public void A_list_reads_as_at_most_a_thousand_entries()
    {
        var answer = Json.Parse("{\"Body\":[" + string.Join(",", Enumerable.Repeat("{\"Lvl\":1}", 5000)) + "]}");
        Assert.Equal(JsonData.MaxEntries, answer.GetArray("Body").Count);
        Assert.Equal(JsonData.MaxEntries, answer["Body"].Count);
        Assert.False(answer["Body"][JsonData.MaxEntries].IsValid);
        Assert.True(answer["Body"][JsonData.MaxEntries - 1].IsValid);
    }

    [Fact]
    public void Arrays_and_objects_that_are_missing_read_as_empty()
    {
        var root = Json.Parse(Answer);
        Assert.Equal([1, 2], root.GetArray("List").Select(e => e.GetInt("Lvl")));
        // Body exists but is an object, so asking for the wrong kind counts as missing. An index
        // past the end, 5 in a list of 2, likewise gives an invalid node instead of an exception.
        Assert.Empty(root.GetArray("Body"));
        Assert.Empty(root.GetArray("Nothing"));
        Assert.False(root.GetObject("List").IsObject);
        Assert.Equal(2, root["List"].Count);
        Assert.False(root["List"][5].IsValid);
    }

    /// <summary>
    /// Text cut off midway yields nothing of what came before the break, and even a lookup on the
    /// result of another failed lookup still answers.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("<html>502 Bad Gateway</html>")]
    [InlineData("{\"Status\":")]
    [InlineData("[1,2")]
    public void Bad_text_gives_an_invalid_node_and_never_throws(string? text)
    {
        var node = Json.Parse(text);
        Assert.False(node.IsObject);
        Assert.Equal(0, node.GetInt("Status"));
        Assert.Empty(node.GetArray("Body"));
        Assert.Equal("", node.GetObject("Body").GetText("UserName"));
    }

    /// <summary>
    /// A whole float loses its fraction (400), 0.1f is not widened to more digits, and NaN, which
    /// JSON cannot express, becomes null. Quotes and backslashes are escaped but é stays as it is.
    /// </summary>
    [Fact]
    public void The_writer_keeps_member_order_and_writes_floats_shortest()
    {
        var text = new JsonWriter()
            .Add("DeviceID", "dev \"1\"\\é")
            .Add("LiftLvl", 2)
            .Add("Coin", 150.5f)
            .Add("Price", 400f)
            .Add("Tenth", 0.1f)
            .Add("Big", 3_000_000_000L)
            .Add("On", false)
            .Add("Bad", float.NaN)
            .ToString();
        Assert.Equal("""{"DeviceID":"dev \"1\"\\é","LiftLvl":2,"Coin":150.5,"Price":400,"Tenth":0.1,"Big":3000000000,"On":false,"Bad":null}""", text);
        var back = Json.Parse(text);
        Assert.Equal("dev \"1\"\\é", back.GetText("DeviceID"));
        Assert.Equal(0.1f, back.GetFloat("Tenth"));
        Assert.Equal("{}", new JsonWriter().ToString());
    }
}
