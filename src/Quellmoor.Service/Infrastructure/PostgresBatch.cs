using System.Collections.Concurrent;
using Npgsql;

namespace Quellmoor.Service.Infrastructure;

/// <summary>
/// A text of statements with named parameters, sent to PostgreSQL as one batch of statements with
/// positional parameters ($1, $2, ...). Npgsql reads a text with named parameters again on every
/// execution, to split it and rewrite the names, and a batch is a few dozen objects; a write sends
/// the same few texts over and over, so each is read once here and its batches are used again. A
/// text this reader does not follow (dollar quotes, escape strings, comments) goes to Npgsql as it stands.
/// </summary>
public static class PostgresBatch
{
    /// <summary>One statement's text and the parameter name each of its positions ($1, $2, ...) takes.</summary>
    internal sealed record Statement(string Text, string[] Parameters);

    /// <summary>A text's statements, and batches of them that finished, kept for the next request to fill in.</summary>
    private sealed class Shape(Statement[] statements)
    {
        // As many as run at once, and a bound for a burst beyond that.
        private const int MaxIdle = 256;

        private readonly ConcurrentQueue<NpgsqlBatch> _idle = new();
        private int _idleCount;

        // Where each position's value stood among the values of the last run: a text's values come in one order.
        private readonly int[][] _found = [.. statements.Select(s => new int[s.Parameters.Length])];

        public NpgsqlBatch Rent(NpgsqlConnection connection, (string Name, object Value)[] args)
        {
            if (_idle.TryDequeue(out var batch))
            {
                Interlocked.Decrement(ref _idleCount);
            }
            else
            {
                batch = new NpgsqlBatch();
                foreach (var statement in statements)
                {
                    var command = new NpgsqlBatchCommand(statement.Text);
                    foreach (var _ in statement.Parameters)
                    {
                        command.Parameters.Add(new NpgsqlParameter());
                    }
                    batch.BatchCommands.Add(command);
                }
            }
            batch.Connection = connection;
            for (var s = 0; s < statements.Length; s++)
            {
                var (names, parameters, found) = (statements[s].Parameters, batch.BatchCommands[s].Parameters, _found[s]);
                for (var p = 0; p < names.Length; p++)
                {
                    var at = found[p];
                    if (at >= args.Length || !string.Equals(args[at].Name, names[p], StringComparison.Ordinal))
                    {
                        found[p] = at = IndexOf(args, names[p]);
                    }
                    parameters[p].Value = args[at].Value;
                }
            }
            return batch;
        }

        public void Return(NpgsqlBatch batch)
        {
            batch.Connection = null;
            if (Interlocked.Increment(ref _idleCount) <= MaxIdle)
            {
                _idle.Enqueue(batch);
                return;
            }
            Interlocked.Decrement(ref _idleCount);
            batch.Dispose();
        }
    }

    // The service's texts are a few dozen constants and built-once strings: every one is kept.
    private static readonly ConcurrentDictionary<string, Shape?> s_shapes = new(StringComparer.Ordinal);

    /// <summary>
    /// Runs the statements of <paramref name="sql"/> as one batch on <paramref name="connection"/>,
    /// each with its values from <paramref name="args"/>; false (and nothing run) when the text is one
    /// this reader does not follow. A batch that ran to the end is kept for the same text's next run;
    /// one that failed is dropped.
    /// </summary>
    public static async Task<(bool Ran, T Result)> RunAsync<T>(NpgsqlConnection connection, string sql, (string Name, object Value)[] args, Func<NpgsqlBatch, Task<T>> run)
    {
        if (s_shapes.GetOrAdd(sql, text => Split(text) is { } statements ? new Shape(statements) : null) is not { } shape)
        {
            return (false, default!);
        }
        var batch = shape.Rent(connection, args);
        T result;
        try
        {
            result = await run(batch);
        }
        catch
        {
            await batch.DisposeAsync();
            throw;
        }
        shape.Return(batch);
        return (true, result);
    }

    private static int IndexOf((string Name, object Value)[] args, string name)
    {
        for (var i = 0; i < args.Length; i++)
        {
            if (string.Equals(args[i].Name, name, StringComparison.Ordinal))
            {
                return i;
            }
        }
        throw new InvalidOperationException($"No value for the parameter {name}.");
    }

    /// <summary>
    /// Splits a text at the semicolons between statements and numbers its parameters per statement,
    /// a name used twice in one statement taking one position; null for a text it cannot read safely.
    /// </summary>
    internal static Statement[]? Split(string sql)
    {
        var statements = new List<Statement>();
        var text = new System.Text.StringBuilder(sql.Length);
        var names = new List<string>();
        var i = 0;
        while (i < sql.Length)
        {
            var c = sql[i];
            if (c == '\'' || c == '"')
            {
                // A quoted text or name (a doubled quote inside reads as one that closes and one that
                // opens again); an escape string's backslash can hide a quote, so those are left alone.
                if (c == '\'' && i > 0 && (sql[i - 1] is 'E' or 'e') && (i < 2 || !IsNameChar(sql[i - 2])))
                {
                    return null;
                }
                var end = sql.IndexOf(c, i + 1);
                if (end < 0)
                {
                    return null;
                }
                text.Append(sql, i, end + 1 - i);
                i = end + 1;
            }
            else if (c == '$' || (c == '-' && At(sql, i + 1, '-')) || (c == '/' && At(sql, i + 1, '*')))
            {
                // Dollar quotes, positions already given and comments: left to Npgsql.
                return null;
            }
            else if (c == '@' && i + 1 < sql.Length && (char.IsAsciiLetter(sql[i + 1]) || sql[i + 1] == '_') && (i == 0 || !IsNameChar(sql[i - 1])))
            {
                var end = i + 1;
                while (end < sql.Length && IsNameChar(sql[end]))
                {
                    end++;
                }
                var name = sql[i..end];
                var position = names.IndexOf(name);
                if (position < 0)
                {
                    names.Add(name);
                    position = names.Count - 1;
                }
                text.Append('$').Append(position + 1);
                i = end;
            }
            else if (c == ';')
            {
                Add();
                i++;
            }
            else
            {
                text.Append(c);
                i++;
            }
        }
        Add();
        return statements.Count > 0 ? [.. statements] : null;

        void Add()
        {
            var statement = text.ToString().Trim();
            if (statement.Length > 0)
            {
                statements.Add(new Statement(statement, [.. names]));
            }
            text.Clear();
            names.Clear();
        }
    }

    private static bool At(string sql, int index, char c) => index < sql.Length && sql[index] == c;

    private static bool IsNameChar(char c) => char.IsAsciiLetterOrDigit(c) || c == '_';
}
