namespace Engine;

/// <summary>
/// A picture by name: an icon of an atlas or a region of a texture. Loaded through <see cref="Resources"/> by
/// whoever draws it (a loader registered for <see cref="Sprite"/>); data only refers to it.
/// </summary>
public class Sprite
{
    public Sprite(string name) { Name = name ?? string.Empty; }

    public string Name { get; }

    public override string ToString() => Name;
}
