using Quellmoor.Service.Infrastructure;

namespace Quellmoor.Service.Tests;

/// <summary>How a text of statements is cut into PostgreSQL's batch of statements with positional parameters.</summary>
public class PostgresBatchTests
{
    public static TheoryData<string, string[], string[][]> Texts => new()
    {
        // Each statement numbers its own parameters; a name used twice takes one position.
        { "UPDATE t SET a = @a WHERE id = @id;\nSELECT @id, @a + @a", ["UPDATE t SET a = $1 WHERE id = $2", "SELECT $1, $2 + $2"], [["@a", "@id"], ["@id", "@a"]] },
        // A semicolon or an @ inside quotes is text, a doubled quote included.
        { "SELECT 'a;@b', 'it''s; @x', \"c;@d\" FROM t WHERE x = @x", ["SELECT 'a;@b', 'it''s; @x', \"c;@d\" FROM t WHERE x = $1"], [["@x"]] },
        // Empty statements (a trailing semicolon) are not sent; a name ends at the first character that cannot be in one.
        { "INSERT INTO t VALUES (@a_1,@b);;\n", ["INSERT INTO t VALUES ($1,$2)"], [["@a_1", "@b"]] },
        { "SELECT coins FROM devices", ["SELECT coins FROM devices"], [[]] },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void A_text_is_cut_at_the_semicolons_between_statements_and_its_names_become_positions(string sql, string[] texts, string[][] names)
    {
        var statements = PostgresBatch.Split(sql);

        Assert.NotNull(statements);
        Assert.Equal(texts, statements.Select(s => s.Text));
        Assert.Equal(names, statements.Select(s => s.Parameters));
    }

    [Theory]
    [InlineData("SELECT $$a;b$$, @x")]
    [InlineData("SELECT $1")]
    [InlineData("SELECT @x -- a comment; with @y")]
    [InlineData("SELECT /* @y; */ @x")]
    [InlineData("SELECT E'\\';', @x")]
    [InlineData("SELECT 'not closed; @x")]
    [InlineData("")]
    public void A_text_it_cannot_read_safely_is_left_to_npgsql(string sql) => Assert.Null(PostgresBatch.Split(sql));
}
