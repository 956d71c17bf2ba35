using Raylib_cs;
using RaylibApi = Raylib_cs.Raylib;

namespace Vorn.Engine.Backends.Raylib;

/// <summary>Process-wide raylib settings made once.</summary>
internal static class RaylibSetup
{
    private static int s_quiet;

    /// <summary>Keeps raylib's informational lines off the console; warnings and errors still show.</summary>
    public static void QuietLog()
    {
        if (Interlocked.Exchange(ref s_quiet, 1) == 0)
        {
            RaylibApi.SetTraceLogLevel(TraceLogLevel.Warning);
        }
    }
}
