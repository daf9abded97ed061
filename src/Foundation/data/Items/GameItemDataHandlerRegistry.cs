namespace GameItemSystem;

/// <summary>
/// The closed set of item handler classes a table row may name. Names from data are only looked up here, so data
/// can never make the game create an arbitrary type.
/// </summary>
public static class GameItemDataHandlerRegistry
{
    private static readonly Dictionary<string, Func<GameItemDataHandler>> factories = new(StringComparer.Ordinal)
    {
        [GameItemRow.DEFAULT_DATA_HANDLER_CLASS] = () => new GameItemDataHandler(),
    };

    /// <summary>Adds or replaces the factory of a handler class name (the full class name rows write).</summary>
    public static void Register(string className, Func<GameItemDataHandler> factory)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        ArgumentNullException.ThrowIfNull(factory);
        lock (factories) factories[className] = factory;
    }

    public static void Register<T>() where T : GameItemDataHandler, new() => Register(typeof(T).FullName!, () => new T());

    public static bool IsRegistered(string className)
    {
        lock (factories) return factories.ContainsKey(className);
    }

    /// <summary>A new handler of that name; empty means the default handler.</summary>
    public static GameItemDataHandler Create(string? className)
    {
        if (string.IsNullOrEmpty(className)) className = GameItemRow.DEFAULT_DATA_HANDLER_CLASS;
        Func<GameItemDataHandler>? factory;
        lock (factories) factories.TryGetValue(className, out factory);
        if (factory == null) throw new InvalidOperationException("Cannot found GameItemDataHandler class type: " + className);
        return factory() ?? throw new InvalidOperationException("Cannot found GameItemDataHandler class type: " + className);
    }
}
