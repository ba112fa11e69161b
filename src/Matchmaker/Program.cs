using System.Net.Sockets;
using System.Runtime.InteropServices;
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
var stop = new CancellationTokenSource(); // not disposed: ProcessExit may still cancel it after the wait ends
// SIGTERM and SIGINT end the wait below, so the process stops its routes and relay and exits (the web host's own
// console handling cancels the signal's default exit, which used to leave this wait hanging)
void Stop(PosixSignalContext c) { c.Cancel = true; stop.Cancel(); }
using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
using var onInt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.Cancel();
try { await Task.Delay(Timeout.Infinite, stop.Token); } catch (OperationCanceledException) { }
host.Dispose();
return 0;
