using System.Runtime.CompilerServices;

namespace Engine.Tests;

internal static class TestSetup
{
    /// <summary>Fonts and sounds decode through the desktop back end's decoders, as in the game.</summary>
    [ModuleInitializer]
    internal static void InstallDecoders() => Engine.Backend.Raylib.RaylibBackend.Install();
}
