using System.Globalization;
using System.Text.Json;

namespace Zorvane.Engine;

/// <summary>A locale: its code ("en", "fr", ...) and a name, which is the bare code.</summary>
public sealed record Locale(string Code)
{
    public string Name => Code;
}

/// <summary>
/// Keyed texts: one set of tables per locale, and the selected locale. Arguments are formatted with the
/// invariant culture. A missing key gives the key itself and logs a warning.
/// </summary>
public sealed class Localization
{
    public const string DefaultTable = "Zorvane";

    private readonly Dictionary<string, Dictionary<string, Dictionary<string, string>>> m_locales = [];

    public IReadOnlyList<Locale> Locales => [.. m_locales.Keys.Order(StringComparer.Ordinal).Select(c => new Locale(c))];
    public Locale? SelectedLocale { get; private set; }

    /// <summary>Raised after the selected locale changed.</summary>
    public event Action<Locale>? LocaleChanged;

    /// <summary>Adds or replaces the tables of a locale; the first locale added becomes the selected one.</summary>
    public void AddLocale(string code, IReadOnlyDictionary<string, IReadOnlyDictionary<string, string>> tables)
    {
        var copy = tables.ToDictionary(t => t.Key, t => t.Value.ToDictionary(e => e.Key, e => e.Value));
        lock (m_locales)
            m_locales[code] = copy;
        SelectedLocale ??= new Locale(code);
    }

    /// <summary>Reads a locale file: an object of tables, each an object of key to text.</summary>
    public void LoadLocaleJson(string code, string json)
    {
        var tables = JsonSerializer.Deserialize<Dictionary<string, Dictionary<string, string>>>(json)
            ?? throw new FormatException($"The texts of locale {code} are empty.");
        AddLocale(code, tables.ToDictionary(t => t.Key, t => (IReadOnlyDictionary<string, string>)t.Value));
    }

    public bool SelectLocale(string code)
    {
        lock (m_locales)
            if (!m_locales.ContainsKey(code))
                return false;
        SelectedLocale = new Locale(code);
        LocaleChanged?.Invoke(SelectedLocale);
        return true;
    }

    public bool TryGetString(string table, string key, out string text)
    {
        text = "";
        if (SelectedLocale is null)
            return false;
        lock (m_locales)
        {
            if (m_locales.TryGetValue(SelectedLocale.Code, out var tables) && tables.TryGetValue(table, out var entries)
                && entries.TryGetValue(key, out var found))
            {
                text = found;
                return true;
            }
        }
        return false;
    }

    public string GetString(string table, string key, params object?[] args)
    {
        if (!TryGetString(table, key, out var text))
        {
            Log.Warning($"Localization: no text for {table}/{key} in locale {SelectedLocale?.Code ?? "(none)"}");
            return key;
        }
        if (args.Length == 0)
            return text;
        try
        {
            return string.Format(CultureInfo.InvariantCulture, text, args);
        }
        catch (FormatException)
        {
            Log.Warning($"Localization: text {table}/{key} does not take {args.Length} arguments");
            return text;
        }
    }
}

/// <summary>A reference to a localized text by table and key.</summary>
public readonly record struct LocalizedText(string Table, string Key)
{
    public LocalizedText(string key)
        : this(Localization.DefaultTable, key)
    {
    }

    public string Get(params object?[] args) => World.Current.Localization.GetString(Table, Key, args);
}
