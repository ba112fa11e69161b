namespace Grimhold.Matchmaker;

/// <summary>One peer of a match: the host or a client. The token proves the node to the HTTP routes and the relay.</summary>
public sealed record NodeRecord(uint NodeId, string MatchId, ulong Token, bool IsHost);

/// <summary>A match as the store keeps it. <see cref="PasswordHash"/> is empty for an open match.</summary>
public sealed record MatchRecord(string Id, string Name, int MaxSize, bool Advertised, string PasswordHash, uint HostNodeId, DateTimeOffset Created)
{
    public bool IsPrivate => !Advertised || PasswordHash.Length > 0;
}

/// <summary>A listed match with its current number of peers.</summary>
public sealed record MatchListing(MatchRecord Match, int CurrentSize);

public enum JoinOutcome { Joined, NotFound, Full }

/// <summary>
/// The match registry: matches, their nodes and tokens, and when each host was last heard. Every operation is
/// atomic on its own (a join takes the last slot or reports full; never both for two callers). The in-memory
/// store is the one-process default; a shared store lets several matchmakers and relays use one registry.
/// </summary>
public interface IMatchStore
{
    int Count { get; }

    /// <summary>Adds the match with its host node; false when the store already holds <paramref name="cap"/> matches.</summary>
    bool TryCreate(MatchRecord match, NodeRecord host, int cap, DateTimeOffset now);

    MatchRecord? Get(string matchId);

    /// <summary>Public matches whose name contains <paramref name="nameFilter"/>, oldest first, one page.</summary>
    IReadOnlyList<MatchListing> ListPublic(int page, int pageSize, string nameFilter);

    /// <summary>Adds a client node unless the match is gone or already holds its maximum.</summary>
    JoinOutcome TryJoin(string matchId, NodeRecord node);

    NodeRecord? FindNode(uint nodeId);

    /// <summary>Removes a match and all its nodes; false when it was not there.</summary>
    bool Remove(string matchId);

    /// <summary>Removes one client node (its slot is free again); false when it was not there.</summary>
    bool RemoveNode(uint nodeId);

    /// <summary>The host of the match was heard now (relay traffic or a keep-alive).</summary>
    void TouchHost(string matchId, DateTimeOffset now);

    /// <summary>Removes every match whose host has been silent since before <paramref name="cutoff"/>; returns their ids.</summary>
    IReadOnlyList<string> RemoveSilent(DateTimeOffset cutoff);

    /// <summary>True when <paramref name="nodeId"/> is not in use (new ids are drawn until one is free).</summary>
    bool NodeIdFree(uint nodeId);
}
