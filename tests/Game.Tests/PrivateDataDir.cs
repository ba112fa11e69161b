using System.Runtime.CompilerServices;

namespace Grimhold.Game.Tests;

/// <summary>
/// Worlds that name no data directory of their own (and game processes a test starts without --data-dir) keep
/// their save and log in a fresh folder of this test run, never in the user's own data directory, so no test
/// reads what an earlier run or another test left there.
/// </summary>
internal static class PrivateDataDir
{
    [ModuleInitializer]
    internal static void Init() =>
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", Directory.CreateTempSubdirectory("grimhold-test-data-").FullName);
}
