namespace Vorn.Engine.Physics;

/// <summary>Which of the 32 layers collide with which; every pair collides until told otherwise.</summary>
public sealed class LayerCollisionMatrix
{
    private readonly int[] _ignored = new int[32];

    /// <summary>Raised when a pair changes, so that worlds can filter their existing contacts again.</summary>
    internal event Action? Changed;

    /// <summary>Makes two layers pass through each other (or collide again).</summary>
    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        if (layer1 is < 0 or >= 32 || layer2 is < 0 or >= 32)
        {
            throw new ArgumentOutOfRangeException(layer1 is < 0 or >= 32 ? nameof(layer1) : nameof(layer2), "layers are 0 to 31");
        }
        if (ignore)
        {
            _ignored[layer1] |= 1 << layer2;
            _ignored[layer2] |= 1 << layer1;
        }
        else
        {
            _ignored[layer1] &= ~(1 << layer2);
            _ignored[layer2] &= ~(1 << layer1);
        }
        Changed?.Invoke();
    }

    public bool GetIgnoreLayerCollision(int layer1, int layer2) =>
        layer1 is >= 0 and < 32 && layer2 is >= 0 and < 32 && (_ignored[layer1] & (1 << layer2)) != 0;

    /// <summary>The layers that <paramref name="layer"/> collides with, as a mask.</summary>
    public int GetLayerCollisionMask(int layer) => layer is >= 0 and < 32 ? ~_ignored[layer] : 0;

    /// <summary>Whether any pair of layers is ignored.</summary>
    internal bool IgnoresAny => Array.Exists(_ignored, m => m != 0);

    internal bool Collide(int layer1, int layer2) => (_ignored[layer1 & 31] & (1 << (layer2 & 31))) == 0;
}
