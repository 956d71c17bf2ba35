// Scripted input: a text file of timed pointer, touch and key events replayed on the player's
// clock, so tests and demos drive the UI without a person. Format (also in docs/input-file.md):
//
//   # comment; blank lines are ignored
//   origin top-left            y counts down from the top edge for the lines after it
//   origin bottom-left         y counts up from the bottom edge (the default)
//   TIME ACTION ARGS...        TIME: seconds since the player started (unscaled clock),
//                              or +SECONDS after the previous event
//   press X Y [BUTTON]         mouse button (0 left, 1 right, 2 middle; default 0) down at X Y
//   move X Y                   mouse to X Y
//   release X Y [BUTTON]       mouse button up at X Y
//   click X Y [BUTTON]         press, and release one frame later
//   touch-press ID X Y         finger ID (0 and up) down on the touch screen
//   touch-move ID X Y
//   touch-release ID X Y
//   key-down KEY, key-up KEY   a key by name (Space, Return, A, Alpha1, LeftArrow, ...)
//   key KEY                    key down, and up one frame later
//   scroll DX DY               scroll wheel movement
//   wait-log TEXT...           hold the rest until the log has an entry containing TEXT (later
//                              times move on by the wait)
//   quit                       ask the player to quit
//
// Positions are screen pixels. With no touch lines the mouse is touch 0. Events due in one frame
// apply in file order, but a second press or release of the same button, finger or key waits
// for the next frame, so that every press and release is seen.
using System.Globalization;
using Vorn.Engine.Core;

namespace Vorn.Engine.Input;

/// <summary>A parse error in an input file, with its line.</summary>
public sealed class InputScriptException(string message) : FormatException(message);

/// <summary>What a scripted event does.</summary>
public enum InputScriptAction
{
    Press,
    Move,
    Release,
    TouchPress,
    TouchMove,
    TouchRelease,
    KeyDown,
    KeyUp,
    Scroll,
    WaitLog,
    Quit,
}

/// <summary>One timed event of an input file.</summary>
public readonly record struct InputScriptEvent(double Time, InputScriptAction Action, float X, float Y, int Id, KeyCode Key, bool FromTop, int Line, string? Text = null);

/// <summary>A parsed input file: timed events in replay order.</summary>
public sealed class InputScript
{
    private InputScript(string source, List<InputScriptEvent> events)
    {
        Source = source;
        Events = events;
    }

    /// <summary>The file name (or label) the script came from.</summary>
    public string Source { get; }

    public IReadOnlyList<InputScriptEvent> Events { get; }

    /// <summary>Time of the last event.</summary>
    public double Duration => Events.Count == 0 ? 0 : Events[^1].Time;

    /// <summary>Reads and parses an input file.</summary>
    /// <exception cref="InputScriptException">A line is not understood (the message names it).</exception>
    /// <exception cref="IOException">The file cannot be read.</exception>
    public static InputScript Load(string path) => Parse(File.ReadAllText(path), path);

    /// <summary>Reads and parses an input file; on failure <paramref name="error"/> says why (file and line).</summary>
    public static bool TryLoad(string path, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out InputScript? script, [System.Diagnostics.CodeAnalysis.NotNullWhen(false)] out string? error)
    {
        try
        {
            script = Load(path);
            error = null;
            return true;
        }
        catch (Exception ex) when (ex is InputScriptException or IOException or UnauthorizedAccessException)
        {
            script = null;
            error = ex is InputScriptException ? ex.Message : $"{path}: {ex.Message}";
            return false;
        }
    }

