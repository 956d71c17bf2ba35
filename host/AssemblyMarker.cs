/*
 * Gives this assembly an empty, memberless type that typeof can name.
 */
namespace VornHost;

internal static class AssemblyMarker
{
}
