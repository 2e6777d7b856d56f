using System.Text.RegularExpressions;

namespace Umbrafell.Server.Faults;

public enum FaultKind
{
    /// <summary>Wait before handling (longer than the client's time-out gives a time-out).</summary>
    Delay,
    /// <summary>Abort the connection: no status at all.</summary>
    Drop,
    /// <summary>Answer with a status code (and an optional body) instead of the reply.</summary>
    Status,
    /// <summary>A 200 with an empty body.</summary>
    Empty,
    /// <summary>A 200 with "null".</summary>
    NullBody,
    /// <summary>A 200 with "{".</summary>
    Malformed,
    /// <summary>A 200 refusal with the given code.</summary>
    Refuse,
}

/// <summary>
/// One injected fault: the next <see cref="Count"/> requests matching "METHOD path-glob" get it. With
/// <see cref="AfterCommit"/> the request is handled and committed first and only its reply is lost or spoiled.
/// </summary>
public sealed record FaultRule(string Match, FaultKind Kind, int Count = 1, bool AfterCommit = false)
{
    public int DelayMs { get; init; }
    public int StatusCode { get; init; } = 503;
    public string? Body { get; init; }
    public string Code { get; init; } = "ServerBusy";

    internal bool Matches(string method, string path)
    {
        var space = Match.IndexOf(' ');
        var m = space < 0 ? "*" : Match[..space];
        var glob = space < 0 ? Match : Match[(space + 1)..];
        if (m != "*" && !string.Equals(m, method, StringComparison.OrdinalIgnoreCase)) return false;
        var pattern = "^" + Regex.Escape(glob).Replace(@"\*\*", ".*").Replace(@"\*", "[^/]*") + "$";
        return Regex.IsMatch(path, pattern, RegexOptions.IgnoreCase | RegexOptions.CultureInvariant);
    }
}

/// <summary>The fault rules in force; thread-safe, each rule spent one matching request at a time.</summary>
public sealed class FaultRules
{
    readonly object _gate = new();
    readonly List<(FaultRule Rule, int Left)> _rules = new();

    public void Add(FaultRule rule)
    {
        if (rule.Count < 1) throw new ArgumentOutOfRangeException(nameof(rule), "a fault applies to one request or more");
        lock (_gate) _rules.Add((rule, rule.Count));
    }

    public void Clear()
    {
        lock (_gate) _rules.Clear();
    }

    public IReadOnlyList<FaultRule> Pending
    {
        get { lock (_gate) return _rules.Select(r => r.Rule with { Count = r.Left }).ToList(); }
    }

    /// <summary>Takes the first rule that matches, spending one of its requests.</summary>
    internal FaultRule? Take(string method, string path)
    {
        lock (_gate)
        {
            if (_rules.Count == 0) return null;
            for (int i = 0; i < _rules.Count; i++)
            {
                var (rule, left) = _rules[i];
                if (!rule.Matches(method, path)) continue;
                if (left <= 1) _rules.RemoveAt(i);
                else _rules[i] = (rule, left - 1);
                return rule;
            }
            return null;
        }
    }
}
