/*
 * Stores two flags that only construction sets; default leaves both false.
 */
namespace SharedAssetsTools;

/// <summary>A pair of flags.</summary>
[Serializable]
public struct Doublebool
{
    private readonly bool a;
    private readonly bool b;

    public Doublebool(bool a, bool b)
    {
        // Without the qualifier, the parameter would assign itself.
        this.a = a;
        this.b = b;
    }
}
