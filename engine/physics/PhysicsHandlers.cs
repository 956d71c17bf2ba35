namespace Vorn.Engine.Physics;

/// <summary>3D collisions of the object's colliders (or of its body's), on the fixed step: enter, stay every step, exit.</summary>
public interface ICollisionHandler
{
    void OnCollisionEnter(Collision collision)
    {
    }

    void OnCollisionStay(Collision collision)
    {
    }

    void OnCollisionExit(Collision collision)
    {
    }
}

/// <summary>Overlaps of the object's colliders with 3D triggers (or of its triggers with colliders).</summary>
public interface ITriggerHandler
{
    void OnTriggerEnter(Collider other)
    {
    }

    void OnTriggerStay(Collider other)
    {
    }

    void OnTriggerExit(Collider other)
    {
    }
}

/// <summary>A 3D joint on the object broke; <paramref name="breakForce"/> is the force that broke it.</summary>
public interface IJointBreakHandler
{
    void OnJointBreak(float breakForce);
}
