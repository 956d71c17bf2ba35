namespace Vorn.Engine.Physics;

/// <summary>
/// 2D collisions of the object's colliders (or of the colliders of its body), delivered on the
/// fixed step to active, enabled behaviours: enter once, stay every step while touching, exit once.
/// </summary>
public interface ICollision2DHandler
{
    void OnCollisionEnter2D(Collision2D collision)
    {
    }

    void OnCollisionStay2D(Collision2D collision)
    {
    }

    void OnCollisionExit2D(Collision2D collision)
    {
    }
}

/// <summary>Overlaps of the object's colliders with triggers (or of its triggers with colliders).</summary>
public interface ITrigger2DHandler
{
    void OnTriggerEnter2D(Collider2D other)
    {
    }

    void OnTriggerStay2D(Collider2D other)
    {
    }

    void OnTriggerExit2D(Collider2D other)
    {
    }
}

/// <summary>A 2D joint on the object broke: its reaction passed the break force or torque.</summary>
public interface IJointBreak2DHandler
{
    void OnJointBreak2D(Joint2D joint);
}
