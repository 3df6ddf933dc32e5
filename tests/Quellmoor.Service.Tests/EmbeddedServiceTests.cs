using System.Text.RegularExpressions;
using Quellmoor.Contract;

namespace Quellmoor.Service.Tests;

public sealed class EmbeddedServiceTests
{
    [Fact]
    public async Task The_embedded_service_listens_on_loopback_with_its_database_in_the_data_folder()
    {
        var folder = Directory.CreateTempSubdirectory("quellmoor-embedded-").FullName;
        try
        {
            await using (var service = await GameService.StartEmbeddedAsync(folder))
            {
                Assert.Matches(new Regex(@"^http://127\.0\.0\.1:\d+/Quellmoor/$"), service.RootUrl);
                using var http = new HttpClient();
                var answer = await http.PostAsync(service.RootUrl + Paths.Register, new FormUrlEncodedContent([new("grant_type", "password"), new("DeviceID", "d")]));
                Assert.True(answer.IsSuccessStatusCode);
            }
            Assert.True(File.Exists(Path.Combine(folder, "service.db")));
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, true);
        }
    }
}
