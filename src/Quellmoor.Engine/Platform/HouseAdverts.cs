using System.Collections.Concurrent;
using System.Numerics;

namespace Quellmoor.Engine;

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
/// thread, as they would when a real network calls back from its own.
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
    public Button? CloseButton => _showing?.Close;
    public Label? Countdown => _showing?.Countdown;
    public Widget? AdvertSurface => _showing?.Surface;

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
            s.Surface.Seconds = s.Seconds;
            if (s.Placement.Kind == AdvertKind.RewardedVideo && !s.Completed)
            {
                var left = (int)MathF.Ceiling(Options.RewardedSeconds - s.Seconds);
                if (left <= 0)
                {
                    s.Completed = true;
                    s.Close.TakesKeyPress = true;
                    s.Countdown!.Text = "Reward earned";
                    Post(s.Placement, s.Placement.RaiseCompleted);
                }
                else
                {
                    s.Countdown!.Text = $"Reward in {left} s";
                }
                s.Surface.Progress = Math.Clamp(s.Seconds / MathF.Max(0.01f, Options.RewardedSeconds), 0, 1);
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
        _showing = Showing.Build(this, p, ad, _pump!);
        World.Current.Time.Hold(_showing);
        Post(p, p.RaiseImpression);
        return true;
    }

    private void CloseShown(bool raiseClosed)
    {
        if (_showing is not { } s) return;
        _showing = null;
        s.World.Time.Release(s);
        s.World.Destroy(s.Root);
        if (raiseClosed) Post(s.Placement, s.Placement.RaiseClosed);
    }

    private void Clicked(Showing s)
    {
        if (s.Ad.ClickLine is { } line) s.Line.Text = line;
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

    // ---------------------------------------------------------------- the advert on the screen

    private sealed class Showing
    {
        public required World World;
        public required Placement Placement;
        public required HouseAd Ad;
        public required GameObject Root;
        public required AdvertSurface Surface;
        public required Label Line;
        public required Button Close;
        public Label? Countdown;
        public float Seconds;
        public bool Completed;

        public static Showing Build(HouseAdverts network, Placement p, HouseAd ad, GameObject pump)
        {
            var world = World.Current;
            Showing? s = null;
            world.Build(() =>
            {
                var root = Node(pump, "Advert", 0, 0);
                root.AddComponent<UICanvas>().SortOrder = 1000;
                // A panel over the whole canvas makes the advert the panel on top: keys and the pad
                // reach only its close control, never the game's controls beneath.
                var blocker = Node(root, "AdvertBlocker", Camera.CanvasWidth / 2, Camera.CanvasHeight / 2).AddComponent<Panel>();
                blocker.Size = new Vector2(Camera.CanvasWidth, Camera.CanvasHeight);
                blocker.Color = Color.Clear;
                blocker.CornerRadius = 0;

                var surface = Node(root, "AdvertSurface", 0, 0).AddComponent<AdvertSurface>();
                surface.Pivot = Vector2.Zero;
                surface.Size = new Vector2(Camera.CanvasWidth, Camera.CanvasHeight);
                surface.Ad = ad;
                surface.Rewarded = p.Kind == AdvertKind.RewardedVideo;

                var tag = Text(root, "AdvertTag", p.Kind == AdvertKind.RewardedVideo ? "Advert · video" : "Advert", 90, 34, 160, 36, 20, TextAlign.Left);
                tag.Color = Color.White.WithAlpha(0.75f);
                Text(root, "AdvertTitle", ad.Title, 640, 520, 1100, 80, 56);
                var line = Text(root, "AdvertLine", ad.Line, 640, 590, 1100, 50, 28);
                line.Color = Color.Hex(0xE8EEF4);

                Label? countdown = null;
                if (p.Kind == AdvertKind.RewardedVideo)
                {
                    countdown = Text(root, "AdvertCountdown", $"Reward in {(int)MathF.Ceiling(network.Options.RewardedSeconds)} s", 940, 40, 300, 40, 26, TextAlign.Right);
                }
                var closeGo = Node(root, "AdvertClose", 1190, 40);
                var close = closeGo.AddComponent<Button>();
                close.Size = new Vector2(150, 52);
                close.Normal = Color.Hex(0x1B2633, 230);
                close.Hover = Color.Hex(0x33475C, 240);
                close.Pressed = Color.Hex(0x101820);
                close.CornerRadius = 26;
                close.IsCancel = true;
                // Enter, Space or A that started a video must not end it unpaid a moment later: before
                // its end only Escape, B or the pointer closes it.
                close.TakesKeyPress = p.Kind != AdvertKind.RewardedVideo;
                Text(closeGo, "Text", "Close  ×", 0, -2, 150, 52, 26);

                s = new Showing { World = world, Placement = p, Ad = ad, Root = root, Surface = surface, Line = line, Close = close, Countdown = countdown };
                var shown = s;
                close.AddListener(() => network.CloseShown(raiseClosed: true));
                surface.OnClick = () => network.Clicked(shown);
            });
            return s!;
        }

        private static GameObject Node(GameObject parent, string name, float x, float y)
        {
            var o = new GameObject(name);
            o.Transform.SetParent(parent.Transform);
            o.Transform.LocalPosition = new Vector3(x, y, 0);
            return o;
        }

        private static Label Text(GameObject parent, string name, string text, float x, float y, float w, float h, float size, TextAlign align = TextAlign.Center)
        {
            var l = Node(parent, name, x, y).AddComponent<Label>();
            l.Text = text;
            l.Size = new Vector2(w, h);
            l.FontSize = size;
            l.Align = align;
            return l;
        }
    }
}

/// <summary>The whole-window face of a house advert: backdrop, picture and, for a video, its progress.</summary>
public sealed class AdvertSurface : Widget
{
    public HouseAd Ad { get; set; } = null!;
    public bool Rewarded { get; set; }
    public float Seconds { get; set; }
    public float Progress { get; set; }
    public Action? OnClick { get; set; }

    // Takes every press, so nothing under the advert can be reached.
    public override bool RaycastTarget { get; set; } = true;

    public override void Draw(IDraw d)
    {
        var w = Camera.CanvasWidth;
        var h = Camera.CanvasHeight;
        d.Gradient(0, 0, w, h, Ad.Background.Lighter(0.12f), Ad.Background.Darker(0.55f));
        var pic = (X: 190f, Y: 80f, W: 900f, H: 390f);
        d.RoundedRect(pic.X - 6, pic.Y - 6, pic.W + 12, pic.H + 12, 22, Color.Black.WithAlpha(0.35f));
        d.RoundedRect(pic.X, pic.Y, pic.W, pic.H, 18, Ad.Background.Darker(0.8f));
        d.PushClip(pic.X, pic.Y, pic.W, pic.H);
        Ad.Picture?.Invoke(d, pic, Seconds);
        d.PopClip();
        if (Rewarded)
        {
            d.Rect(0, h - 10, w, 10, Color.Black.WithAlpha(0.5f));
            d.Rect(0, h - 10, w * Progress, 10, Color.Hex(0xF4BD5C));
        }
    }

    internal override void PointerUp(Vector2 p, bool inside)
    {
        if (inside) OnClick?.Invoke();
    }
}
