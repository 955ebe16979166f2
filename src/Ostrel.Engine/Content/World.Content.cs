namespace Ostrel.Engine;

public sealed partial class World
{
    private ContentLibrary? _content;

    /// <summary>
    /// The game's content: templates, assets and scene files by path. Made on first use with the
    /// default content folder (<see cref="ContentLibrary.FindDefaultRoot"/>); set its
    /// <see cref="ContentLibrary.RootDirectory"/> to read from elsewhere. Loaded assets stay
    /// for the life of the world, across scene reloads.
    /// </summary>
    public ContentLibrary Content => _content ??= new ContentLibrary(ContentLibrary.FindDefaultRoot(), this);
}
