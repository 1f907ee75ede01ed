using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tarnwick.Game.Tests.Sdk;

/// <summary>
/// A real HTTP server on 127.0.0.1 for the configuration request: it accepts connections on a
/// background thread, reads each request's head, keeps it, and answers the way the test says
/// (a status and body, a body that drips, a reset connection…).
/// </summary>
internal sealed class LoopbackServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly Action<NetworkStream, Socket> answer;
    private readonly Thread thread;
    private readonly List<string> requests = new();
    private volatile bool stopping;

    public LoopbackServer(Action<NetworkStream, Socket> answer)
    {
        this.answer = answer;
        listener.Start();
        thread = new Thread(Serve) { IsBackground = true, Name = "loopback-http" };
        thread.Start();
    }

    public string Endpoint => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";

    /// <summary>The heads of the requests received: request line, then header lines.</summary>
    public List<string> Requests
    {
        get { lock (requests) return requests.ToList(); }
    }

    /// <summary>An address on which nothing listens: a port taken from the system, then released.</summary>
    public static string ClosedEndpoint()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return $"http://127.0.0.1:{port}";
    }

    public static Action<NetworkStream, Socket> Status(int status, string body, bool announceLength = true) => (stream, _) =>
    {
        var bytes = Encoding.UTF8.GetBytes(body);
        var head = $"HTTP/1.1 {status} {(status == 200 ? "OK" : "Not OK")}\r\nContent-Type: application/json\r\nConnection: close\r\n"
            + (announceLength ? $"Content-Length: {bytes.Length}\r\n" : "") + "\r\n";
        stream.Write(Encoding.ASCII.GetBytes(head));
        stream.Write(bytes);
    };

    /// <summary>Announces the whole body, then sends it one byte at a time with a pause after each.</summary>
    public static Action<NetworkStream, Socket> Drip(string body, TimeSpan pause) => (stream, _) =>
    {
        var bytes = Encoding.UTF8.GetBytes(body);
        stream.Write(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n"));
        foreach (var b in bytes)
        {
            stream.WriteByte(b);
            stream.Flush();
            Thread.Sleep(pause);
        }
    };

    /// <summary>Reads the request, then drops the connection with a reset instead of an answer.</summary>
    public static Action<NetworkStream, Socket> Reset() => (_, socket) => socket.LingerState = new LingerOption(true, 0);

    private void Serve()
    {
        while (!stopping)
        {
            Socket socket;
            try { socket = listener.AcceptSocket(); }
            catch (SocketException) { return; }
            catch (ObjectDisposedException) { return; }
            try
            {
                using var stream = new NetworkStream(socket, ownsSocket: false);
                var head = ReadHead(stream);
                lock (requests) requests.Add(head);
                answer(stream, socket);
            }
            catch (IOException) { }
            catch (SocketException) { }
            finally { socket.Close(); }
        }
    }

    private static string ReadHead(NetworkStream stream)
    {
        var head = new StringBuilder();
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            var b = stream.ReadByte();
            if (b < 0) break;
            head.Append((char)b);
        }
        return head.ToString();
    }

    public void Dispose()
    {
        stopping = true;
        listener.Stop();
        thread.Join(TimeSpan.FromSeconds(15));
    }
}
