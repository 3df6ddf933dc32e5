namespace Quellmoor.Game;

/// <summary>
/// The game service's endpoints, one typed call each, on the world's one client
/// (<see cref="World.Service"/>), and the one judgement of their answers. Behaviours call these and
/// keep only what they show; what an answer changes in the progress store is applied by the handler
/// given here, so it is applied even when the screen that asked is gone.
/// </summary>
public static class GameClient
{
    /// <summary>What the calls are for; one call per purpose is under way at a time.</summary>
    public static class Purposes
    {
        public const string Register = "register";
        public const string Details = "details";
        public const string Probe = "probe";
        public const string Name = "name";
        public const string Delete = "delete";
        public const string Achievements = "achievements";
        public const string Leaderboard = "leaderboard";
        public const string Result = "result";
        public const string PlayedLevels = "played-levels";
        public const string Arrows = "arrows";
        public const string Lifts = "lifts";
        public const string Skills = "skills";
        public const string Reward = "reward";
        public const string TransferCode = "transfer-code";
        public const string Redeem = "redeem";

        /// <summary>One claim per tier.</summary>
        public static string Claim(int tier) => "claim:" + tier;

        /// <summary>One purchase per item: "arrow:Gold Arrow", "skill:Frost Arrow:3", "lift:2".</summary>
        public static string Buy(string item) => "buy:" + item;
    }

    private static string DeviceId => Device.deviceUniqueIdentifier;

    private static KeyValuePair<string, string> Field(string name, string value) => new(name, value);

    // ------------------------------------------------------------------ the judgement

    /// <summary>
    /// Accepted only for a 2xx whose "Status" is exactly the number 1 (for the token, one that carries
    /// a token). Refused: any other 4xx, or a 2xx that does not say 1. Unreachable: no answer, a
    /// time-out (408), a rate limit (429, with its Retry-After) or a failing service (5xx), since the
    /// same request may go through later; such an answer is never read as "you have no data". Of
    /// those, the ones the service answered are busy (<see cref="Answer.IsBusy"/>), told apart by
    /// <see cref="Unavailable"/>.
    /// </summary>
    public static Answer Judge(WebRequest request) => Judge(request, token: false);

    public static Answer JudgeToken(WebRequest request) => Judge(request, token: true);

    private static Answer Judge(WebRequest request, bool token)
    {
        if (request.IsNetworkError) return new Answer(Outcome.Unreachable, 0, "", JsonData.Invalid, "", request.Error);
        var code = request.ResponseCode;
        var json = Json.Parse(request.Text);
        var body = json[Members.Body];
        var said = body.IsText ? body.AsText() : "";
        if (code is 408 or 429 || code >= 500)
        {
            return new Answer(Outcome.Unreachable, code, request.Text, json, said, request.Error, request.RetryAfter);
        }
        if (code is < 200 or >= 300) return new Answer(Outcome.Refused, code, request.Text, json, said, request.Error);
        var accepted = token
            ? json.GetText(Members.AccessToken).Length > 0 && json.GetText(Members.TokenType).Length > 0
            : json[Members.Status] is { IsNumber: true } status && status.AsFloat() == Members.Accepted;
        return new Answer(accepted ? Outcome.Accepted : Outcome.Refused, code, request.Text, json, said);
    }

    /// <summary>
    /// What the player is told of an answer that may go better later: "busy" (and for about how long)
    /// where the service answered that it cannot deal with it now, "could not be reached" only where
    /// nothing answered.
    /// </summary>
    public static string Unavailable(Answer answer)
    {
        if (!answer.IsBusy) return weapis.Unreachable;
        var what = answer.Code is 408 or 429 or 503 ? "The game service is busy." : "The game service is having trouble.";
        return answer.RetryAfter is { } wait && wait > TimeSpan.Zero
            ? $"{what} Try again in about {About(wait)}."
            : $"{what} Try again in a moment.";
    }

