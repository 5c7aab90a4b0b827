/*
 * Turns the JSON text of the controls into bindings and back. Parsing goes from the document to
 * each action, then to each list of names, and a FormatException marks a failure at every level.
 * One raised inside an action is caught there and becomes a problem line, while one about the
 * document as a whole reaches the caller. InputBindings lays the parsed actions over its defaults
 * and hands the unreadable entries back when it saves.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace BuildSite.Platform;

/// <summary>
/// The bindings file: <c>{ "version": 1, "actions": { "Throttle": { "keys": ["W", "Up"], "negativeKeys": [...],
/// "buttons": [...], "negativeButtons": [...], "axes": ["RightTrigger", "-LeftY"] }, ... } }</c>. Keys and pad
/// buttons go by their names in <see cref="Key"/> and <see cref="GamepadButton"/>.
/// An action entry that can't be read is reported and kept as written, so saving never loses it.
/// </summary>
public static class InputBindingsFile
{
    public const int Version = 1;

    /// <summary>
    /// One parse never puts a name in both Actions and Unreadable. An entry that is JSON null
    /// appears only in Problems.
    /// </summary>
    public sealed record Content(Dictionary<string, ActionBinding> Actions, Dictionary<string, JsonNode> Unreadable, List<string> Problems);

    /// <summary>Reads the file's text; throws <see cref="FormatException"/> (with line and position) when it is not a bindings document at all.</summary>
    public static Content Parse(string json)
    {
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 16 });
        }
        catch (JsonException e)
        {
            throw new FormatException($"line {(e.LineNumber ?? 0) + 1}, position {(e.BytePositionInLine ?? 0) + 1}: {FirstSentence(e.Message)}");
        }
        if (root is not JsonObject obj) throw new FormatException("expected an object { \"version\": 1, \"actions\": { ... } }");
        // A missing or null version is accepted, and so is any number up to Version. Reading it as
        // a double lets 1.5 be refused by the comparison like 2.
        if (obj["version"] is { } v && (v.GetValueKind() != JsonValueKind.Number || v.GetValue<double>() > Version))
            throw new FormatException($"\"version\" is {v.ToJsonString()}; this game reads version {Version}");
        if (obj["actions"] is not JsonObject actions) throw new FormatException("expected \"actions\": { \"Name\": { \"keys\": [...] }, ... }");

        var content = new Content(new(StringComparer.Ordinal), new(StringComparer.Ordinal), new());
        foreach (var (name, node) in actions)
        {
            // The entry is stored only once ReadAction returns, so a half-read action never
            // replaces a default.
            try { content.Actions[name] = ReadAction(node); }
            catch (FormatException e)
            {
                content.Problems.Add($"action \"{name}\": {e.Message}");
                if (node is not null) content.Unreadable[name] = node.DeepClone();
            }
        }
        return content;
    }

    /// <summary>
    /// A list left out stays empty rather than taking the default, so {} unbinds the action. One
    /// bad name or unknown member refuses the whole action.
    /// </summary>
    private static ActionBinding ReadAction(JsonNode? node)
    {
        if (node is not JsonObject o) throw new FormatException("expected an object with \"keys\", \"negativeKeys\", \"buttons\", \"negativeButtons\", \"axes\"");
        var b = new ActionBinding();
        foreach (var (member, value) in o)
        {
            switch (member)
            {
                case "keys": Names(value, member, b.keys, ParseKey); break;
                case "negativeKeys": Names(value, member, b.negativeKeys, ParseKey); break;
                case "buttons": Names(value, member, b.buttons, ParseButton); break;
                case "negativeButtons": Names(value, member, b.negativeButtons, ParseButton); break;
                case "axes": Names(value, member, b.axes, ParseAxis); break;
                default: throw new FormatException($"unknown member \"{member}\"");
            }
        }
        return b;
    }

    /// <summary>
    /// The struct constraint makes T? a Nullable, so null can mean "not a known name" even for an
    /// enum whose first member is 0.
    /// </summary>
    private static void Names<T>(JsonNode? value, string member, List<T> into, Func<string, T?> parse) where T : struct
    {
        if (value is not JsonArray array) throw new FormatException($"\"{member}\" must be an array of names");
        foreach (var item in array)
        {
            var text = item is JsonValue jv && jv.TryGetValue<string>(out var s) ? s : null;
            var parsed = text is null ? null : parse(text);
            if (parsed is null) throw new FormatException($"\"{member}\" has {item?.ToJsonString() ?? "null"}, which is not a known name");
            // Repeats are dropped and the order is kept, which matters because FirstKey shows the
            // first key.
            if (!into.Contains(parsed.Value)) into.Add(parsed.Value);
        }
    }

    /// <summary>
    /// Enum.TryParse also takes numerals, so "65" is refused by its leading digit. Empty text fails
    /// TryParse before s[0] is read.
    /// </summary>
    private static Key? ParseKey(string s) =>
        Enum.TryParse<Key>(s, ignoreCase: false, out var k) && Enum.IsDefined(k) && k != Key.None && !char.IsDigit(s[0]) ? k : null;

    private static GamepadButton? ParseButton(string s) =>
        Enum.TryParse<GamepadButton>(s, ignoreCase: false, out var b) && Enum.IsDefined(b) && !char.IsDigit(s[0]) ? b : null;

    /// <summary>
    /// The signs are trimmed before the digit test, so "-0" is refused while "-LeftY" passes.
    /// </summary>
    private static AxisBinding? ParseAxis(string s) => AxisBinding.TryParse(s, out var a) && !char.IsDigit(s.TrimStart('+', '-')[0]) ? a : null;

    public static string Write(IReadOnlyDictionary<string, ActionBinding> actions, IReadOnlyDictionary<string, JsonNode> unreadable)
    {
        var list = new JsonObject();
        // An unreadable action usually has its default in actions too, hence Distinct. Ordinal
        // sorting keeps the output order stable between saves. Raw entries are cloned because a
        // JsonNode can have only one parent.
        foreach (var name in actions.Keys.Concat(unreadable.Keys).Distinct().Order(StringComparer.Ordinal))
        {
            // An entry that could not be read goes back as written until the player sets that action anew.
            if (unreadable.TryGetValue(name, out var raw)) list[name] = raw.DeepClone();
            else if (actions.TryGetValue(name, out var b))
                list[name] = new JsonObject
                {
                    ["keys"] = Array(b.keys),
                    ["negativeKeys"] = Array(b.negativeKeys),
                    ["buttons"] = Array(b.buttons),
                    ["negativeButtons"] = Array(b.negativeButtons),
                    ["axes"] = Array(b.axes),
                };
        }
        var root = new JsonObject { ["version"] = Version, ["actions"] = list };
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n";
    }

    /// <summary>
    /// AxisBinding.ToString puts "-" before an inverted axis, the form ParseAxis reads back.
    /// </summary>
    private static JsonArray Array<T>(IEnumerable<T> items) => new(items.Select(i => (JsonNode?)JsonValue.Create(i!.ToString())).ToArray());

    /// <summary>
    /// Cuts the position details that JsonException appends, since Parse reports its own: "Bad
    /// value. Path: $ | LineNumber: 0" becomes "Bad value."
    /// </summary>
    private static string FirstSentence(string message)
    {
        var cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        if (cut < 0) cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return (cut > 0 ? message[..cut] : message).Trim();
    }

    internal static byte[] Utf8(string s) => new UTF8Encoding(false).GetBytes(s);
}
