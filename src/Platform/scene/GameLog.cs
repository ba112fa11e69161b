
namespace Grimhold.Platform.Scene;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogLine(LogLevel Level, string Text, double Time);

/// <summary>
/// The per-world log. Keeps the most recent lines in memory so tests can read them, and forwards
/// every line to the sinks (console, file) that the host program attaches.
/// </summary>
public sealed class GameLog
{
    private readonly LogLine[] _ring;
    private int _start;
    private int _count;
    private readonly Func<double> _clock;

    public GameLog(Func<double>? clock = null, int capacity = 20000)
    {
        _ring = new LogLine[Math.Max(16, capacity)];
        _clock = clock ?? (() => 0);
    }

    /// <summary>Prefix written before every line by the sinks, e.g. "host" or "client2".</summary>
    public string Prefix { get; set; } = "";

    public event Action<LogLine>? LineWritten;

    public void Info(string text) => Write(LogLevel.Info, text);
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    public void Write(LogLevel level, string text)
    {
        var line = new LogLine(level, text, _clock());
        lock (_ring)
        {
            int idx = (_start + _count) % _ring.Length;
            _ring[idx] = line;
            if (_count < _ring.Length) _count++;
            else _start = (_start + 1) % _ring.Length;
        }
        LineWritten?.Invoke(line);
    }

    public IReadOnlyList<LogLine> Lines
    {
        get
        {
            lock (_ring)
            {
                var list = new List<LogLine>(_count);
                for (int i = 0; i < _count; i++) list.Add(_ring[(_start + i) % _ring.Length]);
                return list;
            }
        }
    }

    public IEnumerable<string> Errors => Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text);

    public bool Contains(string text, LogLevel? level = null) =>
        Lines.Any(l => (level == null || l.Level == level) && l.Text.Contains(text, StringComparison.Ordinal));

    public int Count(string text) => Lines.Count(l => l.Text.Contains(text, StringComparison.Ordinal));

    public void Clear()
    {
        lock (_ring) { _start = 0; _count = 0; }
    }

    /// <summary>Attach a console/file sink that formats lines as "[prefix] LEVEL text".</summary>
    public void AttachWriter(TextWriter writer)
    {
        LineWritten += l =>
        {
            string lvl = l.Level switch { LogLevel.Error => "ERROR ", LogLevel.Warning => "WARN ", _ => "" };
            string pre = Prefix.Length > 0 ? $"[{Prefix}] " : "";
            lock (writer) { writer.WriteLine($"{pre}{lvl}{l.Text}"); writer.Flush(); }
        };
    }
}
