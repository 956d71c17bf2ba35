/*
 * Declares an empty internal static class with no members or state.
 */
namespace Vorn.DesktopSdk;

internal static class AssemblyMarker
{
}
