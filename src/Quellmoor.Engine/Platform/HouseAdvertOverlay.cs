using System.Numerics;

namespace Quellmoor.Engine.Platform;

/// <summary>
/// A house advert on the screen: a canvas over the whole window with the advert's face, title and
/// line, its close control and, for a video, the countdown. It shows what it is told; when the advert
/// pays or closes is <see cref="HouseAdverts"/>' to decide.
/// </summary>
internal sealed class HouseAdvertOverlay
{
    public required GameObject Root { get; init; }
    public required AdvertSurface Surface { get; init; }
    public required Label Line { get; init; }
    public required Button Close { get; init; }
    public Label? Countdown { get; init; }

    public void ShowSeconds(float seconds) => Surface.Seconds = seconds;

    public void ShowProgress(float progress) => Surface.Progress = progress;

    public void ShowCountdown(int secondsLeft) => Countdown!.Text = $"Reward in {secondsLeft} s";

    public void ShowLine(string line) => Line.Text = line;

    /// <summary>The video has paid: from now on Enter, Space or A may close it too.</summary>
    public void ShowRewardEarned()
    {
        Close.TakesKeyPress = true;
        Countdown!.Text = "Reward earned";
    }

    public static HouseAdvertOverlay Build(World world, GameObject parent, HouseAd ad, bool rewarded, float rewardedSeconds, Action close, Action click)
    {
        HouseAdvertOverlay? overlay = null;
        world.Build(() =>
        {
            var root = Node(parent, "Advert", 0, 0);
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
            surface.Rewarded = rewarded;

            var tag = Text(root, "AdvertTag", rewarded ? "Advert · video" : "Advert", 90, 34, 160, 36, 20, TextAlign.Left);
            tag.Color = Color.White.WithAlpha(0.75f);
            Text(root, "AdvertTitle", ad.Title, 640, 520, 1100, 80, 56);
            var line = Text(root, "AdvertLine", ad.Line, 640, 590, 1100, 50, 28);
            line.Color = Color.Hex(0xE8EEF4);

            Label? countdown = null;
            if (rewarded)
            {
                countdown = Text(root, "AdvertCountdown", $"Reward in {(int)MathF.Ceiling(rewardedSeconds)} s", 940, 40, 300, 40, 26, TextAlign.Right);
            }
            var closeGo = Node(root, "AdvertClose", 1190, 40);
            var closeButton = closeGo.AddComponent<Button>();
            closeButton.Size = new Vector2(150, 52);
            closeButton.Normal = Color.Hex(0x1B2633, 230);
            closeButton.Hover = Color.Hex(0x33475C, 240);
            closeButton.Pressed = Color.Hex(0x101820);
            closeButton.CornerRadius = 26;
            closeButton.IsCancel = true;
            // Enter, Space or A that started a video must not end it unpaid a moment later: before
            // its end only Escape, B or the pointer closes it.
            closeButton.TakesKeyPress = !rewarded;
            Text(closeGo, "Text", "Close  ×", 0, -2, 150, 52, 26);

            closeButton.AddListener(close);
            surface.OnClick = click;
            overlay = new HouseAdvertOverlay { Root = root, Surface = surface, Line = line, Close = closeButton, Countdown = countdown };
        });
        return overlay!;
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
