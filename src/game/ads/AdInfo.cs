namespace Packages.Advertisements;

/// <summary>
/// The ad service's game identifiers, one per store; the content makes one from the product's settings.
/// Only <see cref="GooglePlayID"/> is read.
/// </summary>
public sealed class AdInfo
{
    public string GooglePlayID = "";
    public string AppStoreID = "";
}
