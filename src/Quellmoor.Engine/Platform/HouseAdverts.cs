using System.Collections.Concurrent;

namespace Quellmoor.Engine.Platform;

/// <summary>
/// One advert of a house network: what it says and a picture drawn in code. The picture gets the
/// rectangle to fill and the seconds the advert has been up, so it can move.
/// </summary>
public sealed record HouseAd(string Title, string Line, Color Background, Action<IDraw, (float X, float Y, float W, float H), float>? Picture = null)
{
    /// <summary>Shown in place of <see cref="Line"/> once the player clicks the advert.</summary>
    public string? ClickLine { get; init; }
}

public sealed class HouseAdvertsOptions
{
    /// <summary>Seconds of real time a load takes.</summary>
    public float LoadDelaySeconds { get; set; } = 1.5f;

    /// <summary>Every load fails, so the failure paths can be seen.</summary>
    public bool FailLoads { get; set; }

    /// <summary>Seconds a rewarded video runs before it counts as watched.</summary>
    public float RewardedSeconds { get; set; } = 5f;
}

/// <summary>
/// The desktop's adverts network: the game's own adverts, drawn over the whole game window. Game time
/// stands still while one is up. Loads take a short real-time delay and can be set to fail.
/// Events are queued and raised from the frame's update phase, so handlers always run on the main
/// thread, as they would when a real network calls back from its own. This is the adverts' state
/// (loading, up, paid, closed); what one looks like on the screen is <see cref="HouseAdvertOverlay"/>.
/// </summary>
public sealed class HouseAdverts : IAdverts
{
    public const string FailureText = "No fill: adverts are set to fail";

    private static readonly HouseAd Neutral = new("Advert", "This space shows an advert.", Color.Hex(0x2B3A4A));

    private readonly IReadOnlyList<HouseAd> _content;
    private readonly ConcurrentQueue<(Placement Placement, Action Raise)> _events = new();
    private readonly List<Placement> _loading = new();
    private GameObject? _pump;
    private Showing? _showing;
    private int _next;

    public HouseAdverts(IReadOnlyList<HouseAd>? content = null, HouseAdvertsOptions? options = null)
    {
        _content = content is { Count: > 0 } ? content : [Neutral];
        Options = options ?? new HouseAdvertsOptions();
    }

    public HouseAdvertsOptions Options { get; }
    public string NetworkName => "house";
    public bool IsInitialized { get; private set; }
    public bool IsShowing => _showing != null;

    /// <summary>The advert on the screen, for tests and screenshots.</summary>
    public HouseAd? ShownAd => _showing?.Ad;
    public Button? CloseButton => _showing?.Overlay.Close;
    public Label? Countdown => _showing?.Overlay.Countdown;
    public Widget? AdvertSurface => _showing?.Overlay.Surface;

    public void Initialize() => IsInitialized = true;

    public IAdvertPlacement CreateRewardedVideo(string placementId, AdvertReward reward) => new Placement(this, placementId, AdvertKind.RewardedVideo);

    public IAdvertPlacement CreateInterstitial(string placementId) => new Placement(this, placementId, AdvertKind.Interstitial);

    // ---------------------------------------------------------------- the main-thread side

    private void EnsurePump()
    {
        if (GameObject.Exists(_pump) && _pump!.World == World.Current) return;
        _pump = new GameObject("HouseAdverts");
        _pump.KeepAcrossLoads();
        _pump.AddComponent<Pump>().Network = this;
    }

    private void Post(Placement p, Action raise) => _events.Enqueue((p, raise));

    private void Tick(World world)
    {
        var dt = world.Time.UnscaledDeltaTime;
        for (var i = _loading.Count - 1; i >= 0; i--)
        {
            var p = _loading[i];
            p.LoadLeft -= dt;
            if (p.LoadLeft > 0) continue;
            _loading.RemoveAt(i);
            if (Options.FailLoads)
            {
                Post(p, () => p.RaiseFailed(FailureText));
            }
            else
            {
                p.IsLoaded = true;
                Post(p, p.RaiseLoaded);
            }
        }

        if (_showing is { } s)
        {
            s.Seconds += dt;
            s.Overlay.ShowSeconds(s.Seconds);
            if (s.Placement.Kind == AdvertKind.RewardedVideo && !s.Completed)
            {
                var left = (int)MathF.Ceiling(Options.RewardedSeconds - s.Seconds);
                if (left <= 0)
                {
                    s.Completed = true;
                    s.Overlay.ShowRewardEarned();
                    Post(s.Placement, s.Placement.RaiseCompleted);
                }
                else
                {
                    s.Overlay.ShowCountdown(left);
                }
                s.Overlay.ShowProgress(Math.Clamp(s.Seconds / MathF.Max(0.01f, Options.RewardedSeconds), 0, 1));
            }
        }

        // Raised last, so a handler that loads or shows again starts from this frame's state.
        var n = _events.Count;
        while (n-- > 0 && _events.TryDequeue(out var e))
        {
            if (e.Placement.IsDisposed || !e.Placement.ReceiverAlive) continue;
            try
            {
                e.Raise();
            }
            catch (Exception ex)
            {
                world.Log.Error($"advert event handler of {e.Placement.PlacementId}: {ex}");
            }
        }
    }

