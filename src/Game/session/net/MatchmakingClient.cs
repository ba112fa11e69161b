using Grimhold.Platform.Scene;
using Grimhold.Platform.Services;

namespace Grimhold.Game.Session;

/// <summary>
/// The internet matchmaking client on "net_manager". Its presence is what puts the multiplayer panel in
/// internet mode. Creating, listing and joining internet matches live with the matchmaking work; until then
/// every request answers that internet play is not available, in the message box.
/// </summary>
public sealed class MatchmakingClient : Component
{
    public const string DefaultUrl = "http://127.0.0.1:5080";

    /// <summary>Where the matchmaking service listens (a setting; the command line may change it).</summary>
    public string ServiceUrl = DefaultUrl;

    protected override void Awake()
    {
        if (World.Launch.MatchmakerUrl is { Length: > 0 } url) ServiceUrl = url;
    }

    public const string NotAvailable = "Internet games are not available yet";

    public void CreateMatch(string name) => Unavailable($"create {name}");
    public void ListMatches() => Unavailable("list");

    public void DestroyMatch(Action done)
    {
        World.Log.Info("Internet match ended");
        done();
    }

    private void Unavailable(string what)
    {
        World.Log.Warning($"Matchmaking ({what}) at {ServiceUrl}: not available in this build.");
        Main_Menu.Find(World)?.ShowMessage(NotAvailable);
    }
}
