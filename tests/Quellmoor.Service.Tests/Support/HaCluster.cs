using System.Diagnostics;
using System.Net.Http.Json;
using System.Text.Json;
using Npgsql;

namespace Quellmoor.Service.Tests.Support;

/// <summary>
/// The cluster of three under Patroni that scripts/ha-start.sh started (QUELLMOOR_TEST_HA,
/// QUELLMOOR_HA_DIR), with a fresh database on it for one test. Tests that change its primary
/// run one at a time (<see cref="HaClusterCollection"/>) and leave it whole again.
/// </summary>
public sealed class HaCluster : IBackend
{
    private static readonly HttpClient s_http = new() { Timeout = TimeSpan.FromSeconds(5) };
    private readonly string _server;
    private readonly string _name = "quellmoor_ha_" + Guid.NewGuid().ToString("N");

    private HaCluster(string server, string folder, Node[] nodes)
    {
        _server = server;
        Folder = folder;
        Nodes = nodes;
        Connection = new NpgsqlConnectionStringBuilder(server) { Database = _name }.ToString();
    }

    public sealed record Node(string Name, int Port, int RestPort, string Folder);

    public string Provider => "postgres";

    public string Connection { get; }

    public string Folder { get; }

    public Node[] Nodes { get; }

    /// <summary>Like <see cref="PostgresBackend.CreateAsync"/>: skipped without a cluster, failed on CI.</summary>
    public static async Task<HaCluster> CreateAsync()
    {
        var server = Environment.GetEnvironmentVariable("QUELLMOOR_TEST_HA");
        var folder = Environment.GetEnvironmentVariable("QUELLMOOR_HA_DIR");
        if (string.IsNullOrWhiteSpace(server) || string.IsNullOrWhiteSpace(folder))
        {
            if (string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
            {
                throw new InvalidOperationException("QUELLMOOR_TEST_HA is not set; CI must run the failover tests (see scripts/ha-start.sh).");
            }
            throw new SkipException("QUELLMOOR_TEST_HA is not set: start a cluster with scripts/ha-start.sh to run the failover tests.");
        }
        var nodes = File.ReadAllLines(Path.Combine(folder, "nodes.tsv"))
            .Where(l => l.Length > 0)
            .Select(l => l.Split('\t'))
            .Select(f => new Node(f[0], int.Parse(f[1]), int.Parse(f[2]), f[3]))
            .ToArray();
        var cluster = new HaCluster(server, folder, nodes);
        await cluster.WaitWholeAsync();
        await cluster.OnLeaderAsync($"CREATE DATABASE {cluster._name}");
        return cluster;
    }

    /// <summary>Each member's name and role ("leader", "sync_standby", "replica") and state, as Patroni tells them.</summary>
    public async Task<(string Name, string Role, string State)[]> MembersAsync()
    {
        foreach (var node in Nodes)
        {
            try
            {
                var answer = await s_http.GetFromJsonAsync<JsonElement>($"http://127.0.0.1:{node.RestPort}/cluster");
                return [.. answer.GetProperty("members").EnumerateArray()
                    .Select(m => (m.GetProperty("name").GetString()!, m.GetProperty("role").GetString()!, m.GetProperty("state").GetString()!))];
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                // That node's Patroni is down: ask the next.
            }
        }
        return [];
    }

    public async Task<Node> LeaderAsync()
    {
        var members = await MembersAsync();
        return Nodes.Single(n => members.Any(m => m.Name == n.Name && m.Role == "leader"));
    }

    /// <summary>Waits until there is a leader, a synchronous standby and every node runs (two minutes at most).</summary>
    public async Task WaitWholeAsync()
    {
        for (var i = 0; i < 240; i++)
        {
            var members = await MembersAsync();
            if (members.Length == Nodes.Length && members.Any(m => m.Role == "leader") && members.Any(m => m.Role == "sync_standby")
                && members.All(m => m.State is "running" or "streaming"))
            {
                return;
            }
            await Task.Delay(500);
        }
        throw new InvalidOperationException("The cluster did not come back whole: " + string.Join(", ", await MembersAsync()));
    }

    /// <summary>Kills the primary's PostgreSQL server with SIGKILL, as a crash would; Patroni then promotes the synchronous standby.</summary>
    public async Task<Node> KillPrimaryAsync()
    {
        var leader = await LeaderAsync();
        var pid = int.Parse(File.ReadLines(Path.Combine(leader.Folder, "data", "postmaster.pid")).First());
        Process.GetProcessById(pid).Kill();
        return leader;
    }

    /// <summary>
    /// Kills the primary's whole node with SIGKILL, its Patroni and its PostgreSQL, as when the machine
    /// dies: the others wait for the leader's key in etcd to expire. <see cref="RestartAsync"/> brings it back.
    /// </summary>
    public async Task<Node> KillPrimaryNodeAsync()
    {
        var leader = await LeaderAsync();
        var patroni = int.Parse(File.ReadAllText(Path.Combine(Folder, leader.Name + ".pid")).Trim());
        var postgres = int.Parse(File.ReadLines(Path.Combine(leader.Folder, "data", "postmaster.pid")).First());
        Process.GetProcessById(patroni).Kill();
        Process.GetProcessById(postgres).Kill();
        return leader;
    }

    /// <summary>Starts a killed node's Patroni again, as scripts/ha-start.sh did, as the cluster's user.</summary>
    public void Restart(Node node)
    {
        var config = Path.Combine(Folder, $"patroni-{node.Name}.yml");
        var pid = Path.Combine(Folder, node.Name + ".pid");
        var asUser = Environment.UserName == "root" ? "runuser -u postgres -- " : "";
        var start = new ProcessStartInfo("bash", ["-c", $"{asUser}setsid bash -c 'echo $$ >\"$0\"; exec patroni \"$1\"' '{pid}' '{config}' >>'{Path.Combine(Folder, node.Name + ".log")}' 2>&1 </dev/null &"]);
        using var process = Process.Start(start)!;
        process.WaitForExit();
    }

    /// <summary>A planned change of primary to <paramref name="candidate"/>, through patronictl.</summary>
    public async Task SwitchoverAsync(Node leader, Node candidate)
    {
        var start = new ProcessStartInfo("patronictl", ["-c", Path.Combine(Folder, $"patroni-{leader.Name}.yml"), "switchover", "--leader", leader.Name, "--candidate", candidate.Name, "--force"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var process = Process.Start(start)!;
        var output = await process.StandardOutput.ReadToEndAsync() + await process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        Assert.True(process.ExitCode == 0, output);
    }

    public async ValueTask DisposeAsync()
    {
        NpgsqlConnection.ClearAllPools();
        await WaitWholeAsync();
        await OnLeaderAsync($"DROP DATABASE IF EXISTS {_name} WITH (FORCE)");
    }

    /// <summary>A statement on the leader Patroni names, directly: no host list to guess from.</summary>
    private async Task OnLeaderAsync(string sql)
    {
        var leader = await LeaderAsync();
        var direct = new NpgsqlConnectionStringBuilder(_server) { Host = "127.0.0.1", Port = leader.Port, TargetSessionAttributes = null, Pooling = false };
        await using var connection = new NpgsqlConnection(direct.ToString());
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }
}

/// <summary>The tests that move the cluster's primary, one after another.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class HaClusterCollection
{
    public const string Name = "The cluster under Patroni";
}