    /// <summary>Parses the text of an input file.</summary>
    public static InputScript Parse(string text, string source = "input")
    {
        ArgumentNullException.ThrowIfNull(text);
        var events = new List<InputScriptEvent>();
        bool fromTop = false;
        double last = 0;
        string[] lines = text.Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            string line = lines[n];
            int hash = line.IndexOf('#');
            if (hash >= 0)
            {
                line = line[..hash];
            }
            string[] w = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (w.Length == 0)
            {
                continue;
            }
            string where = $"{source}:{n + 1}";
            if (w[0] == "origin")
            {
                fromTop = w.Length == 2 && w[1] == "top-left" ? true
                    : w.Length == 2 && w[1] == "bottom-left" ? false
                    : throw new InputScriptException($"{where}: origin is top-left or bottom-left");
                continue;
            }
            if (w.Length < 2)
            {
                throw new InputScriptException($"{where}: expected a time and an action");
            }
            bool relative = w[0].StartsWith('+');
            if (!double.TryParse(relative ? w[0][1..] : w[0], NumberStyles.Float, CultureInfo.InvariantCulture, out double t) || !double.IsFinite(t) || t < 0)
            {
                throw new InputScriptException($"{where}: '{w[0]}' is not a time in seconds");
            }
            double time = relative ? last + t : t;
            if (time < last - 1e-9)
            {
                throw new InputScriptException($"{where}: time {time.ToString(CultureInfo.InvariantCulture)} is before the previous event's {last.ToString(CultureInfo.InvariantCulture)}");
            }
            last = time;
            string action = w[1];
            int line1 = n + 1;
            switch (action)
            {
                case "press":
                case "release":
                case "click":
                    {
                        Args(w, 2, 3, where);
                        float x = Number(w[2], where), y = Number(w[3], where);
                        int button = w.Length > 4 ? Int(w[4], where) : 0;
                        if (button is < 0 or > 2)
                        {
                            throw new InputScriptException($"{where}: mouse button {button} is not 0, 1 or 2");
                        }
                        if (action != "release")
                        {
                            events.Add(new(time, InputScriptAction.Press, x, y, button, KeyCode.None, fromTop, line1));
                        }
                        if (action != "press")
                        {
                            events.Add(new(time, InputScriptAction.Release, x, y, button, KeyCode.None, fromTop, line1));
                        }
                        break;
                    }
                case "move":
                    Args(w, 2, 2, where);
                    events.Add(new(time, InputScriptAction.Move, Number(w[2], where), Number(w[3], where), 0, KeyCode.None, fromTop, line1));
                    break;
                case "touch-press":
                case "touch-move":
                case "touch-release":
                    {
                        Args(w, 3, 3, where);
                        int id = Int(w[2], where);
                        if (id < 0)
                        {
                            throw new InputScriptException($"{where}: finger id {id} is negative");
                        }
                        InputScriptAction a = action == "touch-press" ? InputScriptAction.TouchPress : action == "touch-move" ? InputScriptAction.TouchMove : InputScriptAction.TouchRelease;
                        events.Add(new(time, a, Number(w[3], where), Number(w[4], where), id, KeyCode.None, fromTop, line1));
                        break;
                    }
                case "key-down":
                case "key-up":
                case "key":
                    {
                        Args(w, 1, 1, where);
                        if (!Enum.TryParse(w[2], true, out KeyCode key) || key == KeyCode.None || int.TryParse(w[2], out _))
                        {
                            throw new InputScriptException($"{where}: unknown key '{w[2]}'");
                        }
                        if (action != "key-up")
                        {
                            events.Add(new(time, InputScriptAction.KeyDown, 0, 0, 0, key, fromTop, line1));
                        }
                        if (action != "key-down")
                        {
                            events.Add(new(time, InputScriptAction.KeyUp, 0, 0, 0, key, fromTop, line1));
                        }
                        break;
                    }
                case "scroll":
                    Args(w, 2, 2, where);
                    events.Add(new(time, InputScriptAction.Scroll, Number(w[2], where), Number(w[3], where), 0, KeyCode.None, fromTop, line1));
                    break;
                case "wait-log":
                    if (w.Length < 3)
                    {
                        throw new InputScriptException($"{where}: 'wait-log' takes the text to wait for");
                    }
                    events.Add(new(time, InputScriptAction.WaitLog, 0, 0, 0, KeyCode.None, fromTop, line1, string.Join(' ', w, 2, w.Length - 2)));
                    break;
                case "quit":
                    Args(w, 0, 0, where);
                    events.Add(new(time, InputScriptAction.Quit, 0, 0, 0, KeyCode.None, fromTop, line1));
                    break;
                default:
                    throw new InputScriptException($"{where}: unknown action '{action}'");
            }
        }
        return new InputScript(source, events);
    }

    private static void Args(string[] w, int min, int max, string where)
    {
        int count = w.Length - 2;
        if (count < min || count > max + (w[1] is "press" or "release" or "click" ? 1 : 0))
        {
            throw new InputScriptException($"{where}: '{w[1]}' takes {(min == max ? min.ToString(CultureInfo.InvariantCulture) : $"{min} to {max}")} values, found {count}");
        }
    }

    private static float Number(string s, string where) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v)
            ? v
            : throw new InputScriptException($"{where}: '{s}' is not a number");

    private static int Int(string s, string where) =>
        int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v)
            ? v
            : throw new InputScriptException($"{where}: '{s}' is not a whole number");

    /// <summary>Makes this script the input source of <paramref name="player"/>, replacing its current one.</summary>
    public ScriptedInputSource Install(Player player)
    {
        ArgumentNullException.ThrowIfNull(player);
        var source = new ScriptedInputSource(this, player.Screen, player.Quit);
        InputSystem.For(player).Source = source;
        return source;
    }
}
