using System.Text.RegularExpressions;
using Vorn.Lua;

namespace Vorn.Content.Building;

/// <summary>
/// Compiles scripts with the Lua runtime the player uses (without running them), so a script that
/// would fail on a child's machine fails the build instead, naming its file and line.
/// </summary>
public sealed partial class ScriptChecker : IDisposable
{
    private readonly LuaState _lua;

    public ScriptChecker()
    {
        try
        {
            _lua = new LuaState();
        }
        catch (Exception e) when (e is LuaRuntimeException or DllNotFoundException)
        {
            throw new ContentException("scripts cannot be checked without the player's Lua runtime: " + e.Message);
        }
    }

    /// <summary>Throws a <see cref="ContentException"/> "file:line: what is wrong" when the script does not compile.</summary>
    public void Check(string path, byte[] text, string source)
    {
        string? error = _lua.CheckSyntax(text, "=" + path);
        if (error == null)
        {
            return;
        }
        // The compiler writes "path:line: what"; the file is named by its source path instead.
        Match m = CompilerMessage().Match(error);
        throw m.Success && m.Groups[1].Value == path
            ? new ContentException(source + ":" + m.Groups[2].Value + ": " + m.Groups[3].Value)
            : ContentException.At(source, error);
    }

    public void Dispose() => _lua.Dispose();

    [GeneratedRegex(@"^(.*):(\d+): (.*)$", RegexOptions.Singleline)]
    private static partial Regex CompilerMessage();
}
