using Xunit;

namespace NeonVolley.Window.Tests;

/// <summary>
/// Tests that open a window on the shared display run one at a time: a second window takes the focus, and a window
/// that loses its focus pauses the game behind its overlay.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window on the shared display";
}
