namespace Zephrin.Engine;

/// <summary>A template target told when an asset field names a path that no provider has (the
/// field stays empty and the loader has logged the path once). Images use it to draw nothing
/// instead of a plain white box.</summary>
public interface IMissingAssetTarget
{
    /// <summary>Called while the template is read, with the member's name and the asset path that
    /// was not found.</summary>
    void OnAssetMissing(string member, string path);
}