    private static string About(TimeSpan wait)
    {
        if (wait.TotalSeconds < 90)
        {
            var seconds = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds));
            return seconds == 1 ? "a second" : $"{seconds} seconds";
        }
        var minutes = (int)Math.Ceiling(wait.TotalMinutes);
        return $"{minutes} minutes";
    }

    // ------------------------------------------------------------------ one call per endpoint

    /// <summary>
    /// "token": registers this device; accepted when the answer carries a token. The device's secret
    /// goes along (this form is the only place it is sent): with it the service knows the registration
    /// of this id comes from the device itself.
    /// </summary>
    /// <param name="startAfresh">A device whose progress moved to another computer asks for a new, empty account.</param>
    public static ServiceCall Register(this ServiceClient client, bool startAfresh = false)
    {
        List<KeyValuePair<string, string>> form = [Field(Members.GrantType, Members.PasswordGrant), Field(Members.DeviceId, DeviceId), Field(Members.FacebookId, "")];
        if (Device.deviceSecret.Length > 0) form.Add(Field(Members.DeviceSecret, Device.deviceSecret));
        if (startAfresh) form.Add(Field(Members.StartAfresh, "1"));
        var request = client.PostForm(client.Root + Paths.Register, form);
        request.SetRequestHeader("content-type", ContentTypes.Form);
        return client.Send(Purposes.Register, request, JudgeToken);
    }

    /// <summary>The menu's user details, with the stored token exactly as stored. Every call is sent: each answers a moment after a change.</summary>
    public static ServiceCall UserDetails(this ServiceClient client)
    {
        var request = client.PostForm(client.Root + Paths.UserDetails, [Field(Members.DeviceId, DeviceId)]);
        request.SetRequestHeader("content-type", ContentTypes.Form);
        request.SetRequestHeader("Authorization", Prefs.GetString(StoreKeys.Token));
        return client.Send(Purposes.Details, request, Judge, joinUnderWay: false);
    }

    /// <summary>The account screen's probe of the same details, without the slash and the token.</summary>
    public static ServiceCall UserProbe(this ServiceClient client)
    {
        var request = client.PostRaw(client.Root + Paths.UserProbe, new JsonWriter().Add(Members.DeviceId, DeviceId).ToString());
        request.SetRequestHeader("content-type", "application/json");
        return client.Send(Purposes.Probe, request, Judge);
    }

    /// <summary>Sends a new name; a later name waits for the answer to the one under way.</summary>
    public static ServiceCall UpdateUserName(this ServiceClient client, string name)
    {
        var body = new JsonWriter().Add(Members.DeviceId, DeviceId).Add(Members.UserName, name).ToString();
        var request = client.PostRaw(client.Root + Paths.UpdateUserName, body);
        request.SetRequestHeader("content-type", "application/json");
        return client.Send(Purposes.Name, request, Judge, tag: name, joinUnderWay: false);
    }

    /// <param name="authorization">The token read before the store was emptied.</param>
    public static ServiceCall DeleteUser(this ServiceClient client, string authorization)
    {
        var request = client.PostForm(client.Root + Paths.DeleteUser, [Field(Members.DeviceId, DeviceId)]);
        request.SetRequestHeader("content-type", ContentTypes.Form);
        request.SetRequestHeader("Authorization", authorization);
        return client.Send(Purposes.Delete, request, Judge);
    }

    public static ServiceCall Achievements(this ServiceClient client) =>
        client.Send(Purposes.Achievements, client.Get(client.Root + Paths.WithDevice(Paths.Achievements, ServiceClient.Escape(DeviceId))), Judge, joinUnderWay: false);

    /// <summary>Claims a reached tier; a second claim of the same tier while one is under way is that one.</summary>
    public static ServiceCall SaveAchievement(this ServiceClient client, int tier)
    {
        var body = new JsonWriter().Add(Members.DeviceId, DeviceId).Add(Members.AchievementId, tier).ToString();
        var request = client.PostRaw(client.Root + Paths.SaveAchievement, body);
        request.SetRequestHeader("content-type", ContentTypes.Json);
        return client.Send(Purposes.Claim(tier), request, Judge, tag: tier);
    }

    /// <summary>The ranking: the token exactly as stored, then the content type, as the screens send it.</summary>
    public static ServiceCall Leaderboard(this ServiceClient client, string body)
    {
        var request = client.PostRaw(client.Root + Paths.Leaderboard, body);
        request.SetRequestHeader("Authorization", Prefs.GetString(StoreKeys.Token));
        request.SetRequestHeader("content-type", "application/json;");
        return client.Send(Purposes.Leaderboard, request, Judge, joinUnderWay: false);
    }

    /// <summary>One won result; the result outbox sends one at a time, so it waits for the one under way.</summary>
    public static ServiceCall SaveLevelResult(this ServiceClient client, ResultOutbox.Entry entry)
    {
        var request = client.PostRaw(client.Root + Paths.SaveLevelResult, entry.Body);
        request.Method = "Post";
        request.SetRequestHeader("content-type", ContentTypes.Json);
        return client.Send(Purposes.Result, request, Judge, tag: entry);
    }

    public static ServiceCall PlayedLevels(this ServiceClient client)
    {
        var request = client.PostRaw(client.Root + Paths.PlayedLevels, new JsonWriter().Add(Members.DeviceId, DeviceId).ToString());
        request.Method = "Post";
        request.SetRequestHeader("content-type", ContentTypes.JsonUtf8);
        request.SetRequestHeader("Authorization", Prefs.GetString(StoreKeys.Token));
        return client.Send(Purposes.PlayedLevels, request, Judge)
            .Then(answer =>
            {
                if (answer.IsAccepted) KnownLevels.Replace(answer.Json[Members.Body]);
            });
    }

    // The device identifier is escaped, so no identifier can change what the query says.
    public static ServiceCall Arrows(this ServiceClient client) => List(client, Purposes.Arrows, Paths.Arrows);

    public static ServiceCall Lifts(this ServiceClient client) => List(client, Purposes.Lifts, Paths.Lifts);

    public static ServiceCall Skills(this ServiceClient client) => List(client, Purposes.Skills, Paths.Skills);

    private static ServiceCall List(ServiceClient client, string purpose, string path) =>
        client.Send(purpose, client.Get(client.Root + Paths.WithDevice(path, ServiceClient.Escape(DeviceId))), Judge, joinUnderWay: false);

    /// <summary>A purchase, one per item at a time, so a card rebuilt while it waits cannot buy it again.</summary>
    public static ServiceCall Buy(this ServiceClient client, ShopItem item)
    {
        var path = item.Kind switch { GoodsKind.Arrow => Paths.BuyArrow, GoodsKind.Skill => Paths.BuySkill, _ => Paths.BuyLift };
        var request = client.PostRaw(client.Root + path, PurchaseBody(DeviceId, item));
        request.SetRequestHeader("Content-type", ContentTypes.JsonUtf8);
        request.SetRequestHeader("Authorization", Prefs.GetString(StoreKeys.Token));
        return client.Send(Purposes.Buy(item.Key), request, Judge, tag: item);
    }

    /// <summary>A purchase as the service reads it: the arrow by name, the skill by name and level, the lift by level; the card's price as "Coin".</summary>
    public static string PurchaseBody(string deviceId, ShopItem item)
    {
        var body = new JsonWriter().Add(Members.DeviceId, deviceId);
        return (item.Kind switch
        {
            GoodsKind.Arrow => body.Add(Members.ArrowName, item.Name).Add(Members.Coin, item.Price),
            GoodsKind.Skill => body.Add(Members.SkillName, item.Name).Add(Members.Coin, item.Price).Add(Members.Level, item.Level),
            _ => body.Add(Members.LiftLevel, item.Level).Add(Members.Coin, item.Price),
        }).ToString();
    }

    /// <summary>A one-time code that moves this device's account to another computer; asking again voids the one before.</summary>
    public static ServiceCall TransferCode(this ServiceClient client)
    {
        var request = client.PostForm(client.Root + Paths.TransferCode, [Field(Members.DeviceId, DeviceId)]);
        request.SetRequestHeader("content-type", ContentTypes.Form);
        request.SetRequestHeader("Authorization", Prefs.GetString(StoreKeys.Token));
        return client.Send(Purposes.TransferCode, request, Judge, joinUnderWay: false);
    }

    /// <summary>Takes over the account whose code the player typed; the device's secret goes along, as in a registration.</summary>
    public static ServiceCall RedeemTransferCode(this ServiceClient client, string code)
    {
        var request = client.PostForm(client.Root + Paths.RedeemTransferCode,
            [Field(Members.TransferCode, code), Field(Members.DeviceId, DeviceId), Field(Members.DeviceSecret, Device.deviceSecret)]);
        request.SetRequestHeader("content-type", ContentTypes.Form);
        return client.Send(Purposes.Redeem, request, Judge);
    }

    /// <summary>The home reward's 50 coins.</summary>
    public static ServiceCall SaveCoin(this ServiceClient client, int coins)
    {
        var body = new JsonWriter().Add(Members.DeviceId, DeviceId).Add(Members.Score, 0).Add(Members.Coin, coins).ToString();
        var request = client.PostRaw(client.Root + Paths.SaveCoin, body);
        request.Method = "POST";
        request.SetRequestHeader("content-type", ContentTypes.Json);
        return client.Send(Purposes.Reward, request, Judge);
    }
}
