namespace PinTrail.Platform.Text;

/// <summary>
/// A catalogue's Plural-Forms header ("nplurals=3; plural=(n%10==1 &amp;&amp; n%100!=11 ? 0 : …);"): the number of
/// forms and the C expression that picks one for a count, evaluated as gettext does.
/// </summary>
public sealed class PluralRule
{
    private readonly Func<long, long> _pick;

    private PluralRule(int count, Func<long, long> pick)
    {
        Count = count;
        _pick = pick;
    }

    public int Count { get; }

    /// <summary>The form for <paramref name="n"/>; an expression that points past the forms takes the last one.</summary>
    public int FormFor(long n) => (int)Math.Clamp(_pick(Math.Abs(n)), 0, Count - 1);

    public static PluralRule Parse(string header)
    {
        int count = 0;
        string? expression = null;
        foreach (var part in header.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int eq = part.IndexOf('=');
            if (eq < 0) continue;
            var name = part[..eq].Trim();
            var value = part[(eq + 1)..].Trim();
            if (name == "nplurals")
            {
                if (!int.TryParse(value, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out count)
                    || count is < 1 or > 6)
                    throw new FormatException($"nplurals \"{value}\" is not 1 to 6");
            }
            else if (name == "plural") expression = value;
        }
        if (count == 0) throw new FormatException("no nplurals");
        if (expression is null) throw new FormatException("no plural expression");
        var p = new Parser(expression);
        var e = p.Ternary();
        p.End();
        return new PluralRule(count, e);
    }

    private sealed class Parser(string s)
    {
        private int _i;

        public void End()
        {
            Skip();
            if (_i < s.Length) throw new FormatException($"unexpected \"{s[_i..]}\"");
        }

        public Func<long, long> Ternary()
        {
            var c = Binary(0);
            if (!Eat("?")) return c;
            var a = Ternary();
            if (!Eat(":")) throw new FormatException("\"?\" without \":\"");
            var b = Ternary();
            return n => c(n) != 0 ? a(n) : b(n);
        }

        private static readonly string[][] Levels =
        [
            ["||"], ["&&"], ["==", "!="], ["<=", ">=", "<", ">"], ["+", "-"], ["*", "/", "%"],
        ];

        private Func<long, long> Binary(int level)
        {
            if (level == Levels.Length) return Unary();
            var left = Binary(level + 1);
            while (true)
            {
                string? op = null;
                foreach (var candidate in Levels[level])
                    if (Eat(candidate)) { op = candidate; break; }
                if (op is null) return left;
                var l = left;
                var r = Binary(level + 1);
                left = op switch
                {
                    "||" => n => l(n) != 0 || r(n) != 0 ? 1 : 0,
                    "&&" => n => l(n) != 0 && r(n) != 0 ? 1 : 0,
                    "==" => n => l(n) == r(n) ? 1 : 0,
                    "!=" => n => l(n) != r(n) ? 1 : 0,
                    "<=" => n => l(n) <= r(n) ? 1 : 0,
                    ">=" => n => l(n) >= r(n) ? 1 : 0,
                    "<" => n => l(n) < r(n) ? 1 : 0,
                    ">" => n => l(n) > r(n) ? 1 : 0,
                    "+" => n => l(n) + r(n),
                    "-" => n => l(n) - r(n),
                    "*" => n => l(n) * r(n),
                    "/" => n => r(n) == 0 ? 0 : l(n) / r(n),
                    _ => n => r(n) == 0 ? 0 : l(n) % r(n),
                };
            }
        }

        private Func<long, long> Unary()
        {
            if (Eat("!"))
            {
                var e = Unary();
                return n => e(n) == 0 ? 1 : 0;
            }
            if (Eat("("))
            {
                var e = Ternary();
                if (!Eat(")")) throw new FormatException("\"(\" without \")\"");
                return e;
            }
            Skip();
            if (_i < s.Length && s[_i] == 'n')
            {
                _i++;
                return n => n;
            }
            int start = _i;
            while (_i < s.Length && char.IsAsciiDigit(s[_i])) _i++;
            if (start == _i) throw new FormatException(_i < s.Length ? $"unexpected \"{s[_i..]}\"" : "the expression ends too soon");
            long v = long.Parse(s.AsSpan(start, _i - start), System.Globalization.CultureInfo.InvariantCulture);
            return _ => v;
        }

        private bool Eat(string token)
        {
            Skip();
            if (string.CompareOrdinal(s, _i, token, 0, token.Length) != 0) return false;
            // "<" must not take the first half of "<=", nor "!" of "!="
            if (token is "<" or ">" or "!" && _i + 1 < s.Length && s[_i + 1] == '=') return false;
            _i += token.Length;
            return true;
        }

        private void Skip()
        {
            while (_i < s.Length && char.IsWhiteSpace(s[_i])) _i++;
        }
    }
}
