namespace Rumbleyard.Platform;

/// <summary>
/// One system of a kind per engine, made on first use and found again quickly (the last engine
/// asked on each thread is remembered, so per-frame lookups cost a comparison).
/// </summary>
internal static class EngineService<T> where T : class
{
    [ThreadStatic] private static Engine? lastEngine;
    [ThreadStatic] private static T? lastService;

    public static T Get(Engine engine, Func<Engine, T> create)
    {
        if (ReferenceEquals(lastEngine, engine) && lastService is not null) return lastService;
        var s = engine.GetSystem<T>() ?? engine.AddSystem(create(engine));
        lastEngine = engine;
        lastService = s;
        return s;
    }
}
