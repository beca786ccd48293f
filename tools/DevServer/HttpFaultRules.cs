using System.Collections.Concurrent;

namespace Tarn.DevServer;

/// <summary>
/// Faults a test arms for requests whose path starts with a prefix, for URLs the client builds itself. A rule
/// armed with a count applies to that many requests, then disarms itself.
/// </summary>
public sealed class HttpFaultRules
{
    private readonly ConcurrentDictionary<string, Rule> _rules = new(StringComparer.Ordinal);

    public void Set(string pathPrefix, HttpFault fault, int? count = null) => _rules[pathPrefix] = new Rule(fault, count);

    public void Remove(string pathPrefix) => _rules.TryRemove(pathPrefix, out _);

    public void Clear() => _rules.Clear();

    internal HttpFault? Take(string path)
    {
        foreach (var (prefix, rule) in _rules)
        {
            if (!path.StartsWith(prefix, StringComparison.Ordinal)) continue;
            if (rule.TryUse()) return rule.Fault;
            _rules.TryRemove(prefix, out _);
        }
        return null;
    }

    private sealed class Rule(HttpFault fault, int? count)
    {
        private int _remaining = count ?? -1;

        public HttpFault Fault { get; } = fault;

        public bool TryUse()
        {
            if (_remaining < 0) return true;
            return Interlocked.Decrement(ref _remaining) >= 0;
        }
    }
}
