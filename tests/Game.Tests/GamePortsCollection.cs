using Xunit;

namespace Grimhold.Game.Tests;

/// <summary>
/// Tests that host or find matches on the game's fixed ports (7777 for play, the LAN announcement port) run one
/// after another: in parallel they would hear each other's hosts or find the port taken.
/// </summary>
[CollectionDefinition(Name)]
public sealed class GamePortsCollection
{
    public const string Name = "game ports";
}
