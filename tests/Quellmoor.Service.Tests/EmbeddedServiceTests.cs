/*
 * Starts the embedded game service on a throwaway folder and checks its loopback address, its
 * SQLite file, its log lines and how it recovers when that file is unusable. Each test starts the
 * service, talks to it over real HTTP and stops it by disposal before it looks at what is left in
 * the folder. Log lines are collected by passing a list's Add as the log callback. Clean-up keeps
 * one order: service disposed, SQLite pools cleared, folder deleted.
 */
using System.Text.RegularExpressions;
using Quellmoor.Contract;

namespace Quellmoor.Service.Tests;

public sealed class EmbeddedServiceTests
{
    [Fact]
    public async Task The_embedded_service_listens_on_loopback_with_its_database_in_the_data_folder_and_logs_its_port_once_it_listens()
    {
        var folder = Directory.CreateTempSubdirectory("quellmoor-embedded-").FullName;
        try
        {
            var log = new List<string>();
            await using (var service = await GameService.StartEmbeddedAsync(folder, logLine: log.Add))
            {
                // The trailing slash matters: requests below are built by appending a relative
                // path straight to RootUrl. The port is matched only as digits, so a fixed port is
                // not required.
                Assert.Matches(new Regex(@"^http://127\.0\.0\.1:\d+/Quellmoor/$"), service.RootUrl);
                var port = new Uri(service.RootUrl).Port;
                // Exactly one line may begin this way. Only the start is compared, so text after
                // the closing bracket is allowed, while the address, port and full database path
                // must all agree with the running service.
                Assert.Single(log, l => l.StartsWith($"the built-in game service listens at {service.RootUrl} (port {port}, database {Path.Combine(folder, "service.db")})", StringComparison.Ordinal));
                using var http = new HttpClient();
                // Registering a device makes the service use its database, so success shows more
                // than a listening socket.
                var answer = await http.PostAsync(service.RootUrl + Paths.Register, new FormUrlEncodedContent([new("grant_type", "password"), new("DeviceID", "d"), new("DeviceSecret", "0123456789abcdef0123")]));
                Assert.True(answer.IsSuccessStatusCode);
            }
            // Checked after the block has disposed the service, so the file is shown to outlast
            // it.
            Assert.True(File.Exists(Path.Combine(folder, "service.db")));
        }
        finally
        {
            // Microsoft.Data.Sqlite keeps pooled connections open after their users dispose them.
            // Where open files cannot be deleted, as on Windows, removing the folder would fail
            // without this.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public async Task The_embedded_service_answers_a_first_request_of_its_own_without_spending_the_budget_of_the_games_address_and_stops_with_it_under_way()
    {
        var folder = Directory.CreateTempSubdirectory("quellmoor-embedded-").FullName;
        try
        {
            // Stopped at once, while its own request may still be on its way: nothing fails.
            await using (await GameService.StartEmbeddedAsync(folder))
            {
            }

            var log = new List<string>();
            // Declared inside the try, so the service is disposed when that block ends, before the
            // finally clears the pools and deletes the folder.
            await using var service = await GameService.StartEmbeddedAsync(folder, logLine: log.Add);
            // The service's own first request must have finished before counting starts. Otherwise
            // it could still be running during the loop and the test would not show whether it
            // used up part of the address's budget.
            await service.WarmedUp;
            // Requests without a token are counted per address, and the game's come from the same one.
            using var http = new HttpClient();
            // The service was started without overrides, so the default options give the burst
            // that the loop has to fill exactly.
            var limits = new RateLimitOptions();
            var statuses = new List<int>();
            // Sends as many requests as the burst allows and no more. Had the warm-up taken one
            // place from this address, only the burst minus one would be left and the last request
            // here could be answered 429.
            for (var i = 0; i < limits.AddressBurst; i++)
            {
                using var answer = await http.PostAsync(service.RootUrl + Paths.PlayedLevels, new FormUrlEncodedContent([new("DeviceID", "unknown")]));
                statuses.Add((int)answer.StatusCode);
            }
            // Other refusals are fine, since the device is unknown and has no token; only the rate
            // limit's 429 would show a spent budget.
            Assert.DoesNotContain(429, statuses);
            // Matches the words anywhere in a line and in either case, so a failed warm-up that
            // was merely logged also breaks the test. Only the second service's lines are
            // captured.
            Assert.DoesNotContain(log, l => l.Contains("error", StringComparison.OrdinalIgnoreCase) || l.Contains("warn", StringComparison.OrdinalIgnoreCase));
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public async Task A_folder_where_the_database_should_be_is_set_aside_as_a_damaged_file_is()
    {
        var folder = Directory.CreateTempSubdirectory("quellmoor-embedded-").FullName;
        try
        {
            var db = Path.Combine(folder, "service.db");
            // A directory takes the very name the database needs, so no file can be created there
            // until it is moved. The text file inside later proves that the content was moved and
            // not deleted.
            Directory.CreateDirectory(db);
            File.WriteAllText(Path.Combine(db, "kept.txt"), "mine");
            var log = new List<string>();

            await using (var service = await GameService.StartEmbeddedAsync(folder, logLine: log.Add))
            {
                var aside = service.DamagedDatabase;
                Assert.NotNull(aside);
                Assert.Equal("mine", File.ReadAllText(Path.Combine(aside, "kept.txt")));
                Assert.Contains(log, l => l.Contains(aside, StringComparison.Ordinal));
                using var http = new HttpClient();
                var answer = await http.PostAsync(service.RootUrl + Paths.Register, new FormUrlEncodedContent([new("grant_type", "password"), new("DeviceID", "d"), new("DeviceSecret", "0123456789abcdef0123")]));
                Assert.True(answer.IsSuccessStatusCode);
            }
            // File.Exists is false for a directory, so this holds only if a real file has taken
            // the place of the folder.
            Assert.True(File.Exists(db));
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, true);
        }
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("random bytes")]
    public async Task A_damaged_database_is_set_aside_with_its_companions_and_a_fresh_one_serves(string damage)
    {
        var folder = Directory.CreateTempSubdirectory("quellmoor-embedded-").FullName;
        var db = Path.Combine(folder, "service.db");
        try
        {
            await using (var service = await GameService.StartEmbeddedAsync(folder))
            {
                using var http = new HttpClient();
                // Fifty devices put real rows in the file, so cutting it in half removes stored
                // data.
                for (var i = 0; i < 50; i++)
                {
                    await http.PostAsync(service.RootUrl + Paths.Register, new FormUrlEncodedContent([new("grant_type", "password"), new("DeviceID", $"device-{i}"), new("DeviceSecret", "0123456789abcdef0123")]));
                }
            }
            // Closes the pooled connections, so that SQLite has let go of the file before its
            // bytes are read and overwritten. A connection left open could also carry the old
            // state into the next start.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            var bytes = File.ReadAllBytes(db);
            // Truncation keeps the first half and so the file's header, which makes it look like a
            // database at first sight; the 8192 random bytes have no such header. The fixed seed
            // gives the same bytes on each run.
            var damaged = damage == "truncated" ? bytes[..(bytes.Length / 2)] : new Random(7).GetItems<byte>(Enumerable.Range(0, 256).Select(b => (byte)b).ToArray(), 8192);
            File.WriteAllBytes(db, damaged);
            // Found before SQLite opens it, a file that is no database keeps its companions as they were.
            var companions = damage == "random bytes";
            if (companions)
            {
                // These few bytes are not a usable log or index. They only have to be recognisable
                // when they turn up beside the moved file.
                File.WriteAllBytes(db + "-wal", [1, 2, 3]);
                File.WriteAllBytes(db + "-shm", [4, 5]);
            }
            var log = new List<string>();

            await using (var service = await GameService.StartEmbeddedAsync(folder, logLine: log.Add))
            {
                var aside = service.DamagedDatabase;
                Assert.NotNull(aside);
                // The name ends in eight digits, T, six digits and Z. The companions add their
                // suffix after that, which is why they are looked up as the same path plus -wal
                // and -shm.
                Assert.Matches(@"service\.db\.corrupt-\d{8}T\d{6}Z$", aside);
                // The damaged bytes must be kept exactly: moved aside, neither repaired nor
                // rewritten.
                Assert.Equal(damaged, File.ReadAllBytes(aside));
                if (companions)
                {
                    Assert.Equal([1, 2, 3], File.ReadAllBytes(aside + "-wal"));
                    Assert.Equal([4, 5], File.ReadAllBytes(aside + "-shm"));
                }
                Assert.Contains(log, l => l.Contains(aside, StringComparison.Ordinal));
                using var http = new HttpClient();
                // This device was registered in the old file as well; registering it again must
                // succeed on the fresh one.
                var answer = await http.PostAsync(service.RootUrl + Paths.Register, new FormUrlEncodedContent([new("grant_type", "password"), new("DeviceID", "device-0"), new("DeviceSecret", "0123456789abcdef0123")]));
                Assert.True(answer.IsSuccessStatusCode);
            }

            // The fresh file is sound: the next start has nothing to set aside.
            await using (var again = await GameService.StartEmbeddedAsync(folder))
            {
                Assert.Null(again.DamagedDatabase);
            }
            // The pattern ends in Z, which leaves out the -wal and -shm companions. One match
            // after two further starts means that only the first of them set anything aside.
            Assert.Single(Directory.GetFiles(folder, "service.db.corrupt-*Z"));
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, true);
        }
    }
}
