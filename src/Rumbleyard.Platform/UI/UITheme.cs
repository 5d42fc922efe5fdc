namespace Rumbleyard.Platform.UI;

/// <summary>
/// The colours <see cref="UIFactory"/> builds widgets in. An application hands its own to each engine
/// it builds (as a system of the engine); an engine without one builds in plain greys.
/// </summary>
public sealed record UITheme
{
    public Color panel { get; init; } = new(0.15f, 0.15f, 0.15f, 0.92f);
    public Color button { get; init; } = new(0.8f, 0.8f, 0.8f);
    public Color label { get; init; } = Color.white;
    public Color darkLabel { get; init; } = new(0.1f, 0.1f, 0.1f);
    public Color track { get; init; } = new(0f, 0f, 0f, 0.45f);
    public Color fill { get; init; } = new(0.6f, 0.6f, 0.6f);
    public Color handle { get; init; } = Color.white;
    public Color field { get; init; } = new(1f, 1f, 1f, 0.95f);

    /// <summary>The theme of an engine whose application handed in none.</summary>
    public static readonly UITheme Plain = new();
}
