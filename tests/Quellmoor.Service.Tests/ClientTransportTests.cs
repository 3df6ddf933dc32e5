/*
 * Sends the engine's own client over the network to a service started for each test, to prove that
 * both ends agree on paths, encodings, headers and error answers. The client fetches its
 * authorization through a callback that reads a field of the test, so registering and then storing
 * the token changes what later requests carry. The long test depends on its order: refused without
 * a token, register, store the token, save a result, then read it back.
 */
using Quellmoor.Contract;
using Quellmoor.Engine.Net;
using Quellmoor.Service.Tests.Support;

namespace Quellmoor.Service.Tests;

/// <summary>The Engine's client against the real service, sending requests as the game does.</summary>
public sealed class ClientTransportTests : IAsyncLifetime
{
    private TestService _service = null!;
    private ServiceClient _client = null!;
    /// <summary>
    /// Stays empty until the test registers. The client reads it through the callback, so a new
    /// value takes effect without building a new client.
    /// </summary>
    private string _stored = "";

    public async Task InitializeAsync()
    {
        _service = await TestService.StartAsync(new SqliteBackend());
        _client = new ServiceClient(_service.Root, authorization: () => _stored);
    }

    public async Task DisposeAsync() => await _service.DisposeAsync();

    /// <summary>
    /// Blocks for up to 30 seconds and accepts only a request that got an answer. An HTTP error
    /// status passes through, so callers can examine a 401 or 404 themselves.
    /// </summary>
    private static WebRequest Finish(WebRequest request)
    {
        Assert.True(request.Send().Wait(TimeSpan.FromSeconds(30)));
        Assert.True(request.IsDone);
        Assert.False(request.IsNetworkError, request.Error);
        return request;
    }

    [Fact]
    public void The_stored_authorization_goes_with_every_request_under_the_root()
    {
        // Holds a space and the characters that separate fields and paths, so it arrives whole
        // only if it is escaped both in the form bodies and in the query.
        const string device = "dev &=?/ 1";
        var root = _client.Root;

        var details = Finish(_client.PostForm(root + Paths.UserDetails, [new("DeviceID", device)])
            .SetRequestHeader("content-type", ContentTypes.Form));
        // No token is stored yet, so the details are refused, though the exchange itself succeeds.
        Assert.Equal(0, Json.Parse(details.Text).GetInt("Status"));

        var register = Finish(_client.PostForm(root + Paths.Register, [new("grant_type", "password"), new("DeviceID", device), new("FacebookID", ""), new("DeviceSecret", "0123456789abcdef0123")]));
        var token = Json.Parse(register.Text);
        _stored = token.GetText("token_type") + " " + token.GetText("access_token");

        details = Finish(_client.PostForm(root + Paths.UserDetails, [new("DeviceID", device)]));
        Assert.Equal(1, Json.Parse(details.Text).GetInt("Status"));
        Assert.Equal(200, details.ResponseCode);

        // A result is saved only after the level's shortest battle time has passed on the
        // service's clock.
        _service.Clock.Advance(TimeSpan.FromSeconds(LevelRules.ShortestBattleSeconds(1)));
        var result = _client.PostRaw(root + Paths.SaveLevelResult,
            new JsonWriter().Add("DeviceID", device).Add("Score", 30).Add("Coin", 30).Add("Lvl", 1).ToString());
        // Mixed case on purpose of the check: the method name must be accepted as written here.
        result.Method = "Post";
        result.SetRequestHeader("content-type", ContentTypes.Json);
        Assert.Equal(1, Json.Parse(Finish(result).Text).GetInt("Status"));

        // GET lists: doubled slash, the identifier escaped into the query.
        var lifts = Finish(_client.Get(root + Paths.WithDevice(Paths.Lifts, ServiceClient.Escape(device))));
        Assert.Equal(5, Json.Parse(lifts.Text).GetArray("LiftData").Count);
        Assert.True(Json.Parse(lifts.Text).GetArray("LiftData")[0].GetBool("isPurchased"));

        var played = Finish(_client.PostRaw(root + Paths.PlayedLevels, new JsonWriter().Add("DeviceID", device).ToString())
            .SetRequestHeader("content-type", "application/json; charset=UTF-8"));
        // Reads back the score of 30 saved above, which shows that the JSON body was stored under
        // the escaped identifier.
        Assert.Equal(30, Json.Parse(played.Text).GetArray("Body")[0].GetInt("Score"));

        // A header the request sets itself wins over the stored one.
        var own = Finish(_client.PostRaw(root + Paths.Leaderboard, """{"DeviceID":"x"}""").SetRequestHeader("Authorization", "bearer wrong"));
        Assert.True(own.IsHttpError);
        Assert.Equal(401, own.ResponseCode);
        Assert.Equal(0, Json.Parse(own.Text).GetInt("Status"));
    }

    [Fact]
    public void An_error_status_still_carries_the_answer_text()
    {
        // The path matches no endpoint, yet the JSON body must still be readable next to the 404.
        var request = Finish(_client.Get(_client.Root + "api/HomeApi/Nowhere"));
        Assert.True(request.IsHttpError);
        Assert.Equal(404, request.ResponseCode);
        Assert.Equal("Unknown endpoint", Json.Parse(request.Text).GetText("Body"));
    }

    /// <summary>
    /// The constructor itself throws for plain http to a remote host, so no request is ever sent.
    /// </summary>
    [Fact]
    public void A_root_that_is_neither_https_nor_loopback_is_refused() =>
        Assert.Throws<ArgumentException>(() => new ServiceClient("http://games.example.org/Quellmoor/"));
}
