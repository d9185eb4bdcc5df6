namespace Engine.Assets;

/// <summary>
/// Something loaded from a bundle or the built-in resources. Destroying an asset releases what it
/// holds; the window backend drops its GPU copy of a destroyed asset.
/// </summary>
public abstract class Asset
{
    protected Asset(string name)
    {
        Name = name;
    }

    public string Name { get; }

    public bool IsDestroyed { get; private set; }

    public void Destroy()
    {
        if (IsDestroyed)
        {
            return;
        }
        IsDestroyed = true;
        Release();
    }

    /// <summary>Drops the asset's data; called once by <see cref="Destroy"/>.</summary>
    protected virtual void Release() { }

    public override string ToString() => $"{GetType().Name} '{Name}'";
}
