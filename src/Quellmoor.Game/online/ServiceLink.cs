namespace Quellmoor.Game;

/// <summary>
/// Whether the game service answers, for the whole run. Every judged call tells it: one that found
/// no service (or a busy one) puts the game offline, and from then on it asks again by itself, with
/// growing pauses of at most a minute (never sooner than a busy service's Retry-After). The first
/// answer of any kind brings the game back: the waiting wins go out, and the menu, if it is up,
/// refreshes what it shows. The asking belongs to the run, not to a screen, so it goes on in battle.
/// </summary>
public sealed class ServiceLink
{
    /// <summary>The first pause after the service was lost; each failed try doubles it.</summary>
    public const float FirstPause = 2f;

    /// <summary>The longest pause between two tries.</summary>
    public const float LongestPause = 60f;

    private readonly World _world;
    private int _tries;
    private double _nextTry;
    private double _foundAt = double.NegativeInfinity;
    private ServiceCall? _probe;
    private LinkTicker? _ticker;

    private ServiceLink(World world)
    {
        _world = world;
        world.Service.Judged += Heard;
    }

    /// <summary>The world's link, watching its service client from the first ask.</summary>
    public static ServiceLink Of(World world) => world.Owned(() => new ServiceLink(world));

    public static ServiceLink Current => Of(World.Current);

    /// <summary>True from a call that found no service until the next answer.</summary>
    public bool IsOffline { get; private set; }

    /// <summary>The answer that put the game offline (or the last busy one since).</summary>
    public Answer? Loss { get; private set; }

    /// <summary>Seconds until the next try, while offline.</summary>
    public double NextTryIn => IsOffline ? Math.Max(0, _nextTry - _world.Time.UnscaledTime) : 0;

    /// <summary>Tries done since the service was lost.</summary>
    public int Tries => _tries;

    /// <summary>What the menu's notice line says while offline; empty when online.</summary>
    public string Line => !IsOffline || Loss is not { } loss
        ? ""
        : (loss.IsBusy ? GameClient.Unavailable(loss) : "No connection.") + " Playing offline: the name, coins and score shown may be out of date; the game keeps trying.";

    /// <summary>
    /// What a screen that needs the service says while it cannot be had: <paramref name="what"/>
    /// ("Buying") and why.
    /// </summary>
    public static string Needs(string what, Answer? answer) =>
        $"{what} needs the game service. {(answer is { } a ? GameClient.Unavailable(a) : weapis.Unreachable)}";

    /// <summary>Asks again at once (the player pressed a control that needs the service).</summary>
    public void TryNow()
    {
        if (IsOffline) _nextTry = _world.Time.UnscaledTime;
    }

    private void Heard(ServiceCall call)
    {
        var answer = call.Answer;
        if (answer.IsUnreachable) Lost(call.Purpose, answer, probe: call == _probe);
        // Only the details say the service is back: one endpoint that answers while another is busy
        // would otherwise bring the game back and lose it again at the speed of requests.
        else if (call.Purpose == GameClient.Purposes.Details) Found();
        if (call == _probe) _probe = null;
    }

    private void Lost(string purpose, Answer answer, bool probe)
    {
        var now = _world.Time.UnscaledTime;
        if (!IsOffline)
        {
            IsOffline = true;
            // Lost again soon after it came back (one endpoint still busy): the pauses go on growing.
            _tries = now - _foundAt < LongestPause ? _tries + 1 : 0;
            _nextTry = now + Pause(_tries);
            Debug.Log($"Playing offline: {(answer.IsBusy ? $"the service answered {answer.Code}" : "no answer from the service")} to the {purpose} request");
            EnsureTicker();
        }
        else if (probe)
        {
            _tries++;
            _nextTry = now + Pause(_tries);
        }
        // Busy says for how long; asking sooner would only be refused again.
        if (answer.RetryAfter is { } wait) _nextTry = Math.Max(_nextTry, now + wait.TotalSeconds);
        Loss = answer;
    }

    private static double Pause(int tries) => Math.Min(LongestPause, FirstPause * Math.Pow(2, tries));

    private void Found()
    {
        if (!IsOffline) return;
        IsOffline = false;
        Loss = null;
        _foundAt = _world.Time.UnscaledTime;
        Debug.Log("The game service answers again");
        // The waiting wins go out from here too: in battle there is no menu to send them.
        _ticker?.CatchUp();
        _world.FindObjectOfType<weapis>()?.ServiceBack();
    }

    private void EnsureTicker()
    {
        if (_ticker is { } t && GameObject.Exists(t.GameObject)) return;
        var go = new GameObject("ServiceLink");
        go.KeepAcrossLoads();
        _ticker = go.AddComponent<LinkTicker>();
        _ticker.link = this;
    }

    internal void Tick()
    {
        if (!IsOffline || _probe is not null || _world.Time.UnscaledTime < _nextTry) return;
        // The details are the lightest question every device may ask, registered or not: any
        // answer, even "who are you?", says the service is there.
        _probe = _world.Service.UserDetails();
    }

    /// <summary>Asks when it is time; the link's own object, kept across scene loads.</summary>
    private sealed class LinkTicker : Behaviour
    {
        public ServiceLink link = null!;

        protected override void Update() => link.Tick();

        public void CatchUp()
        {
            if (ResultOutbox.Pending().Count > 0) StartCoroutine(ResultOutbox.Deliver());
        }
    }
}
