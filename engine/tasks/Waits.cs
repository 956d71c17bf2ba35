namespace Vorn.Engine.Tasks;

/// <summary>
/// Base of wait objects a task can yield: the frame loop polls <see cref="keepWaiting"/> once per
/// frame and resumes the task when it turns false.
/// </summary>
public abstract class WaitObject
{
    /// <summary>True while the waiting task should stay suspended.</summary>
    public abstract bool keepWaiting { get; }
}

/// <summary>Resumes after a number of scaled seconds.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resumes after a number of real (unscaled) seconds.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resumes at the end of the frame, after rendering.</summary>
public sealed class WaitForEndOfFrame
{
    /// <summary>A shared instance; the wait carries no state.</summary>
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resumes after the next fixed-rate step.</summary>
public sealed class WaitForFixedUpdate
{
    /// <summary>A shared instance; the wait carries no state.</summary>
    public static readonly WaitForFixedUpdate Instance = new();
}

/// <summary>Resumes when the predicate becomes true.</summary>
public sealed class WaitUntil(Func<bool> predicate) : WaitObject
{
    public override bool keepWaiting => !predicate();
}

/// <summary>Resumes when the predicate becomes false.</summary>
public sealed class WaitWhile(Func<bool> predicate) : WaitObject
{
    public override bool keepWaiting => predicate();
}
