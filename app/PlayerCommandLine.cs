/*
 * Turns the argument list into one object that the rest of the player reads. Parse walks the
 * arguments once; a case sets its property or throws an ArgumentException, whose message Program
 * prints before it exits with code 2. Values are checked here, so later code can divide by the
 * frame rate or open a window of the given size without testing them again. The setters are
 * private, and an option not given keeps its initialiser, or null for the reader to interpret.
 */
using System.Globalization;
using Vorn.Engine.Core;

namespace Vorn.App;

/// <summary>Options of the player executable, parsed from the command line.</summary>
public sealed class PlayerCommandLine
{
    public bool Headless { get; private set; }
    public bool SimulatedClock { get; private set; }
    /// <summary>
    /// Stays above zero, because PlayerBuild divides by it: the simulated clock advances 1.0 / Fps
    /// seconds a frame, about 0.0167 at 60.
    /// </summary>
    public int Fps { get; private set; } = 60;
    /// <summary>
    /// Null means no limit; the runner then compares the frame count with long.MaxValue.
    /// </summary>
    public int? Frames { get; private set; }
    public double? Seconds { get; private set; }
    public string? Screenshot { get; private set; }
    /// <summary>
    /// Kept in command-line order, which need not be time order; the runner sorts them before use.
    /// </summary>
    public List<(double Seconds, string Path)> TimedScreenshots { get; } = [];
    public string? LogPath { get; private set; }
    /// <summary>
    /// The initialiser runs for each new object, so the environment is read even when --data-dir
    /// later replaces the result.
    /// </summary>
    public string DataDir { get; private set; } = DefaultDataDir();
    public string PackagedDir { get; private set; } = Path.Combine(AppContext.BaseDirectory, "packaged");
    public string CacheDir { get; private set; } = DefaultCacheDir();
    public AppPlatform Platform { get; private set; } = AppPlatform.Android;
    public SystemLanguage? Language { get; private set; }
    /// <summary>
    /// Set only together with Height, so the two are both null or both given; when null the runner
    /// uses 720 by 1280.
    /// </summary>
    public int? Width { get; private set; }
    public int? Height { get; private set; }
    /// <summary>
    /// The raw text: whether it is a name or a build index is decided only once the scenes are
    /// registered, in PlayerRunner.TryLoadFirstScene.
    /// </summary>
    public string? Scene { get; private set; }
    public string? InputFile { get; private set; }
    public bool TouchScreen { get; private set; }
    public string? ContentServer { get; private set; }
    public bool ShowHelp { get; private set; }

    /// <summary>
    /// Built anew at each read, so the two default folders shown are the ones this user's
    /// environment gives.
    /// </summary>
    public static string HelpText => $"""
        vorn-host: the player of the Vorn host.

        usage: vorn-host [options]

          --headless               run without a window (no GPU; drawing offscreen only with --screenshot)
          --clock real|simulated   real clock, or a fixed delta of 1/fps per frame, frames at least 2 ms
                                   apart so that downloads and unpacking keep up (default: real)
          --fps N                  target frame rate, and the simulated delta (default: 60)
          --frames N               exit after N frames
          --seconds S              exit after S seconds of clock time
          --screenshot PATH        write a PNG of the last frame (needs a display; a virtual one will do)
          --screenshot-at S:PATH   also write a PNG of the first frame at S seconds of clock time (repeatable)
          --log PATH               also write the log to this file
          --data-dir DIR           persistent data folder (default: {DefaultDataDir()})
          --packaged-dir DIR       packaged content folder (default: <player folder>/packaged)
          --cache-dir DIR          temporary cache folder (default: {DefaultCacheDir()})
          --platform P             android, ios or desktop (default: android)
          --language NAME          system language, e.g. English, ChineseSimplified, zh-CN (default: from the locale)
          --size WxH               logical screen size; a window shows it scaled to fit the desktop,
                                   resizable, F11 for the whole monitor (default: 720x1280)
          --scene NAME|INDEX       first scene to load (default: build index 0)
          --input FILE             replay a scripted input file
          --touch-screen           read the window's touch points as touches (a touch screen); the
                                   first finger also drives the mouse
          --content-server URL     use this base URL for every content server
          --help                   show this text
        """;

