#pragma warning disable CS8981 // the lower-case name is the one scenes and templates use

namespace Trigon;

/// <summary>On its first frame, draws its object's sprite inverted or not, with equal chance.</summary>
public sealed class invertmemaybe : Component
{
    /// <summary>The draw: 1 inverted, 0 normal.</summary>
    public int dec;

    protected internal override void OnFirstFrame() => InvertMe();

    public void InvertMe()
    {
        dec = Random.Range(0, 2);
        GetComponent<Renderable>()!.Material.SetInt(Material.InversionParameter, dec);
    }
}
