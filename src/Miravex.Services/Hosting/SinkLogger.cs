/*
 * Turns log output into plain text lines for one callback. The logging framework asks the provider
 * for a logger per category, and each logger formats its entries and passes them to the shared
 * sink. No lock guards that call, so the sink must cope with several threads at once.
 */
using Microsoft.Extensions.Logging;

namespace Miravex.Services;

/// <summary>Hands every log line of the services to one callback.</summary>
internal sealed class SinkLoggerProvider : ILoggerProvider
{
    private readonly Action<string> _sink;
    public SinkLoggerProvider(Action<string> sink) { _sink = sink; }
    public ILogger CreateLogger(string categoryName) => new SinkLogger(categoryName, _sink);
    public void Dispose() { }

    private sealed class SinkLogger : ILogger
    {
        private readonly string _category;
        private readonly Action<string> _sink;
        public SinkLogger(string category, Action<string> sink) { _category = category; _sink = sink; }
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // An Information entry of category "Web" with text "started" becomes "[Information]
            // Web: started"; an exception adds only its message, not its stack trace.
            var line = "[" + logLevel + "] " + _category + ": " + formatter(state, exception);
            if (exception != null) line += " " + exception.Message;
            try { _sink(line); }
            catch (Exception) { /* a failing sink must not break a request */ }
        }
    }
}
