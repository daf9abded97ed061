using System.Reflection;

namespace Engine;

/// <summary>Copies of data assets: a field-by-field (shallow) copy with an identity of its own.</summary>
public static class DataAssetCopy
{
    private static readonly MethodInfo memberwise = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    public static T Copy<T>(T asset) where T : DataAsset
    {
        ArgumentNullException.ThrowIfNull(asset);
        var copy = (T)memberwise.Invoke(asset, null)!;
        copy.NewIdentity();
        return copy;
    }
}