    /// <summary>Parses the arguments; throws <see cref="ArgumentException"/> with a message fit for the user.</summary>
    public static PlayerCommandLine Parse(IReadOnlyList<string> args)
    {
        // A repeated option overwrites the earlier value, except --screenshot-at, which adds to
        // its list.
        var o = new PlayerCommandLine();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            // Takes the argument after the current option and moves the loop index onto it, so the
            // loop's own i++ then passes over it. Call it once per option, since a second call
            // would consume another argument.
            string Value()
            {
                // A following option is not taken as a value: "--log --headless" fails instead of
                // logging to a file named "--headless". A single dash passes, so "--seconds -5"
                // gets as far as its own range check.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    throw new ArgumentException($"{arg} needs a value");
                }
                return args[++i];
            }
            switch (arg)
            {
                // Parsing goes on after this, so a bad argument further along still ends in an
                // error instead of the help text.
                case "--help" or "-h":
                    o.ShowHelp = true;
                    break;
                case "--headless":
                    o.Headless = true;
                    break;
                case "--touch-screen":
                    o.TouchScreen = true;
                    break;
                case "--clock":
                    // Value() is read once by the switch; the last arm catches whatever is left
                    // and puts it in the message.
                    o.SimulatedClock = Value() switch
                    {
                        "real" => false,
                        "simulated" => true,
                        string v => throw new ArgumentException($"--clock must be real or simulated, not '{v}'"),
                    };
                    break;
                case "--fps":
                    o.Fps = PositiveInt(arg, Value());
                    break;
                case "--frames":
                    o.Frames = PositiveInt(arg, Value());
                    break;
                case "--seconds":
                    string s = Value();
                    // The invariant culture makes "2.5" mean the same in every locale. The finite
                    // test is needed besides the range test, because NaN <= 0 is false and
                    // infinity is positive.
                    if (!double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out double secs) || secs <= 0 || !double.IsFinite(secs))
                    {
                        throw new ArgumentException($"--seconds needs a positive number, not '{s}'");
                    }
                    o.Seconds = secs;
                    break;
                case "--screenshot":
                    // Made absolute at once, which also gives the runner a folder part to create
                    // when only a bare file name was typed.
                    o.Screenshot = Path.GetFullPath(Value());
                    break;
                case "--screenshot-at":
                    string timed = Value();
                    // The first colon splits the text, so the path may hold more of them:
                    // "2.5:out/a:b.png" has its colon at 3, giving 2.5 seconds and "out/a:b.png".
                    int colon = timed.IndexOf(':');
                    // The colon test comes first because the slice would throw on -1; it also
                    // refuses an empty time, and the last test refuses an empty path. Zero seconds
                    // is allowed here, unlike for --seconds.
                    if (colon <= 0 || !double.TryParse(timed[..colon], NumberStyles.Float, CultureInfo.InvariantCulture, out double at) || at < 0 || !double.IsFinite(at) || colon == timed.Length - 1)
                    {
                        throw new ArgumentException($"--screenshot-at needs SECONDS:PATH, not '{timed}'");
                    }
                    o.TimedScreenshots.Add((at, Path.GetFullPath(timed[(colon + 1)..])));
                    break;
                case "--log":
                    o.LogPath = Path.GetFullPath(Value());
                    break;
                case "--data-dir":
                    o.DataDir = Path.GetFullPath(Value());
                    break;
                case "--packaged-dir":
                    o.PackagedDir = Path.GetFullPath(Value());
                    break;
                case "--cache-dir":
                    o.CacheDir = Path.GetFullPath(Value());
                    break;
                case "--platform":
                    // The names are matched exactly, in lower case; "Android" is refused.
                    o.Platform = Value() switch
                    {
                        "android" => AppPlatform.Android,
                        "ios" => AppPlatform.Ios,
                        "desktop" => AppPlatform.Desktop,
                        string v => throw new ArgumentException($"--platform must be android, ios or desktop, not '{v}'"),
                    };
                    break;
                case "--language":
                    string lang = Value();
                    // The text is accepted or refused by ApplicationInfo; a null Language, when
                    // the option is absent, makes PlayerBuild leave the application's own language
                    // alone.
                    o.Language = ApplicationInfo.TryParseLanguage(lang, out SystemLanguage l) ? l : throw new ArgumentException($"unknown language '{lang}': use one of {LanguageNames()}, or a culture name such as zh-CN");
                    break;
                case "--size":
                    string size = Value();
                    string[] parts = size.Split('x', 'X');
                    // "720x1280" splits into two numbers; "720" gives one part and "720x" an empty
                    // second one, and both are refused. Each side must lie within 16 to 16384,
                    // ends included.
                    if (parts.Length != 2 || !int.TryParse(parts[0], out int w) || !int.TryParse(parts[1], out int h) || w < 16 || h < 16 || w > 16384 || h > 16384)
                    {
                        throw new ArgumentException($"--size must be WIDTHxHEIGHT such as 720x1280, not '{size}'");
                    }
                    (o.Width, o.Height) = (w, h);
                    break;
                case "--scene":
                    o.Scene = Value();
                    break;
                case "--input":
                    o.InputFile = Path.GetFullPath(Value());
                    break;
                case "--content-server":
                    string url = Value();
                    // TryCreate with an absolute kind refuses relative text, and the scheme test
                    // then refuses other absolute forms such as file or ftp. Uri lowers the case
                    // of the scheme, so "HTTP" passes too.
                    if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || (uri.Scheme != "http" && uri.Scheme != "https"))
                    {
                        throw new ArgumentException($"--content-server needs an http(s) URL, not '{url}'");
                    }
                    // Ends in exactly one slash however many were typed: both "base" and "base//"
                    // become "base/", so a relative path can be appended directly.
                    o.ContentServer = url.TrimEnd('/') + "/";
                    break;
                default:
                    throw new ArgumentException($"unknown option '{arg}' (see --help)");
            }
        }
        return o;
    }

    /// <summary>
    /// Leaves out Unknown, which is no choice to offer in the error message.
    /// </summary>
    private static string LanguageNames() =>
        string.Join(", ", Enum.GetNames<SystemLanguage>().Where(n => n != nameof(SystemLanguage.Unknown)));

    /// <summary>
    /// NumberStyles.None admits digits only, so "-5", "+5", " 5" and "1.5" fail, as does a number
    /// too big for an int; zero parses but fails the n &gt; 0 test.
    /// </summary>
    private static int PositiveInt(string name, string value) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : throw new ArgumentException($"{name} needs a positive whole number, not '{value}'");

    private static string DefaultDataDir() => Path.Combine(XdgFolder("XDG_DATA_HOME", ".local/share"), "vorn-host");

    private static string DefaultCacheDir() => Path.Combine(XdgFolder("XDG_CACHE_HOME", ".cache"), "vorn-host");

    /// <summary>
    /// Gives the base folder from the variable, or the fallback below the user's home folder; the
    /// callers append the application's own folder name.
    /// </summary>
    private static string XdgFolder(string variable, string fallback)
    {
        string? value = Environment.GetEnvironmentVariable(variable);
        // A relative value is ignored like a missing one, since it would make the folder depend on
        // the directory the player was started in.
        if (!string.IsNullOrEmpty(value) && Path.IsPathRooted(value))
        {
            return value;
        }
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), fallback);
    }
}
