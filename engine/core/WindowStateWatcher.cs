using Vorn.Engine.Backends;

namespace Vorn.Engine.Core;

/// <summary>
/// Turns the window's focus and minimise changes into <see cref="Player.SetFocus"/> and
/// <see cref="Player.SetPaused"/>, so that behaviours hear them (a drag in progress ends when the
/// window loses focus). Polled at the start of every frame.
/// </summary>
public sealed class WindowStateWatcher
{
    private readonly Player _player;
    private readonly Func<bool> _focused;
    private readonly Func<bool> _minimized;
    private bool _wasFocused = true;
    private bool _wasMinimized;

    public WindowStateWatcher(Player player, Func<bool> focused, Func<bool> minimized)
    {
        _player = player;
        _focused = focused;
        _minimized = minimized;
        player.AddSystem(FramePhase.Input, Poll);
    }

    /// <summary>Watches a device's window.</summary>
    public static WindowStateWatcher For(Player player, IGraphicsDevice device) => new(player, () => device.IsFocused, () => device.IsMinimized);

    private void Poll()
    {
        bool focused = _focused(), minimized = _minimized();
        // Minimising takes the focus first and gives it back last, as a phone does when the app goes away.
        if (minimized && !_wasMinimized)
        {
            if (_wasFocused)
            {
                _player.SetFocus(false);
            }
            _player.SetPaused(true);
        }
        else if (!minimized && _wasMinimized)
        {
            _player.SetPaused(false);
            if (focused)
            {
                _player.SetFocus(true);
            }
        }
        else if (focused != _wasFocused && !minimized)
        {
            _player.SetFocus(focused);
        }
        _wasFocused = focused && !minimized;
        _wasMinimized = minimized;
    }
}
