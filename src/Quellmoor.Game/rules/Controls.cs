namespace Quellmoor.Game;

/// <summary>What the player does in battle with a key or a pad button.</summary>
public enum BattleAction { LiftUp, LiftDown, Shoot, Fire, Frost, Stone, Pause }

/// <summary>The keys and pad buttons that do one battle action.</summary>
public sealed record Binding(Key[] Keys, PadButton[] Buttons)
{
    public string KeyText => Keys.Length == 0 ? "—" : string.Join(" / ", Keys.Select(k => k.Name()));

    public string ButtonText => Buttons.Length == 0 ? "—" : string.Join(" / ", Buttons.Select(b => b.Name()));
}

/// <summary>
/// The battle's keys as the player chose them, kept in the progress store under "controls". The menus'
/// own keys (arrows, Tab, Enter, Escape) never change; Escape and the pad's Start always pause.
/// </summary>
public static class Controls
{
    public static readonly IReadOnlyList<BattleAction> Actions = Enum.GetValues<BattleAction>();

    public static IReadOnlyDictionary<BattleAction, Binding> Defaults { get; } = new Dictionary<BattleAction, Binding>
    {
        [BattleAction.LiftUp] = new([Key.W, Key.Up], [PadButton.Up]),
        [BattleAction.LiftDown] = new([Key.S, Key.Down], [PadButton.Down]),
        [BattleAction.Shoot] = new([Key.Space], [PadButton.A, PadButton.RightTrigger]),
        [BattleAction.Fire] = new([Key.Digit1], [PadButton.B]),
        [BattleAction.Frost] = new([Key.Digit2], [PadButton.Y]),
        [BattleAction.Stone] = new([Key.Digit3], [PadButton.X]),
        [BattleAction.Pause] = new([Key.P], [PadButton.Start]),
    };

    /// <summary>Keys a battle action cannot take: the menus' own, which must keep working everywhere.</summary>
    public static bool IsReserved(Key key) => key is Key.Escape or Key.F11 or Key.Enter or Key.Tab;

    public static string Title(BattleAction action) => action switch
    {
        BattleAction.LiftUp => "Lift up",
        BattleAction.LiftDown => "Lift down",
        BattleAction.Shoot => "Shoot",
        BattleAction.Fire => "Fire arrow",
        BattleAction.Frost => "Frost arrow",
        BattleAction.Stone => "Stone arrow",
        _ => "Pause",
    };

    /// <summary>The binding in use: the stored one where it can be read, else the default.</summary>
    public static Binding Of(BattleAction action) => Read().TryGetValue(action, out var b) ? b : Defaults[action];

    public static bool Held(BattleAction action)
    {
        var b = Of(action);
        for (var i = 0; i < b.Keys.Length; i++) if (Input.GetKey(b.Keys[i])) return true;
        for (var i = 0; i < b.Buttons.Length; i++) if (Input.GetButton(b.Buttons[i])) return true;
        return false;
    }

    public static bool Down(BattleAction action)
    {
        var b = Of(action);
        for (var i = 0; i < b.Keys.Length; i++) if (Input.GetKeyDown(b.Keys[i])) return true;
        for (var i = 0; i < b.Buttons.Length; i++) if (Input.GetButtonDown(b.Buttons[i])) return true;
        return false;
    }

    public static bool Up(BattleAction action)
    {
        var b = Of(action);
        for (var i = 0; i < b.Keys.Length; i++) if (Input.GetKeyUp(b.Keys[i])) return true;
        for (var i = 0; i < b.Buttons.Length; i++) if (Input.GetButtonUp(b.Buttons[i])) return true;
        return false;
    }

    /// <summary>The action that uses <paramref name="key"/> besides <paramref name="except"/>, if any.</summary>
    public static BattleAction? UserOf(Key key, BattleAction except) =>
        Actions.Where(a => a != except && Of(a).Keys.Contains(key)).Select(a => (BattleAction?)a).FirstOrDefault();

    public static BattleAction? UserOf(PadButton button, BattleAction except) =>
        Actions.Where(a => a != except && Of(a).Buttons.Contains(button)).Select(a => (BattleAction?)a).FirstOrDefault();

    /// <summary>Gives <paramref name="key"/> to <paramref name="action"/> alone, taking it from any other action.</summary>
    public static void SetKey(BattleAction action, Key key)
    {
        if (IsReserved(key)) throw new ArgumentException($"{key} is kept for the menus", nameof(key));
        var all = All();
        foreach (var a in Actions) all[a] = all[a] with { Keys = all[a].Keys.Where(k => k != key).ToArray() };
        all[action] = all[action] with { Keys = [key] };
        Write(all);
    }

    public static void SetButton(BattleAction action, PadButton button)
    {
        var all = All();
        foreach (var a in Actions) all[a] = all[a] with { Buttons = all[a].Buttons.Where(b => b != button).ToArray() };
        all[action] = all[action] with { Buttons = [button] };
        Write(all);
    }

    public static void ResetToDefaults() => Prefs.DeleteKey(StoreKeys.Controls);

    private static Dictionary<BattleAction, Binding> All() => Actions.ToDictionary(a => a, Of);

    // The battle asks every physics step: the stored text is read again only when it changed.
    private static (string Text, Dictionary<BattleAction, Binding> Read) s_last = ("", new());

    private static Dictionary<BattleAction, Binding> Read()
    {
        var text = Prefs.GetString(StoreKeys.Controls);
        var last = s_last;
        if (string.Equals(text, last.Text, StringComparison.Ordinal)) return last.Read;
        var read = Parse(text);
        s_last = (text, read);
        return read;
    }

    // "LiftUp=W+Up/Up;Shoot=J/A": an action's keys, a slash, its buttons. What cannot be read is left at its default.
    private static Dictionary<BattleAction, Binding> Parse(string text)
    {
        var read = new Dictionary<BattleAction, Binding>();
        if (text.Length == 0) return read;
        foreach (var part in text.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            var eq = part.IndexOf('=');
            var slash = part.IndexOf('/');
            if (eq < 0 || slash < eq || !Enum.TryParse<BattleAction>(part[..eq], out var action) || !Enum.IsDefined(action)) continue;
            var keys = ParseList<Key>(part[(eq + 1)..slash]);
            var buttons = ParseList<PadButton>(part[(slash + 1)..]);
            if (keys is null || buttons is null || keys.Any(IsReserved)) continue;
            read[action] = new Binding(keys, buttons);
        }
        return read;
    }

    private static T[]? ParseList<T>(string list) where T : struct, Enum
    {
        var names = list.Split('+', StringSplitOptions.RemoveEmptyEntries);
        var values = new T[names.Length];
        for (var i = 0; i < names.Length; i++)
        {
            if (!Enum.TryParse<T>(names[i], out var v) || !Enum.IsDefined(v) || v.ToString() != names[i]) return null;
            values[i] = v;
        }
        return values;
    }

    private static void Write(Dictionary<BattleAction, Binding> all) =>
        Prefs.SetString(StoreKeys.Controls, string.Join(";", Actions.Select(a => $"{a}={string.Join("+", all[a].Keys)}/{string.Join("+", all[a].Buttons)}")));
}
