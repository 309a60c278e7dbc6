using System.Globalization;

namespace Blocktown.Platform;

/// <summary>
/// Actions the player can put on keys of their own. Each action drives one named button, or one half of a
/// named axis ("Vertical+" is the positive half of "Vertical"), and holds up to <see cref="Slots"/> keys:
/// the first is the main key, the second a spare (the arrows beside W A S D). Rebinding writes the keys
/// straight into the named button or axis, so code that reads <see cref="Input.GetButton"/> follows at once.
/// </summary>
public static class Bindings
{
    public const int Slots = 2;

    public sealed class Action
    {
        public string Name { get; }
        public string Label { get; }
        public Key[] Defaults { get; }
        internal readonly Key[] keys = new Key[Slots];
        internal Action(string name, string label, Key[] defaults) { Name = name; Label = label; Defaults = defaults; }
        public Key KeyAt(int slot) => (uint)slot < Slots ? keys[slot] : Key.None;
    }

    static readonly List<Action> actions = new();

    /// <summary>Rises whenever a key changes, so shown texts know to rebuild.</summary>
    public static int Version { get; private set; }

    public static IReadOnlyList<Action> All => actions;

    /// <summary>
    /// Define (or redefine) an action with its default keys. The button or axis it drives must exist
    /// (<see cref="Input.DefineButton"/>); a name that ends in + or − is the half of an axis.
    /// </summary>
    public static Action Define(string name, string label, params Key[] defaults)
    {
        var a = Find(name);
        if (a == null) actions.Add(a = new Action(name, label, defaults));
        else if (!a.Defaults.AsSpan().SequenceEqual(defaults) || a.Label != label)
        {
            actions[actions.IndexOf(a)] = a = new Action(name, label, defaults);
        }
        for (int i = 0; i < Slots; i++) a.keys[i] = i < defaults.Length ? defaults[i] : Key.None;
        Apply(a);
        return a;
    }

    public static Action? Find(string name)
    {
        for (int i = 0; i < actions.Count; i++) if (actions[i].Name == name) return actions[i];
        return null;
    }

    /// <summary>The action that already uses <paramref name="key"/>, other than <paramref name="except"/>; null when it is free.</summary>
    public static Action? UsedBy(Key key, Action? except = null)
    {
        if (key == Key.None) return null;
        for (int i = 0; i < actions.Count; i++)
        {
            var a = actions[i];
            if (a == except) continue;
            for (int s = 0; s < Slots; s++) if (a.keys[s] == key) return a;
        }
        return null;
    }

    /// <summary>
    /// Put <paramref name="key"/> in a slot of an action (None clears it). When another action has the key,
    /// the two swap it for this slot's old key, so no key ever does two things.
    /// </summary>
    public static void Set(Action a, int slot, Key key)
    {
        if ((uint)slot >= Slots) return;
        Key old = a.keys[slot];
        if (old == key) return;
        var other = UsedBy(key, a);
        if (other != null)
            for (int s = 0; s < Slots; s++)
                if (other.keys[s] == key) other.keys[s] = old;
        for (int s = 0; s < Slots; s++) if (s != slot && a.keys[s] == key) a.keys[s] = old;
        a.keys[slot] = key;
        Apply(a);
        if (other != null) Apply(other);
        Version++;
    }

    public static void ResetToDefaults()
    {
        foreach (var a in actions)
        {
            for (int i = 0; i < Slots; i++) a.keys[i] = i < a.Defaults.Length ? a.Defaults[i] : Key.None;
            Apply(a);
        }
        Version++;
    }

    /// <summary>The keys of an action as text, "W / Up"; "—" when it has none.</summary>
    public static string Describe(string name)
    {
        var a = Find(name);
        if (a == null) return "";
        string first = KeyName(a.keys[0]), second = KeyName(a.keys[1]);
        if (first.Length == 0) return second.Length == 0 ? "-" : second;
        return second.Length == 0 ? first : first + " / " + second;
    }

    /// <summary>The stored form: action name to key names, "W,Up".</summary>
    public static Dictionary<string, string> Save()
    {
        var d = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var a in actions)
        {
            bool same = true;
            for (int i = 0; i < Slots; i++) same &= a.keys[i] == (i < a.Defaults.Length ? a.Defaults[i] : Key.None);
            if (!same) d[a.Name] = string.Join(',', a.keys.Select(k => k.ToString()));
        }
        return d;
    }

    /// <summary>Take keys from the stored form; unknown actions and key names are skipped.</summary>
    public static void Load(IReadOnlyDictionary<string, string> stored)
    {
        // Clear the stored actions first, so keys they swapped among themselves are free to take back.
        foreach (var name in stored.Keys)
            if (Find(name) is Action a) Array.Clear(a.keys);
        foreach (var (name, value) in stored)
        {
            var a = Find(name);
            if (a == null) continue;
            var parts = value.Split(',');
            for (int i = 0; i < Slots; i++)
            {
                Key k = Key.None;
                if (i < parts.Length && !Enum.TryParse(parts[i].Trim(), out k) || k < Key.None || k >= Key.Count) k = Key.None;
                // a key stored for two actions keeps only its first
                if (k != Key.None && UsedBy(k, a) != null) k = Key.None;
                a.keys[i] = k;
            }
        }
        foreach (var a in actions) Apply(a);
        Version++;
    }

    /// <summary>Forget every action (a fresh engine).</summary>
    internal static void Clear() { actions.Clear(); Version++; }

    static void Apply(Action a)
    {
        var keys = a.keys.Where(k => k != Key.None).ToArray();
        string name = a.Name;
        char last = name.Length > 1 ? name[^1] : ' ';
        if (last is '+' or '-')
        {
            var axis = Input.Axis(name[..^1]);
            if (axis == null) return;
            if (last == '+') axis.PositiveKeys = keys; else axis.NegativeKeys = keys;
            return;
        }
        var b = Input.Button(name);
        if (b != null) b.Keys = keys;
    }

    /// <summary>A key as the player reads it: "W", "Space", "Left Shift", "1".</summary>
    public static string KeyName(Key k) => k switch
    {
        Key.None => "",
        >= Key.Digit0 and <= Key.Digit9 => ((int)(k - Key.Digit0)).ToString(CultureInfo.InvariantCulture),
        >= Key.Keypad0 and <= Key.Keypad9 => "Pad " + ((int)(k - Key.Keypad0)).ToString(CultureInfo.InvariantCulture),
        Key.Escape => "Esc",
        Key.LeftShift => "Left Shift", Key.RightShift => "Right Shift",
        Key.LeftControl => "Left Ctrl", Key.RightControl => "Right Ctrl",
        Key.LeftAlt => "Left Alt", Key.RightAlt => "Right Alt",
        Key.PageUp => "Page Up", Key.PageDown => "Page Down",
        Key.LeftBracket => "[", Key.RightBracket => "]", Key.Backslash => "\\", Key.Grave => "`",
        Key.Minus => "-", Key.Equals => "=", Key.Comma => ",", Key.Period => ".", Key.Slash => "/",
        Key.Semicolon => ";", Key.Apostrophe => "'",
        _ => k.ToString(),
    };
}
