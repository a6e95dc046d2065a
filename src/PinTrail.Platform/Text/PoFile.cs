using System.Text;

namespace PinTrail.Platform.Text;

/// <summary>One message of a catalogue: its key (msgctxt), English source, translations and comments.</summary>
public sealed record PoEntry(string Key, string Source, string? SourcePlural, IReadOnlyList<string> Translations,
    string TranslatorComment, string ExtractedComment, int Line)
{
    public bool IsPlural => SourcePlural is not null;
}

/// <summary>A catalogue file that cannot be read, with the file and the line where reading stopped.</summary>
public sealed class PoFormatException(string file, int line, string message)
    : Exception($"{file} line {line}: {message}")
{
    public string File { get; } = file;
    public int Line { get; } = line;
    public string Reason { get; } = message;
}

/// <summary>
/// A gettext PO file as the game writes them: every message has a msgctxt, the key the code looks it up by; the
/// header (the entry without a key and with an empty msgid) carries Language and Plural-Forms. Only the parts of
/// the format the game uses are accepted; anything else is an error with its line, never a guess.
/// </summary>
public sealed class PoFile
{
    public required string Name { get; init; }
    public required IReadOnlyDictionary<string, string> Header { get; init; }
    public required IReadOnlyList<PoEntry> Entries { get; init; }
    public required PluralRule Plural { get; init; }

    public static PoFile Load(string path) => Parse(File.ReadAllText(path, Encoding.UTF8), Path.GetFileName(path));

