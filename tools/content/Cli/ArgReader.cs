/*
 * Takes arguments off a private copy of the command line: each lookup removes what it matched, so
 * the list holds only what nobody has asked for yet. Callers read the named options first, then
 * Positional, and EnsureDone last to reject leftovers. Read earlier, Positional could take an
 * option's value for its own. Mistakes are thrown as UsageException.
 */
using System.Globalization;

namespace Vorn.Content.Cli;

/// <summary>A command-line mistake; printed with a pointer to --help.</summary>
public sealed class UsageException(string message) : Exception(message);

/// <summary>Takes options and positional arguments off a command line, in any order.</summary>
internal sealed class ArgReader(string[] args)
{
    private readonly List<string> _args = [.. args];

    /// <summary>
    /// Only the first match is removed, so a flag given twice leaves one behind for EnsureDone to
    /// report.
    /// </summary>
    public bool Flag(string name) => _args.Remove(name);

    public string? Value(string name)
    {
        int index = _args.IndexOf(name);
        if (index < 0)
        {
            return null;
        }
        if (index + 1 >= _args.Count)
        {
            throw new UsageException(name + " needs a value");
        }
        // The next word is taken whatever it looks like, which lets "-1" through as a number.
        string value = _args[index + 1];
        _args.RemoveRange(index, 2);
        return value;
    }

    public List<string> Values(string name)
    {
        List<string> values = [];
        // Each call removes one occurrence, so the loop ends, with values in command-line order.
        while (Value(name) is { } value)
        {
            values.Add(value);
        }
        return values;
    }

    public double? Double(string name)
    {
        string? text = Value(name);
        if (text is null)
        {
            return null;
        }
        return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double value)
            ? value
            : throw new UsageException(name + " needs a number, not '" + text + "'");
    }

    public long? Long(string name)
    {
        string? text = Value(name);
        if (text is null)
        {
            return null;
        }
        return long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long value)
            ? value
            : throw new UsageException(name + " needs an integer, not '" + text + "'");
    }

    public string Positional(string what)
    {
        int index = _args.FindIndex(a => !a.StartsWith("--", StringComparison.Ordinal));
        if (index < 0)
        {
            throw new UsageException("missing " + what);
        }
        string value = _args[index];
        _args.RemoveAt(index);
        return value;
    }

    public void EnsureDone()
    {
        if (_args.Count > 0)
        {
            throw new UsageException("unexpected argument '" + _args[0] + "'");
        }
    }
}
