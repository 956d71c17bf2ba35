using System.Diagnostics;

namespace Vorn.Engine.Core;

/// <summary>Severity of a log entry.</summary>
public enum LogLevel
{
    Log,
    Warning,
    Error,
    Exception,
}

/// <summary>Receives every logged message on the thread that logged it.</summary>
public delegate void LogHandler(string text, string stackTrace, LogLevel level);

/// <summary>A destination for log entries (console, file, test capture).</summary>
public interface ILogSink
{
    void Write(string text, string stackTrace, LogLevel level);
}

/// <summary>
/// The process-wide log: four levels, each entry with a stack trace, a subscription that sees every
/// entry (on the logging thread) and sinks. Unhandled exceptions of any thread arrive as exceptions
/// once <see cref="CaptureUnhandledExceptions"/> has run.
/// </summary>
public static class Log
{
    private static readonly object s_sinkLock = new();
    private static ILogSink[] s_sinks = [new ConsoleLogSink()];
    private static int s_captureInstalled;

    /// <summary>Raised for every entry, on the thread that logged it.</summary>
    public static event LogHandler? MessageLogged;

    /// <summary>When false, entries of level Log are dropped (warnings and errors still go out).</summary>
    public static bool InfoEnabled { get; set; } = true;

    /// <summary>Whether entries carry a stack trace; building one costs a few microseconds.</summary>
    public static bool CaptureStackTraces { get; set; } = true;

    public static void Info(string text) => Write(text, LogLevel.Log);

    public static void Warning(string text) => Write(text, LogLevel.Warning);

    public static void Error(string text) => Write(text, LogLevel.Error);

    /// <summary>Logs an exception with the stack trace of where it was thrown.</summary>
    public static void Exception(Exception exception)
    {
        string text = exception.GetType().FullName + ": " + exception.Message;
        Emit(text, exception.StackTrace ?? CurrentStack(), LogLevel.Exception);
    }

    /// <summary>Logs a message of the given level.</summary>
    public static void Write(string text, LogLevel level)
    {
        if (level == LogLevel.Log && !InfoEnabled)
        {
            return;
        }
        Emit(text, CaptureStackTraces ? CurrentStack() : "", level);
    }

    /// <summary>Adds a sink; entries go to every sink in the order added.</summary>
    public static void AddSink(ILogSink sink)
    {
        lock (s_sinkLock)
        {
            s_sinks = [.. s_sinks, sink];
        }
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (s_sinkLock)
        {
            s_sinks = s_sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
        }
    }

    /// <summary>Removes the console sink (for players that log to a file only, and for quiet tests).</summary>
    public static void RemoveConsoleSink()
    {
        lock (s_sinkLock)
        {
            s_sinks = s_sinks.Where(s => s is not ConsoleLogSink).ToArray();
        }
    }

    /// <summary>Routes unhandled exceptions of every thread, and unobserved task exceptions, into the log.</summary>
    public static void CaptureUnhandledExceptions()
    {
        if (Interlocked.Exchange(ref s_captureInstalled, 1) == 1)
        {
            return;
        }
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            if (e.ExceptionObject is Exception ex)
            {
                Exception(ex);
            }
        };
        TaskScheduler.UnobservedTaskException += (_, e) =>
        {
            Exception(e.Exception);
            e.SetObserved();
        };
    }

    private static string CurrentStack() => new StackTrace(2, false).ToString();

    private static void Emit(string text, string stack, LogLevel level)
    {
        ILogSink[] sinks = s_sinks;
        foreach (ILogSink sink in sinks)
        {
            try
            {
                sink.Write(text, stack, level);
            }
            catch (IOException)
            {
                // A full disk or closed console must not take the caller down.
            }
        }
        LogHandler? handler = MessageLogged;
        if (handler == null)
        {
            return;
        }
        foreach (Delegate d in handler.GetInvocationList())
        {
            var h = (LogHandler)d;
            try
            {
                h(text, stack, level);
            }
            catch (Exception ex) when (level != LogLevel.Exception)
            {
                // A failing subscriber is reported once, without recursing into itself.
                foreach (ILogSink sink in sinks)
                {
                    sink.Write("log subscriber failed: " + ex.Message, ex.StackTrace ?? "", LogLevel.Exception);
                }
            }
            catch (Exception)
            {
            }
        }
    }
}

/// <summary>Writes entries to standard error (warnings and worse) and standard output.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(string text, string stackTrace, LogLevel level)
    {
        switch (level)
        {
            case LogLevel.Log:
                Console.Out.WriteLine(text);
                break;
            case LogLevel.Warning:
                Console.Error.WriteLine("[warning] " + text);
                break;
            default:
                Console.Error.WriteLine("[" + (level == LogLevel.Error ? "error" : "exception") + "] " + text);
                if (level == LogLevel.Exception && stackTrace.Length > 0)
                {
                    Console.Error.WriteLine(stackTrace);
                }
                break;
        }
    }
}

/// <summary>
/// Appends entries to a text file, one line per entry; an exception is followed by its stack,
/// indented. Other entries carry no stack: theirs would only show where the log was called.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;
    private readonly object _lock = new();

    public FileLogSink(string path)
    {
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir != null)
        {
            Directory.CreateDirectory(dir);
        }
        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
    }

    public void Write(string text, string stackTrace, LogLevel level)
    {
        lock (_lock)
        {
            _writer.Write(DateTime.Now.ToString("HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture));
            _writer.Write(level switch { LogLevel.Log => " [log] ", LogLevel.Warning => " [warning] ", LogLevel.Error => " [error] ", _ => " [exception] " });
            _writer.WriteLine(text);
            if (level == LogLevel.Exception && stackTrace.Length > 0)
            {
                foreach (string line in stackTrace.Split('\n'))
                {
                    _writer.Write("    ");
                    _writer.WriteLine(line.TrimEnd());
                }
            }
        }
    }

    public void Dispose()
    {
        lock (_lock)
        {
            _writer.Dispose();
        }
    }
}
