using Moonfold.Engine.Core;

namespace Moonfold.TestSupport;

/// <summary>
/// The lines one logger writes while the capture is open. A world's logger hears that world only, so tests
/// running side by side never read each other's lines.
/// </summary>
public sealed class LogCapture : IDisposable
{
    private readonly Logger _logger;
    private readonly List<(LogLevel Level, string Text)> _messages = new();

    public LogCapture(Logger logger)
    {
        _logger = logger;
        logger.MessageLogged += OnMessage;
    }

    /// <summary>The lines so far, in order; a copy, since loading threads may still be logging.</summary>
    public IReadOnlyList<(LogLevel Level, string Text)> Messages
    {
        get
        {
            lock (_messages)
                return _messages.ToArray();
        }
    }

    public IReadOnlyList<string> Infos => Of(LogLevel.Info);

    public IReadOnlyList<string> Warnings => Of(LogLevel.Warning);

    public IReadOnlyList<string> Errors => Of(LogLevel.Error);

    public IReadOnlyList<string> Of(LogLevel level)
    {
        lock (_messages)
            return _messages.Where(m => m.Level == level).Select(m => m.Text).ToArray();
    }

    private void OnMessage(LogLevel level, string text)
    {
        lock (_messages)
            _messages.Add((level, text));
    }

    public void Dispose() => _logger.MessageLogged -= OnMessage;
}
