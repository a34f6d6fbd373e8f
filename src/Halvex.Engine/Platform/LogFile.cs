using Microsoft.Extensions.Logging;
using Serilog;
using Serilog.Events;

namespace Halvex.Engine;

/// <summary>
/// The game's log file in the data folder: every debug line with its time and level, rolled over to a
/// numbered file when it grows past <see cref="MaxBytes"/>, the oldest beyond <see cref="KeptFiles"/>
/// deleted. Opening one routes <see cref="Debug"/> to it; disposing it flushes and closes the file.
/// </summary>
public sealed class LogFile : IDisposable
{
    public const string FileName = "halvex.log";
    public const long MaxBytes = 2 * 1024 * 1024;
    public const int KeptFiles = 4;
    public const string CategoryName = "Halvex";

    private readonly ILoggerFactory _factory;

    private LogFile(string path, ILoggerFactory factory)
    {
        FilePath = path;
        _factory = factory;
    }

    /// <summary>Path of the current file (rolled files carry a number before the extension).</summary>
    public string FilePath { get; }

    /// <summary>The factory behind the file, for other parts of the app that log through it.</summary>
    public ILoggerFactory Factory => _factory;

    /// <summary>
    /// Opens (or continues) the log in <paramref name="folder"/> and routes the debug log to it. Null
    /// when the folder cannot take a file: the game then plays on with the console only, and says so.
    /// </summary>
    public static LogFile? Open(string folder, long maxBytes = MaxBytes, int keptFiles = KeptFiles)
    {
        ArgumentNullException.ThrowIfNull(folder);
        var path = Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            var serilog = new LoggerConfiguration()
                .MinimumLevel.Verbose()
                .WriteTo.File(path,
                    restrictedToMinimumLevel: LogEventLevel.Verbose,
                    outputTemplate: "{Timestamp:yyyy-MM-dd HH:mm:ss.fff} {Level:u3} {Message:lj}{NewLine}{Exception}",
                    formatProvider: System.Globalization.CultureInfo.InvariantCulture,
                    fileSizeLimitBytes: maxBytes,
                    rollOnFileSizeLimit: true,
                    retainedFileCountLimit: keptFiles)
                .CreateLogger();
            var factory = LoggerFactory.Create(builder => builder
                .SetMinimumLevel(LogLevel.Trace)
                .AddSerilog(serilog, dispose: true));
            var file = new LogFile(path, factory);
            Debug.UseLogger(factory.CreateLogger(CategoryName));
            return file;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("No log file in " + folder + ": " + e.Message);
            return null;
        }
    }

    public void Dispose()
    {
        Debug.UseLogger(null);
        _factory.Dispose();
    }
}
