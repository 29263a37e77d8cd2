using Moonfold.Engine.Core;


namespace Moonfold.Content.Tests;

/// <summary>The log messages of the creating thread while it is alive (other tests log on their own threads).</summary>
public sealed class LogCapture : IDisposable
{
    private readonly int _thread = Environment.CurrentManagedThreadId;

    public LogCapture() => Log.MessageLogged += OnMessage;

    public List<(LogLevel Level, string Text)> Messages { get; } = new();

    public void Clear() => Messages.Clear();

    private void OnMessage(LogLevel level, string text)
    {
        if (Environment.CurrentManagedThreadId == _thread)
        {
            lock (Messages)
                Messages.Add((level, text));
        }
    }

    public void Dispose() => Log.MessageLogged -= OnMessage;
}
