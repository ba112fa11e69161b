using System.Net.Sockets;
using Grimhold.Matchmaker;

var options = MatchmakerOptions.Parse(args, out string error);
if (options == null)
{
    Console.Error.WriteLine(error);
    Console.Error.WriteLine(MatchmakerOptions.Usage);
    return 2;
}
IDisposable host;
try
{
    if (options.RelayOnly)
    {
        var relay = RelayNode.Start(options);
        Console.WriteLine(relay.StartLine);
        host = relay;
    }
    else
    {
        var matchmaker = MatchmakerHost.Start(options);
        Console.WriteLine(matchmaker.StartLine);
        host = matchmaker;
    }
}
catch (Exception e) when (e is SocketException or IOException or ArgumentException || e.InnerException is SocketException)
{
    Console.Error.WriteLine($"{(options.RelayOnly ? "relay" : "matchmaker")} could not start: {e.Message}");
    return 1;
}
Console.Out.Flush();
using var stop = new CancellationTokenSource();
Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Cancel(); };
AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.Cancel();
try { await Task.Delay(Timeout.Infinite, stop.Token); } catch (OperationCanceledException) { }
host.Dispose();
return 0;
