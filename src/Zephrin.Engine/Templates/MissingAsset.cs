namespace Zephrin.Engine;

/// <summary>A template target told when an asset field names a path that no provider has (the
/// field stays empty and the loader has logged the path once). Images use it to draw nothing
/// instead of a plain white box.</summary>
public interface IMissingAssetTarget
{
    void OnAssetMissing(string member, string path);
}
