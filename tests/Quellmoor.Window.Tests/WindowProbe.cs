using System.Globalization;
using System.Numerics;
using Color = Quellmoor.Engine.Rendering.Color;

namespace Quellmoor.Window.Tests;

/// <summary>
/// A window program with one scene of known shapes at known places, so tests can check the window host's
/// pixels without the game. Started as a child process: dotnet Quellmoor.Window.Tests.dll probe ...
/// </summary>
public static class WindowProbe
{
    public const string Verb = "probe";
    public const string AudioVerb = "probe-audio";

    public static readonly Color Sky = Color.Hex(0x87CEEB);
    public static readonly Color Clip = Color.Hex(0xFF00FF);
    public static readonly Color Nested = Color.Hex(0xFFFF00);
    public static readonly Color Wedge = Color.Hex(0xDD2222);

    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == AudioVerb) return PlayThrough();
        if (args.Length > 1 && args[0] == Rewards.RewardsRun.Verb) return Rewards.RewardsRun.Run(args);
        if (args.Length == 3 && args[0] == Menus.MenuTour.Verb) return Menus.MenuTour.Run(args[1], args[2]);
        if (args.Length == 3 && args[0] == Shop.ShopTour.Verb) return Shop.ShopTour.Run(args[1], args[2]);
        if (args.Length == 3 && args[0] == Menus.KeysTour.Verb) return Menus.KeysTour.Run(args[1], args[2]);
        if (args.Length == 5 && args[0] == Account.TransferTour.Verb) return Account.TransferTour.Run(args[1], args[2], args[3], args[4]);
        if (args.Length == 3 && args[0] == Menus.OfflineTour.Verb) return Menus.OfflineTour.Run(args[1], args[2]);
        if (args.Length == 0 || args[0] != Verb)
        {
            Console.Error.WriteLine($"usage: {Verb} [--size WxH] [--quit-after s] [--quit-frames n] [--screenshot png] [--stats json] [--faulty-sprite yes] [--log-input yes]");
            return 64;
        }
        var options = new WindowRunOptions();
        var quitFrames = 0;
        var faulty = false;
        var logInput = false;
        var scenery = false;
        var madeElsewhere = "";
        for (var i = 1; i + 1 < args.Length; i += 2)
        {
            var v = args[i + 1];
            switch (args[i])
            {
                case "--size":
                    var wh = v.Split('x');
                    options.Width = int.Parse(wh[0], CultureInfo.InvariantCulture);
                    options.Height = int.Parse(wh[1], CultureInfo.InvariantCulture);
                    break;
                case "--quit-after": options.QuitAfterSeconds = float.Parse(v, CultureInfo.InvariantCulture); break;
                case "--quit-frames": quitFrames = int.Parse(v, CultureInfo.InvariantCulture); break;
                case "--screenshot": options.ScreenshotPath = v; break;
                case "--stats": options.FrameStatsPath = v; break;
                case "--faulty-sprite": faulty = v == "yes"; break;
                case "--log-input": logInput = v == "yes"; break;
                case "--scenery": scenery = v == "yes"; break;
                case "--made-elsewhere": madeElsewhere = v; break;
                default:
                    Console.Error.WriteLine("unknown option " + args[i]);
                    return 64;
            }
        }
        // No display check here: the host's own is what the tests exercise.
        World Make()
        {
            var world = new World(new WorldOptions { Audio = new RaylibAudio() });
            world.RegisterScene("probe", w => Build(w, quitFrames, faulty, logInput, scenery));
            world.LoadSceneNow("probe");
            return world;
        }
        if (madeElsewhere.Length == 0)
        {
            using var host = new WindowHost(Make());
            return host.Run(options);
        }
        // The world made on another thread while the window opens, as the program makes its own, and
        // late enough that the window waits for it.
        options.BeforeFirstFrame = _ => Console.WriteLine($"before the first frame: {World.Current.ActiveSceneName}");
        var making = Task.Run(() =>
        {
            Thread.Sleep(300);
            return madeElsewhere == "fails" ? throw new InvalidOperationException("the world could not be made") : Make();
        });
        try
        {
            using var elsewhere = new WindowHost(making);
            return elsewhere.Run(options);
        }
        catch (InvalidOperationException e)
        {
            Console.WriteLine($"run ended: {e.Message}");
            return 3;
        }
    }

    // Every audio call in the order a game makes them, then the same calls on a released sound.
    private static int PlayThrough()
    {
        var audio = new RaylibAudio();
        Console.WriteLine($"available {audio.Available}");
        var clip = new AudioClip("tone", Enumerable.Range(0, 22050).Select(i => MathF.Sin(i * 0.06f) * 0.4f).ToArray());
        var handle = audio.Prepare(clip);
        Console.WriteLine($"prepared {handle != null}");
        if (handle != null)
        {
            audio.Play(handle, 0.8f);
            Console.WriteLine($"playing {audio.IsPlaying(handle)}");
            audio.SetVolume(handle, 0.3f);
            audio.Stop(handle);
            Console.WriteLine($"stopped {!audio.IsPlaying(handle)}");
            audio.Play(handle, 1f);
            audio.Release(handle);
            audio.Release(handle);
            audio.Play(handle, 1f);
            Console.WriteLine($"released {!audio.IsPlaying(handle)}");
            // Two more handles of the same clip share its samples; one is left loaded for closing to unload.
            var again = audio.Prepare(clip)!;
            var third = audio.Prepare(clip)!;
            audio.SetVolume(again, 0.1f);
            audio.Play(again, 1f);
            audio.Play(third, 1f);
            audio.Release(third);
            Console.WriteLine($"shared {again != handle && !audio.IsPlaying(third)}");

            // A restart while playing, then a loop streamed well past its own length.
            audio.Play(again, 1f);
            audio.Play(again, 1f);
            Console.WriteLine("restarted");
            audio.Stop(again);

            // The same restart as the game makes it, through a source: the first play rings on.
            var world = new World(new WorldOptions { Audio = audio });
            AudioSource source = null!;
            world.RegisterScene("sound", _ =>
            {
                source = new GameObject("shot").AddComponent<AudioSource>();
                source.Clip = new AudioClip("long tone", Enumerable.Range(0, 22050 * 20).Select(i => MathF.Sin(i * 0.06f) * 0.4f).ToArray());
            });
            world.LoadSceneNow("sound");
            source.Play();
            var firstPlaying = audio.PlayingVoices == 1;
            source.Play();
            Console.WriteLine($"source restart {(firstPlaying ? audio.PlayingVoices.ToString(CultureInfo.InvariantCulture) : "unseen")}");
            source.Stop();
            var loop = audio.PrepareLoop(clip);
            Console.WriteLine($"loop prepared {loop != null}");
            if (loop != null)
            {
                audio.Play(loop, 0.5f);
                for (var i = 0; i < 75; i++)
                {
                    audio.Update();
                    Thread.Sleep(20);
                }
                Console.WriteLine($"looping {audio.IsPlaying(loop)}");
                Console.WriteLine($"mix limited {RaylibAudio.FramesLimited > 0}");
                audio.Stop(loop);
                Console.WriteLine($"loop stopped {!audio.IsPlaying(loop)}");
                audio.Play(loop, 0.5f);
                audio.Release(loop);
                audio.Update();
                Console.WriteLine($"loop released {!audio.IsPlaying(loop)}");
                // One more left playing, for closing to unload.
                audio.Play(audio.PrepareLoop(clip)!, 0.5f);
            }
        }
        audio.Dispose();
        Console.WriteLine("closed");
        return 0;
    }

    public static readonly Color Grass = Color.Hex(0x22AA22);

    private static void Build(World world, int quitFrames, bool faulty, bool logInput, bool scenery)
    {
        var camera = new GameObject("Main Camera");
        camera.AddComponent<Camera>().OrthographicSize = 5; // 72 canvas pixels a unit, origin at (640, 360)
        camera.AddComponent<QuitAfterFrames>().Frames = quitFrames;
        if (logInput) camera.AddComponent<InputLog>();

        // A right triangle, once as drawn and once turned about y: the turn mirrors it and reverses its winding.
        var wedge = new Sprite("wedge", new Vector2(2), (d, tint) => d.Triangle(Vector2.Zero, new Vector2(1, 0), new Vector2(0, 1), Wedge));
        Place(wedge, 2, 0, 0);
        Place(wedge, -2, 0, 180);
        if (faulty) Place(new Sprite("faulty", Vector2.One, (_, _) => throw new InvalidOperationException("a broken picture")), 0, 0, 0);
        if (scenery)
        {
            // Still scenery that the renderer takes into a cached layer once it has settled: an opaque block,
            // a translucent veil over its right half and the sky, and a block beyond.
            var block = new Sprite("block", new Vector2(2), (d, _) => d.Rect(-1, -1, 2, 2, Grass));
            var veil = new Sprite("veil", new Vector2(2), (d, _) => d.Rect(-1, -1, 2, 2, Color.White.WithAlpha(0.5f)));
            Place(block, 6, 3, 0);
            Place(veil, 7.5f, 3, 0);
            Place(block, 6, -4, 0);
        }

        var canvas = new GameObject("Canvas");
        canvas.AddComponent<UICanvas>();
        var pattern = new GameObject("Pattern");
        pattern.Transform.SetParent(canvas.Transform);
        pattern.AddComponent<Pattern>();
        // A translucent card on an opaque rim, as every menu card is: drawn in one opaque colour the driver measured.
        var card = new GameObject("Card");
        card.Transform.SetParent(canvas.Transform);
        card.Transform.Position = new Vector3(780, 220, 0);
        var panel = card.AddComponent<Panel>();
        panel.Size = new Vector2(160, 70);
        panel.Color = Color.White.WithAlpha(0.5f);
        panel.BorderColor = Clip;
        panel.BorderWidth = 4;
    }

    private static void Place(Sprite sprite, float x, float y, float turnY)
    {
        var o = new GameObject(sprite.Name);
        o.Transform.Position = new Vector3(x, y, 0);
        o.Transform.EulerAngles = new Vector3(0, turnY, 0);
        o.AddComponent<SpriteRenderer>().Sprite = sprite;
    }

    private sealed class QuitAfterFrames : Behaviour
    {
        private int _seen;
        public int Frames { get; set; }

        protected override void Update()
        {
            if (Frames > 0 && ++_seen >= Frames) World.Quit();
        }
    }

    /// <summary>Prints what the game sees of the keyboard and pointer; Escape quits.</summary>
    private sealed class InputLog : Behaviour
    {
        protected override void Update()
        {
            var input = World.Input;
            foreach (var k in Enum.GetValues<Key>())
            {
                if (input.WentDown(k)) Console.WriteLine($"key down {k}");
            }
            if (input.PointerWentDown) Console.WriteLine($"pointer down {Where(input.Pointer)}");
            if (input.PointerWentUp) Console.WriteLine($"pointer up {Where(input.Pointer)}");
            if (input.TypedText.Length > 0) Console.WriteLine($"typed {input.TypedText}");
            if (input.WentDown(Key.Escape)) World.Quit();
        }

        private static string Where(Vector2? p) => p is { } v ? string.Create(CultureInfo.InvariantCulture, $"{v.X:F0},{v.Y:F0}") : "off canvas";
    }

    private sealed class Pattern : Widget
    {
        public override void Draw(IDraw d)
        {
            d.PushClip(100, 100, 200, 100);
            d.Rect(0, 0, 1280, 720, Clip);
            d.PushClip(200, 150, 300, 300);
            d.Rect(0, 0, 1280, 720, Nested);
            d.PopClip();
            d.PopClip();

            d.Circle(new Vector2(1000, 500), 40, Color.White.WithAlpha(0.5f));
            d.Text("Quellmoor ★ ✓ × ←", new Vector2(100, 400), 40, Color.Black);
            // Small print, as the HUD's captions: a small window must still draw it legibly.
            d.Text("HUD caption", new Vector2(600, 120), 12, Color.Black);
            d.Gradient(600, 600, 400, 100, Color.Hex(0xFF0000), Color.Hex(0x0000FF));
            d.Line(new Vector2(100, 650.5f), new Vector2(300, 650.5f), 0.01f, Color.Black);
        }
    }
}
