namespace Engine.Assets;

/// <summary>Something read from a resource bundle (or made in code): a template, sprite, text, atlas and so on.</summary>
public abstract class Asset
{
    protected Asset(string name) => Name = name;

    /// <summary>The asset's name inside its bundle: its file name without directory and last extension.</summary>
    public string Name { get; set; }

    public override string ToString() => $"{Name} ({GetType().Name})";
}
