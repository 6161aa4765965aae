/*
 * Damages one data file in place and returns a record of what was done. Apply draws a kind, reads
 * the current bytes and either rewrites them directly, swaps the path for something that is not a
 * plain file, or hands over to ReplaceValue or RenameMember. Those two parse the bytes as JSON and
 * use Collect to list the places that can be hit, and Token supplies the text ReplaceValue plants.
 * The random choices all come from the caller's Random, so the same seed state and the same file
 * content pick the same damage.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Terravale.Bench;

/// <summary>
/// One way of damaging one data file: cut short, bytes flipped, values of the wrong type, nulls, huge and
/// non-finite numbers, deep nesting, other encodings, and folders, links and FIFOs where the file was.
/// </summary>
sealed record Mutation(string Kind, string Detail, string? RenamedTo = null)
{
    /// <summary>True when the file is still a plain file afterwards, so its bytes can be compared and kept.</summary>
    public bool LeavesFile => Kind is not ("folder" or "link" or "fifo");

    public override string ToString() => Detail.Length == 0 ? Kind : Kind + " (" + Detail + ")";

    /// <summary>
    /// Each name has the same chance, 1 in 13. The names must match the cases in Apply and the
    /// kinds tested by LeavesFile; a name without a case, as "fifo" is, ends in the default branch
    /// and makes a FIFO.
    /// </summary>
    static readonly string[] Kinds =
    [
        "truncate", "flip", "renamed member", "wrong type", "null", "huge number", "non-finite", "deep nesting", "encoding",
        "empty", "folder", "link", "fifo",
    ];

    /// <summary>Damages <paramref name="path"/> one way, chosen with <paramref name="random"/>.</summary>
    public static Mutation Apply(string path, Random random)
    {
        var kind = Kinds[random.Next(Kinds.Length)];
        // A missing file counts as empty, so the cases below must cope with zero bytes.
        var bytes = File.Exists(path) ? File.ReadAllBytes(path) : [];
        switch (kind)
        {
            case "truncate":
            {
                // Next leaves out its upper bound, so a file with content loses at least one byte:
                // 100 bytes are cut to between 0 and 99.
                int length = bytes.Length == 0 ? 0 : random.Next(bytes.Length);
                File.WriteAllBytes(path, bytes[..length]);
                return new(kind, $"to {length} of {bytes.Length} bytes");
            }
            case "flip":
            {
                // An empty file has no byte to flip, so a re-encoding is done instead.
                if (bytes.Length == 0) goto case "encoding";
                int count = random.Next(1, 4);
                var at = new List<string>();
                for (int i = 0; i < count; i++)
                {
                    int where = random.Next(bytes.Length);
                    // The mask runs from 1 to 255 and is never zero, so the XOR changes the byte
                    // it hits: 0x41 with mask 0x01 becomes 0x40.
                    bytes[where] ^= (byte)random.Next(1, 256);
                    at.Add(where.ToString(CultureInfo.InvariantCulture));
                }
                File.WriteAllBytes(path, bytes);
                return new(kind, "bytes " + string.Join(", ", at));
            }
            case "renamed member":
                // RenameMember returns null before it has written anything, so the file is still
                // whole when Apply starts over with a newly drawn kind.
                return RenameMember(path, bytes, random) ?? Apply(path, random);
            case "wrong type" or "null" or "huge number" or "non-finite" or "deep nesting":
                return ReplaceValue(path, bytes, kind, random);
            case "encoding":
            {
                var text = Encoding.UTF8.GetString(bytes);
                // The two UTF-8 cases work on the raw bytes and keep whatever was there, while the
                // others go through the decoded text, where invalid bytes have already become
                // replacement characters. In the broken sequence 0xC3 needs a continuation byte,
                // which 0x28 is not, and 0xFF never occurs in UTF-8.
                var (name, encoded) = random.Next(6) switch
                {
                    0 => ("UTF-16 LE with a mark", Encoding.Unicode.GetPreamble().Concat(Encoding.Unicode.GetBytes(text)).ToArray()),
                    1 => ("UTF-16 BE with a mark", Encoding.BigEndianUnicode.GetPreamble().Concat(Encoding.BigEndianUnicode.GetBytes(text)).ToArray()),
                    2 => ("UTF-32", Encoding.UTF32.GetBytes(text)),
                    3 => ("UTF-8 with a mark", Encoding.UTF8.GetPreamble().Concat(bytes).ToArray()),
                    4 => ("Latin-1 with an accent", Encoding.Latin1.GetBytes(InsertAccent(text, random))),
                    _ => ("a broken UTF-8 sequence", Insert(bytes, random.Next(bytes.Length + 1), [0xC3, 0x28, 0xFF])),
                };
                File.WriteAllBytes(path, encoded);
                // The kind is spelled out because a jump from the flip case arrives with kind
                // still set to "flip".
                return new("encoding", name);
            }
            case "empty":
                File.WriteAllBytes(path, []);
                return new(kind, "");
            case "folder":
                File.Delete(path);
                Directory.CreateDirectory(path);
                // Half the folders get a file inside, so a delete that is not recursive fails on
                // them.
                if (random.Next(2) == 0) File.WriteAllText(Path.Combine(path, "inside"), "x");
                return new(kind, "");
            case "link":
            {
                File.Delete(path);
                // Reading through these links ends differently: no target, a stream that never
                // ends, a loop that cannot be resolved, or a folder.
                var (name, target) = random.Next(4) switch
                {
                    0 => ("to nothing", path + ".missing"),
                    1 => ("to /dev/zero", "/dev/zero"),
                    2 => ("to itself", path),
                    _ => ("to a folder", Path.GetDirectoryName(path)!),
                };
                File.CreateSymbolicLink(path, target);
                return new(kind, name);
            }
            default:
            {
                File.Delete(path);
                using var mkfifo = Process.Start("mkfifo", path)!;
                // Waiting makes sure mkfifo has finished before the caller goes on to use the
                // path.
                mkfifo.WaitForExit();
                return new("fifo", "");
            }
        }
    }

    /// <summary>
    /// Plants a token at one random value of the document. The token may be text no JsonNode can
    /// hold, such as NaN, so a marker string goes into the tree first and is swapped for the token
    /// after serializing.
    /// </summary>
    static Mutation ReplaceValue(string path, byte[] bytes, string kind, Random random)
    {
        JsonNode? root;
        try
        {
            // The default depth limit is 64; the higher one lets more deeply nested files still be
            // treated as JSON.
            root = JsonNode.Parse(bytes, documentOptions: new JsonDocumentOptions { MaxDepth = 256 });
        }
        catch (JsonException)
        {
            root = null;
        }
        // A file holding only the JSON literal null also parses to a null root and is handled here
        // as text.
        if (root is null)
        {
            // Not JSON (the log, the event lines, an empty store): put the value at a random place in the text.
            var raw = Token(kind, random, out var said);
            // The upper bound of Length + 1 allows appending at the end and gives position 0 for
            // an empty file. The position counts bytes, so it can split a multi-byte character.
            File.WriteAllBytes(path, Insert(bytes, random.Next(bytes.Length + 1), Encoding.UTF8.GetBytes(raw)));
            return new(kind, said + " inserted into text");
        }
        var slots = new List<(JsonNode? parent, string? name, int index)>();
        Collect(root, slots);
        // An empty object or array, or a bare value, has nothing below the root; this entry
        // without a parent leads to the branch that replaces the whole document.
        if (slots.Count == 0) slots.Add((null, null, -1));
        var (parent, member, index) = slots[random.Next(slots.Count)];
        const string marker = "\u0001MUTATION\u0001";
        string where;
        if (parent is JsonObject o)
        {
            o[member!] = marker;
            where = "member \"" + member + "\"";
        }
        else if (parent is JsonArray a)
        {
            a[index] = marker;
            where = "item " + index.ToString(CultureInfo.InvariantCulture) + " of " + a.GetPath();
        }
        else
        {
            root = marker;
            where = "the whole file";
        }
        var token = Token(kind, random, out var what);
        var text = root!.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        // The marker is searched for in its serialized form, escapes and quotes included, so the
        // token lands bare: a member set to the marker comes out as NaN, not "NaN".
        text = text.Replace(JsonSerializer.Serialize(marker), token, StringComparison.Ordinal);
        File.WriteAllText(path, text, new UTF8Encoding(false));
        return new(kind, what + " at " + where);
    }

    // One letter of one member's name changed, the way one bad byte turns "CurrentLevel" into another name.
    static Mutation? RenameMember(string path, byte[] bytes, Random random)
    {
        JsonNode? root;
        try
        {
            // The default depth limit applies here, so a document nested deeper than 64 gives
            // null, like text that is not JSON.
            root = JsonNode.Parse(bytes);
        }
        catch (JsonException)
        {
            return null;
        }
        var members = new List<(JsonObject owner, string name)>();
        var slots = new List<(JsonNode? parent, string? name, int index)>();
        if (root is not null) Collect(root, slots);
        // Array items carry no name and drop out here, as do one-letter names and those starting
        // with an underscore.
        foreach (var (parent, name, _) in slots)
            if (parent is JsonObject o && name is { Length: > 1 } && !name.StartsWith('_')) members.Add((o, name));
        if (members.Count == 0) return null;
        var (owner, old) = members[random.Next(members.Count)];
        int at = random.Next(old.Length);
        // The new letter is one of q to x. With position 3 and a draw of 4, "CurrentLevel" becomes
        // "CuruentLevel".
        var renamed = old[..at] + (char)('q' + random.Next(8)) + old[(at + 1)..];
        // Drawing the letter already there would change nothing, and a name already in use would
        // overwrite its sibling.
        if (renamed == old || owner.ContainsKey(renamed)) return null;
        // Rebuilt in order, so the damaged member stays where it was.
        var entries = owner.ToList();
        // Clearing detaches the values from their parent; a node that still has one cannot be
        // added again.
        owner.Clear();
        foreach (var (name, value) in entries) owner[name == old ? renamed : name] = value;
        File.WriteAllText(path, root!.ToJsonString(new JsonSerializerOptions { WriteIndented = true }), new UTF8Encoding(false));
        return new("renamed member", $"\"{old}\" to \"{renamed}\"", renamed);
    }

    // Every value below the root, as a place to put the damage.
    static void Collect(JsonNode node, List<(JsonNode? parent, string? name, int index)> slots)
    {
        // A value is listed before its children, and nulls are listed but not entered. {"a": 1,
        // "b": [2, 3]} gives four slots: a, b, and the two items of b.
        if (node is JsonObject o)
            foreach (var (name, child) in o.ToList())
            {
                slots.Add((o, name, -1));
                if (child is not null) Collect(child, slots);
            }
        else if (node is JsonArray a)
            for (int i = 0; i < a.Count; i++)
            {
                slots.Add((a, null, i));
                if (a[i] is { } child) Collect(child, slots);
            }
    }

    /// <summary>
    /// Returns the raw text to plant, and in what a short description for the report. The token is
    /// drawn without looking at the value it replaces.
    /// </summary>
    static string Token(string kind, Random random, out string what)
    {
        switch (kind)
        {
            case "wrong type":
            {
                var options = new[] { "\"text\"", "17", "true", "[]", "{}", "[1, \"two\"]", "{\"a\": 1}", "-0.5", "\"\"" };
                var t = options[random.Next(options.Length)];
                what = t;
                return t;
            }
            case "null":
                what = "null";
                return "null";
            case "huge number":
            {
                // Several sit just past a limit: 2147483648 is one above the largest int,
                // 9223372036854775808 one above the largest long, and 1e400 is beyond the range of
                // double.
                var options = new[] { "1e308", "1e400", "-1e400", "9223372036854775808", "-9223372036854775809", "340282366920938463463374607431768211456", "2147483648", "4.9e-324", "123456789012345678901234567890.5" };
                var t = options[random.Next(options.Length)];
                what = t;
                return t;
            }
            case "non-finite":
            {
                // The bare words are not valid JSON and break the parse; the quoted ones are
                // ordinary strings, left to the reader's number handling.
                var options = new[] { "NaN", "Infinity", "-Infinity", "\"NaN\"", "\"Infinity\"", "\"-Infinity\"" };
                var t = options[random.Next(options.Length)];
                what = t;
                return t;
            }
            default:
            {
                // Half the draws give 65 to 299 levels, just over the JSON reader's default limit
                // of 64, the rest 5,000 to 99,999. A depth of 3 would read [[[1]]].
                int depth = random.Next(2) == 0 ? random.Next(65, 300) : random.Next(5_000, 100_000);
                what = $"arrays {depth} deep";
                var b = new StringBuilder(depth * 2 + 2);
                b.Append('[', depth).Append('1').Append(']', depth);
                return b.ToString();
            }
        }
    }

    static byte[] Insert(byte[] bytes, int at, byte[] inserted) => [.. bytes[..at], .. inserted, .. bytes[at..]];

    static string InsertAccent(string text, Random random)
    {
        // Looks for a quote from a random position, then from the start, and appends if there is
        // none. In {"a":1} a search from position 5 finds nothing, falls back to the first quote
        // and gives {"éa":1}.
        int quote = text.IndexOf('"', random.Next(Math.Max(text.Length, 1)));
        if (quote < 0) quote = text.IndexOf('"');
        return quote < 0 ? text + "é" : text.Insert(quote + 1, "é");
    }
}
