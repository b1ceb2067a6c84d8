// The world's content and persisted store.
namespace Kelm.Engine;

public sealed partial class World
{
    ContentStore? _content;
    KeyValueStore? _store;

    /// <summary>The content the world loads resources from.</summary>
    public ContentStore Content
    {
        get => _content ??= new ContentStore(ContentStore.DefaultRoot());
        set => _content = value;
    }

    /// <summary>The persisted key/value store, flushed at the end of every frame in which it changed.</summary>
    public KeyValueStore Store
    {
        get => _store ??= new KeyValueStore();
        set => _store = value;
    }

    /// <summary>Loads a resource through the world's content (null when there is none).</summary>
    public T? Load<T>(string resourcePath) where T : class => Content.Load<T>(resourcePath);
}
