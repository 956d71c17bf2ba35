using Vorn.Engine.Scenes;

namespace VornHost.Promo;

/// <summary>The cross-promotion button; the launch hides it through <see cref="show"/>.</summary>
public sealed class MoreGameButton : Behaviour
{
    /// <summary>Whether more-games buttons may show.</summary>
    public static bool show = true;
}