    public static PoFile Parse(string text, string name)
    {
        var entries = new List<PoEntry>();
        var keys = new HashSet<string>(StringComparer.Ordinal);
        Dictionary<string, string>? header = null;
        var lines = text.Split('\n');

        string? ctxt = null, id = null, idPlural = null;
        var strs = new SortedDictionary<int, string>();
        var translator = new StringBuilder();
        var extracted = new StringBuilder();
        int entryLine = 0;
        // which string a continuation line ("...") adds to
        Action<string>? append = null;

        void Flush(int line)
        {
            append = null;
            if (id is null)
            {
                if (ctxt is not null || strs.Count > 0) throw new PoFormatException(name, line, "an entry without msgid");
                translator.Clear();
                extracted.Clear();
                return;
            }
            if (strs.Count == 0) throw new PoFormatException(name, entryLine, "msgid without msgstr");
            int count = idPlural is null ? 1 : strs.Count;
            for (int i = 0; i < count; i++)
                if (!strs.ContainsKey(i)) throw new PoFormatException(name, entryLine, $"msgstr[{i}] is missing");
            if (ctxt is null)
            {
                if (id.Length != 0) throw new PoFormatException(name, entryLine, "a message without msgctxt (its key)");
                if (header is not null) throw new PoFormatException(name, entryLine, "a second header");
                header = ParseHeader(strs[0]);
            }
            else
            {
                if (!keys.Add(ctxt)) throw new PoFormatException(name, entryLine, $"key \"{ctxt}\" appears twice");
                entries.Add(new PoEntry(ctxt, id, idPlural, [.. strs.Values], translator.ToString().TrimEnd('\n'),
                    extracted.ToString().TrimEnd('\n'), entryLine));
            }
            ctxt = id = idPlural = null;
            strs.Clear();
            translator.Clear();
            extracted.Clear();
        }

        for (int n = 0; n < lines.Length; n++)
        {
            int lineNo = n + 1;
            var line = lines[n].TrimEnd('\r').Trim();
            if (n == 0 && line.Length > 0 && line[0] == '\uFEFF') line = line[1..];
            if (line.Length == 0)
            {
                Flush(lineNo);
                continue;
            }
            if (line[0] == '#')
            {
                // a comment after a message's strings begins the next entry
                if (id is not null && strs.Count > 0) Flush(lineNo);
                if (line.StartsWith("#.", StringComparison.Ordinal)) extracted.Append(line[2..].Trim()).Append('\n');
                else if (line.StartsWith("#,", StringComparison.Ordinal) || line.StartsWith("#:", StringComparison.Ordinal)) { }
                else if (line.StartsWith("#~", StringComparison.Ordinal) || line.StartsWith("#|", StringComparison.Ordinal)) { }
                else translator.Append(line[1..].Trim()).Append('\n');
                continue;
            }
            if (line[0] == '"')
            {
                if (append is null) throw new PoFormatException(name, lineNo, "a string outside any keyword");
                append(Unquote(line, name, lineNo));
                continue;
            }
            int space = line.IndexOf(' ');
            if (space < 0) throw new PoFormatException(name, lineNo, $"\"{Clip(line)}\" is not a PO line");
            var keyword = line[..space];
            var value = Unquote(line[(space + 1)..].Trim(), name, lineNo);
            switch (keyword)
            {
                case "msgctxt":
                    if (id is not null) Flush(lineNo);
                    if (ctxt is not null) throw new PoFormatException(name, lineNo, "msgctxt twice in one entry");
                    entryLine = lineNo;
                    ctxt = value;
                    append = s => ctxt += s;
                    break;
                case "msgid":
                    if (id is not null) Flush(lineNo);
                    if (ctxt is null) entryLine = lineNo;
                    id = value;
                    append = s => id += s;
                    break;
                case "msgid_plural":
                    if (id is null || strs.Count > 0 || idPlural is not null) throw new PoFormatException(name, lineNo, "msgid_plural out of place");
                    idPlural = value;
                    append = s => idPlural += s;
                    break;
                case "msgstr":
                    if (id is null || idPlural is not null || strs.Count > 0) throw new PoFormatException(name, lineNo, "msgstr out of place");
                    strs[0] = value;
                    append = s => strs[0] += s;
                    break;
                default:
                    if (keyword.StartsWith("msgstr[", StringComparison.Ordinal) && keyword.EndsWith(']')
                        && int.TryParse(keyword.AsSpan(7, keyword.Length - 8), System.Globalization.NumberStyles.None,
                            System.Globalization.CultureInfo.InvariantCulture, out int index) && index < 16)
                    {
                        if (id is null || idPlural is null || strs.ContainsKey(index)) throw new PoFormatException(name, lineNo, $"{keyword} out of place");
                        strs[index] = value;
                        append = s => strs[index] += s;
                        break;
                    }
                    throw new PoFormatException(name, lineNo, $"unknown keyword \"{Clip(keyword)}\"");
            }
        }
        Flush(lines.Length);
        if (header is null) throw new PoFormatException(name, 1, "no header (msgid \"\" with Language and Plural-Forms)");
        PluralRule plural;
        try
        {
            plural = PluralRule.Parse(header.GetValueOrDefault("Plural-Forms") ?? "nplurals=2; plural=(n != 1);");
        }
        catch (FormatException e)
        {
            throw new PoFormatException(name, 1, "Plural-Forms: " + e.Message);
        }
        foreach (var e in entries)
            if (e.IsPlural && e.Translations.Count != plural.Count)
                throw new PoFormatException(name, e.Line, $"\"{e.Key}\" has {e.Translations.Count} plural forms, the header says {plural.Count}");
        return new PoFile { Name = name, Header = header, Entries = entries, Plural = plural };
    }

    private static Dictionary<string, string> ParseHeader(string text)
    {
        var h = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var raw in text.Split('\n'))
        {
            int colon = raw.IndexOf(':');
            if (colon > 0) h[raw[..colon].Trim()] = raw[(colon + 1)..].Trim();
        }
        return h;
    }

    private static string Unquote(string s, string name, int line)
    {
        if (s.Length < 2 || s[0] != '"' || s[^1] != '"') throw new PoFormatException(name, line, "a string must be in double quotes");
        var sb = new StringBuilder(s.Length);
        for (int i = 1; i < s.Length - 1; i++)
        {
            char c = s[i];
            if (c == '"') throw new PoFormatException(name, line, "an unescaped quote inside a string");
            if (c != '\\')
            {
                sb.Append(c);
                continue;
            }
            if (++i >= s.Length - 1) throw new PoFormatException(name, line, "a string ends in a backslash");
            sb.Append(s[i] switch
            {
                'n' => '\n',
                't' => '\t',
                '"' => '"',
                '\\' => '\\',
                _ => throw new PoFormatException(name, line, $"unknown escape \\{s[i]}"),
            });
        }
        return sb.ToString();
    }

    private static string Clip(string s) => s.Length > 40 ? s[..40] + "…" : s;
}
