namespace Pointfall.Platform.Storage;

/// <summary>
/// Base of the game's data assets: authoring data kept as JSON files under content/ and shared by
/// reference between components. Fields are stored in declaration order. Main thread only.
/// </summary>
public abstract class DataAsset
{
    /// <summary>Path relative to the content folder, with forward slashes; empty for an asset made in memory.</summary>
    public string AssetPath { get; set; } = "";

    public string Name { get; set; } = "";

    /// <summary>True after <see cref="MarkChanged"/> until the asset has been saved.</summary>
    public bool IsChanged { get; private set; }

    /// <summary>Raised when the asset is marked changed; the asset store saves it.</summary>
    public event Action<DataAsset>? Changed;

    /// <summary>Marks the asset as changed so the editing environment (or the store) saves it.</summary>
    public void MarkChanged()
    {
        IsChanged = true;
        OnMarkedChanged();
        Changed?.Invoke(this);
    }

    /// <summary>
    /// Called by <see cref="MarkChanged"/> before the store hears of it: an asset drops what it
    /// derived from its fields (lookup indices, caches), since any of them may have been edited.
    /// </summary>
    protected virtual void OnMarkedChanged()
    {
    }

    /// <summary>
    /// Called once the asset's fields are read from its file: a description of a value the asset
    /// cannot work with (naming the field), or null. The load then fails with that message.
    /// </summary>
    protected virtual string? CheckLoaded() => null;

    internal string? CheckLoadedValues() => CheckLoaded();

    /// <summary>
    /// Called just before the asset's fields are written to its file, always followed by
    /// <see cref="EndStore"/> once they are (or the write failed): an asset may put its fields in
    /// a storage form for the write (a compact block in place of a long list) and take them back
    /// afterwards. The asset must read the same after the pair as before it.
    /// </summary>
    protected virtual void BeginStore()
    {
    }

    /// <summary>Undoes <see cref="BeginStore"/>.</summary>
    protected virtual void EndStore()
    {
    }

    internal void BeginStoreValues() => BeginStore();

    internal void EndStoreValues() => EndStore();

    public void ClearChanged() => IsChanged = false;
}
