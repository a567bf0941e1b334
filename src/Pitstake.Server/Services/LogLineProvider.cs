using Microsoft.Extensions.Logging;

namespace Pitstake.Server.Services;

/// <summary>
/// The framework's own warnings and errors (Kestrel's, an endpoint that threw) as lines of the server's log, so
/// they are seen rather than dropped; its information chatter stays out.
/// </summary>
public sealed class LogLineProvider(Action<string> log) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new Lines(log, categoryName);

    public void Dispose() { }

    private sealed class Lines(Action<string> log, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning && logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            string what = exception is null ? "" : $": {exception.GetType().Name}: {exception.Message}";
            log(LogText.Escape($"http {(logLevel >= LogLevel.Error ? "error" : "warning")} ({category}): {formatter(state, exception)}{what}"));
        }
    }
}
