using System.Runtime.CompilerServices;

namespace Grimhold.Game.Tests;

/// <summary>Every test, and every game process a test starts, may only send to 127.0.0.0/8.</summary>
internal static class LoopbackOnly
{
    [ModuleInitializer]
    internal static void Init() => Environment.SetEnvironmentVariable(Grimhold.Platform.Net.LoopbackGuard.Variable, "1");
}
