/*
 * Checks the fields of a request one by one: a value that passes goes back to the caller, and one
 * that fails ends in the exception BackendException.Invalid makes. Text is the base of Identifier,
 * Optional, Vars and JsonObject, refusing null and bounding the length before their own checks
 * run. Accepted text is returned exactly as it came, neither trimmed nor normalised. No state is
 * kept between calls.
 */
using System.Text.Json;

namespace Zorvane.Server.Backend;

/// <summary>The rules every field of a request meets before anything is stored.</summary>
public static class Validation
{
    public const int MaxDeviceId = 128;
    public const int MinDeviceId = 10;
    public const int MaxName = 128;
    public const int MaxAvatar = 512;
    public const int MaxLocale = 64;
    public const int MaxTimezone = 128;
    public const int MaxCollection = 128;
    public const int MaxKey = 128;
    public const int MaxValueBytes = 16 * 1024;
    public const int MaxPayloadBytes = 16 * 1024;
    public const int MaxBatch = 100;
    public const int MaxVars = 16;
    public const int MaxVarName = 64;
    public const int MaxVarValue = 256;
    public const int MaxCurrency = 64;
    public const int MaxUserId = 64;

    /// <summary>Text of <paramref name="min"/> to <paramref name="max"/> characters with no control characters.</summary>
    public static string Text(string? value, string field, int min, int max)
    {
        // Null is refused even when min is 0, so a session variable's value may be empty but not
        // null.
        if (value is null || value.Length < min || value.Length > max)
            throw BackendException.Invalid($"{field} must have {min} to {max} characters");
        foreach (var c in value)
        {
            // Tabs and line breaks are control characters too, so accepted text is a single line.
            if (char.IsControl(c))
                throw BackendException.Invalid($"{field} holds a control character");
        }
        return value;
    }

    /// <summary>An absent or empty optional field is null (unchanged); anything else is checked text.</summary>
    public static string? Optional(string? value, string field, int max) => string.IsNullOrEmpty(value) ? null : Text(value, field, 1, max);

    /// <summary>Letters, digits and underscores: variable names and currency keys.</summary>
    public static string Identifier(string? value, string field, int max)
    {
        // Text has refused null and empty by the time the loop starts, which is what allows value!
        // there.
        Text(value, field, 1, max);
        foreach (var c in value!)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c == '_'))
                throw BackendException.Invalid($"{field} may only hold letters, digits and underscores");
        }
        return value;
    }

    /// <summary>A device id: printable ASCII without blanks.</summary>
    public static string DeviceId(string? value)
    {
        if (value is null || value.Length < MinDeviceId || value.Length > MaxDeviceId)
            throw BackendException.Invalid($"device id must have {MinDeviceId} to {MaxDeviceId} characters");
        foreach (var c in value)
        {
            // The range is 0x21 to 0x7E: space sits just below it and DEL just above, so one
            // comparison drops blanks, control characters and everything outside ASCII.
            if (c is < '!' or > '~')
                throw BackendException.Invalid("device id may only hold printable ASCII");
        }
        return value;
    }

    /// <summary>
    /// Null becomes a new empty dictionary, so callers need no null test; otherwise the caller's
    /// own instance comes back, not a copy.
    /// </summary>
    public static IReadOnlyDictionary<string, string> Vars(IReadOnlyDictionary<string, string>? vars)
    {
        if (vars is null)
            return new Dictionary<string, string>();
        if (vars.Count > MaxVars)
            throw BackendException.Invalid($"at most {MaxVars} session variables");
        foreach (var (name, value) in vars)
        {
            Identifier(name, "variable name", MaxVarName);
            Text(value, "variable value", 0, MaxVarValue);
        }
        return vars;
    }

    /// <summary>The text of a JSON object (a storage value); refused when it is anything else.</summary>
    public static string JsonObject(string? value, string field, int maxBytes)
    {
        // The minimum of 2 is the length of {}. Because Text runs first, JSON laid out over
        // several lines is refused for its control characters.
        Text(value, field, 2, maxBytes);
        try
        {
            // Parsing only proves the shape, and the original text is returned. Nesting deeper
            // than 16 levels throws JsonException and so gets the same refusal as malformed JSON.
            using var document = JsonDocument.Parse(value!, new JsonDocumentOptions { MaxDepth = 16 });
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                throw BackendException.Invalid($"{field} must be a JSON object");
        }
        catch (JsonException)
        {
            throw BackendException.Invalid($"{field} must be a JSON object");
        }
        return value!;
    }

    public static int Limit(string? text, int fallback, int max)
    {
        if (string.IsNullOrEmpty(text))
            return fallback;
        // NumberStyles.None takes digits alone, so "+5", " 5" and "1,000" fail, as does a number
        // too large for int. With max 100, "100" passes while "0" and "101" are refused; the
        // fallback above is returned without this range check.
        if (!int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var limit) || limit < 1 || limit > max)
            throw BackendException.Invalid($"limit must be a whole number from 1 to {max}");
        return limit;
    }

    public static void Batch<T>(IReadOnlyList<T> items, string field)
    {
        if (items.Count is 0 or > MaxBatch)
            throw BackendException.Invalid($"{field} must hold 1 to {MaxBatch} entries");
    }
}