    private void StartLoad(Placement p)
    {
        EnsurePump();
        p.IsLoaded = false;
        p.LoadLeft = Options.LoadDelaySeconds;
        if (!_loading.Contains(p)) _loading.Add(p);
    }

    private bool TryShow(Placement p)
    {
        if (p.IsDisposed || !p.IsLoaded || _showing != null) return false;
        EnsurePump();
        p.IsLoaded = false;
        var ad = _content[_next++ % _content.Count];
        var world = World.Current;
        Showing? shown = null;
        var overlay = HouseAdvertOverlay.Build(world, _pump!, ad, p.Kind == AdvertKind.RewardedVideo, Options.RewardedSeconds,
            close: () => CloseShown(raiseClosed: true), click: () => Clicked(shown!));
        _showing = shown = new Showing { World = world, Placement = p, Ad = ad, Overlay = overlay };
        world.Time.Hold(_showing);
        Post(p, p.RaiseImpression);
        return true;
    }

    private void CloseShown(bool raiseClosed)
    {
        if (_showing is not { } s) return;
        _showing = null;
        s.World.Time.Release(s);
        s.World.Destroy(s.Overlay.Root);
        if (raiseClosed) Post(s.Placement, s.Placement.RaiseClosed);
    }

    private void Clicked(Showing s)
    {
        if (s.Ad.ClickLine is { } line) s.Overlay.ShowLine(line);
        Post(s.Placement, s.Placement.RaiseClicked);
    }

    private void Disposed(Placement p)
    {
        _loading.Remove(p);
        if (_showing?.Placement == p) CloseShown(raiseClosed: false);
    }

    private sealed class Pump : Behaviour
    {
        public HouseAdverts Network = null!;

        protected internal override void Update()
        {
            // Escape (or the pad's B) closes the advert and goes no further: not a pause, not the exit popup beneath.
            if (Network._showing != null && (World.Input.WentDown(Key.Escape) || World.Input.WentDown(PadButton.B)))
            {
                World.Input.Consume(Key.Escape);
                World.Input.Consume(PadButton.B);
                Network.CloseShown(raiseClosed: true);
            }
            Network.Tick(World);
        }
    }

    // ---------------------------------------------------------------- placements

    private sealed class Placement(HouseAdverts network, string id, AdvertKind kind) : IAdvertPlacement
    {
        private GameObject? _receiver;

        public string PlacementId { get; } = id;
        public AdvertKind Kind { get; } = kind;
        public bool IsLoaded { get; set; }
        public bool IsDisposed { get; private set; }
        internal float LoadLeft;
        internal bool ReceiverAlive => _receiver == null || GameObject.Exists(_receiver);

        public event Action? Loaded;
        public event Action<string>? FailedToLoad;
        public event Action? Impression;
        public event Action? Clicked;
        public event Action? Closed;
        public event Action? Completed;

        public void Register(GameObject receiver) => _receiver = receiver;

        public void Load()
        {
            if (!IsDisposed) network.StartLoad(this);
        }

        public bool Show() => network.TryShow(this);

        public void Dispose()
        {
            if (IsDisposed) return;
            IsDisposed = true;
            IsLoaded = false;
            network.Disposed(this);
        }

        internal void RaiseLoaded() => Loaded?.Invoke();
        internal void RaiseFailed(string error) => FailedToLoad?.Invoke(error);
        internal void RaiseImpression() => Impression?.Invoke();
        internal void RaiseClicked() => Clicked?.Invoke();
        internal void RaiseClosed() => Closed?.Invoke();
        internal void RaiseCompleted() => Completed?.Invoke();
    }

    // ---------------------------------------------------------------- the advert up

    private sealed class Showing
    {
        public required World World;
        public required Placement Placement;
        public required HouseAd Ad;
        public required HouseAdvertOverlay Overlay;
        public float Seconds;
        public bool Completed;
    }
}
