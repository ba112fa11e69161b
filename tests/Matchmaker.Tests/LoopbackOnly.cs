using System.Runtime.CompilerServices;

namespace Grimhold.Matchmaker.Tests;

/// <summary>Every test, and every process a test starts, may only bind and send to 127.0.0.0/8.</summary>
internal static class LoopbackOnly
{
    [ModuleInitializer]
    internal static void Init() => Environment.SetEnvironmentVariable("GRIMHOLD_LOOPBACK_ONLY", "1");
}
