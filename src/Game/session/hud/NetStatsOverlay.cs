using System.Globalization;
using Grimhold.Platform.Input;
using Grimhold.Platform.Net;
using Grimhold.Platform.Scene;
using Grimhold.Platform.Services;
using Grimhold.Platform.UI;

namespace Grimhold.Game.Session;

/// <summary>
/// A small network readout in the top-right corner, under the menu button and clear of the chat field, toggled with F3: the round trip to the host ("host" on
/// the host itself) and the bytes per second received and sent, averaged over one-second windows.
/// </summary>
public sealed class NetStatsOverlay : Component
{
    public const KeyCode ToggleKey = KeyCode.F3;
    public const float Window = 1f;

    public bool Shown;

    [NonCloned] private long _lastIn, _lastOut;
    [NonCloned] private double _windowStart = double.NaN;
    [NonCloned] private (int mode, int ping, float rin, float rout) _textFor;

    public float BytesInPerSecond { get; private set; }
    public float BytesOutPerSecond { get; private set; }
    /// <summary>Round trip in milliseconds; 0 on the host, −1 when unknown or offline.</summary>
    public int PingMs { get; private set; } = -1;

    /// <summary>The lines as they are drawn (made when read after a change, so a hidden readout makes no text).</summary>
    public string Text
    {
        get
        {
            if (_textStale) { _textStale = false; _text = Lines(_textFor); }
            return _text;
        }
    }

    [NonCloned] private string _text = "";
    [NonCloned] private bool _textStale;

    protected override void Update()
    {
        if (World.Input.GetKeyDown(ToggleKey) && !World.Ui.IsTyping) Shown = !Shown;
        Measure();
        if (Shown)
        {
            // right-aligned under the menu button, in the canvas's scale (the label takes screen pixels)
            var (x, y, w, h) = Area(World.Services.Screen.Width, World.Services.Screen.Height, World.Ui.ScaleFactor);
            World.Ui.Label(x, y, w, h, Text, 16, null, TextAlign.UpperRight);
        }
    }

    /// <summary>Where the readout is drawn, in screen pixels from the top-left corner: 220 × 72 reference pixels under the menu button.</summary>
    public static (float x, float y, float w, float h) Area(float screenWidth, float screenHeight, float scale) =>
        (screenWidth - (16 + 220) * scale, 76 * scale, 220 * scale, 72 * scale);

    private void Measure()
    {
        var net = World.Network;
        var (totalIn, totalOut) = Totals(net);
        double now = World.Time.UnscaledTime;
        if (double.IsNaN(_windowStart) || totalIn < _lastIn || totalOut < _lastOut)
        {
            // first frame, or a new session restarted the counters
            _windowStart = now;
            _lastIn = totalIn;
            _lastOut = totalOut;
        }
        else if (now - _windowStart >= Window)
        {
            float span = (float)(now - _windowStart);
            BytesInPerSecond = (totalIn - _lastIn) / span;
            BytesOutPerSecond = (totalOut - _lastOut) / span;
            _windowStart = now;
            _lastIn = totalIn;
            _lastOut = totalOut;
        }
        PingMs = !net.IsActive ? -1 : net.IsServerActive ? 0 : net.ConnectionToServer?.RoundTripMs ?? -1;
        // the text is made again only when something in it changed (not every step), and only once it is read
        int mode = !net.IsActive ? 0 : net.IsServerActive ? 1 : 2;
        var shownNow = (mode, PingMs, BytesInPerSecond, BytesOutPerSecond);
        if ((_text.Length > 0 || _textStale) && shownNow == _textFor) return;
        _textFor = shownNow;
        _textStale = true;
    }

    private static string Lines((int mode, int ping, float rin, float rout) v)
    {
        var c = CultureInfo.InvariantCulture;
        string ping = v.mode == 0 ? "offline" : v.mode == 1 ? "host" : v.ping < 0 ? "…" : v.ping.ToString(c) + " ms";
        return "Ping: " + ping + "\nIn: " + Rate(v.rin) + "\nOut: " + Rate(v.rout);
    }

    /// <summary>Bytes the machine has received and sent on its network connections so far.</summary>
    public static (long received, long sent) Totals(NetworkSystem net)
    {
        long rin = 0, rout = 0;
        if (net.IsServerActive)
        {
            foreach (var conn in net.ConnectionValues)
                if (!conn.IsLocal) { rin += conn.BytesReceived; rout += conn.BytesSent; }
        }
        else if (net.ConnectionToServer is { IsLocal: false } toServer)
        {
            rin = toServer.BytesReceived;
            rout = toServer.BytesSent;
        }
        return (rin, rout);
    }

    public static string Rate(float bytesPerSecond)
    {
        var c = CultureInfo.InvariantCulture;
        return bytesPerSecond >= 1024 ? (bytesPerSecond / 1024f).ToString("F1", c) + " KB/s" : ((int)bytesPerSecond).ToString(c) + " B/s";
    }
}
