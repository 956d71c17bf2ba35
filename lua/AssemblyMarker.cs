/*
 * Holds one empty static class that carries no behaviour or state.
 */
namespace Vorn.Lua;

internal static class AssemblyMarker
{
}
