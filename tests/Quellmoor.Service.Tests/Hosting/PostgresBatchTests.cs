using Npgsql;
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
        // Minus, division, an @ inside a word or at the end, a quote at the very end: plain text.
        { "SELECT @a - 1, 2 / @a * 3, x@y, 'z' FROM t WHERE b = @b @", ["SELECT $1 - 1, 2 / $1 * 3, x@y, 'z' FROM t WHERE b = $2 @"], [["@a", "@b"]] },
        { "SELECT 'a' || @_x, 4 -", ["SELECT 'a' || $1, 4 -"], [["@_x"]] },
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
    [InlineData("SELECT E'\\';\\'', @x")]
    [InlineData("SELECT e'a', @x")]
    [InlineData("SELECT 'not closed; @x")]
    [InlineData("")]
    public void A_text_it_cannot_read_safely_is_left_to_npgsql(string sql) => Assert.Null(PostgresBatch.Split(sql));

    [Fact]
    public async Task A_finished_batch_is_used_again_with_the_next_requests_values_and_a_failed_one_is_not()
    {
        await using var connection = new NpgsqlConnection();
        // A text of this test's own, so that no other test's batches are in its pool.
        var sql = $"UPDATE t SET a = @a WHERE id = @id; SELECT @id, '{Guid.NewGuid():N}'";
        var seen = new List<(NpgsqlBatch Batch, object?[] Values)>();
        Task<int> Run(NpgsqlBatch batch)
        {
            Assert.Same(connection, batch.Connection);
            seen.Add((batch, [.. batch.BatchCommands.SelectMany<NpgsqlBatchCommand, object?>(c => c.Parameters.Select(p => p.Value))]));
            return Task.FromResult(seen.Count);
        }

        Assert.Equal((true, 1), await PostgresBatch.RunAsync(connection, sql, [("@id", 7L), ("@a", "one")], Run));
        // Another order of the values, as another caller might give them.
        Assert.Equal((true, 2), await PostgresBatch.RunAsync(connection, sql, [("@a", "two"), ("@id", 8L)], Run));
        await Assert.ThrowsAsync<TimeoutException>(() => PostgresBatch.RunAsync<int>(connection, sql, [("@id", 9L), ("@a", "three")], _ => throw new TimeoutException()));
        Assert.Equal((true, 3), await PostgresBatch.RunAsync(connection, sql, [("@id", 10L), ("@a", "four")], Run));

        Assert.Same(seen[0].Batch, seen[1].Batch);
        Assert.NotSame(seen[1].Batch, seen[2].Batch);
        Assert.Equal([["one", 7L, 7L], ["two", 8L, 8L], ["four", 10L, 10L]], seen.Select(s => s.Values));
        // Kept without the connection, which goes back to its own pool.
        Assert.Null(seen[2].Batch.Connection);
    }

    [Fact]
    public async Task A_value_the_text_names_but_the_caller_does_not_give_is_an_error_and_a_text_it_cannot_read_is_not_run()
    {
        await using var connection = new NpgsqlConnection();
        var ran = false;
        Task<int> Run(NpgsqlBatch _)
        {
            ran = true;
            return Task.FromResult(1);
        }

        var missing = await Assert.ThrowsAsync<InvalidOperationException>(() => PostgresBatch.RunAsync(connection, "SELECT @x, @y", [("@x", 1L)], Run));
        Assert.Contains("@y", missing.Message, StringComparison.Ordinal);
        Assert.Equal((false, 0), await PostgresBatch.RunAsync(connection, "SELECT $$a$$, @x", [("@x", 1L)], Run));
        Assert.False(ran);
    }
}
