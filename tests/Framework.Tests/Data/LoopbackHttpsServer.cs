/*
 * Lets tests send real HTTPS requests without leaving the machine. The constructor makes the
 * certificate, starts listening and launches a background task that takes one connection at a
 * time: handshake, read one request, store it, answer, close. A test points its client at BaseUrl,
 * using TrustingHandler, and then inspects the stored requests. The request list is shared between
 * the server task and the test thread and is guarded by locking the list itself. Dispose stops the
 * task before it releases the certificate.
 */
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace NeonVolley.Framework.Tests.Data;

/// <summary>
/// An HTTPS server on 127.0.0.1 with a self-signed certificate made here, answering every request with one status.
/// <see cref="TrustingHandler"/> trusts exactly that certificate. Requests are read whole and kept.
/// </summary>
sealed class LoopbackHttpsServer : IDisposable
{
    public sealed record Request(string RequestLine, Dictionary<string, string> Headers, string Body);

    /// <summary>
    /// Port 0 lets the system pick a free port, so servers in parallel tests do not collide.
    /// </summary>
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly X509Certificate2 certificate;
    /// <summary>
    /// Cancels itself after 30 s, so a forgotten or stuck server does not run on. All accepts,
    /// reads and writes watch this token.
    /// </summary>
    readonly CancellationTokenSource stop = new(TimeSpan.FromSeconds(30));
    readonly Task loop;
    public readonly List<Request> Requests = new();
    public int Status { get; set; } = 200;

    public LoopbackHttpsServer()
    {
        // Needed only while the certificate is made; the self-signed certificate carries its own
        // private key.
        using var key = RSA.Create(2048);
        var req = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var san = new SubjectAlternativeNameBuilder();
        san.AddIpAddress(IPAddress.Loopback);
        req.CertificateExtensions.Add(san.Build());
        certificate = req.CreateSelfSigned(DateTimeOffset.UtcNow.AddMinutes(-5), DateTimeOffset.UtcNow.AddHours(1));
        // Must come before any use of Port, since the real number is known only once the listener
        // has started.
        listener.Start();
        loop = Task.Run(Serve);
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;
    public string BaseUrl => $"https://127.0.0.1:{Port}";

    public HttpMessageHandler TrustingHandler()
    {
        // Taken as a string up front, so the callback never touches the certificate object, which
        // Dispose releases.
        string expected = certificate.GetCertHashString();
        return new SocketsHttpHandler
        {
            SslOptions = new SslClientAuthenticationOptions
            {
                RemoteCertificateValidationCallback = (_, cert, _, _) => cert != null && cert.GetCertHashString() == expected,
            },
        };
    }

    public int Count { get { lock (Requests) return Requests.Count; } }

    async Task Serve()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            using (client)
            {
                try
                {
                    using var ssl = new SslStream(client.GetStream());
                    await ssl.AuthenticateAsServerAsync(new SslServerAuthenticationOptions { ServerCertificate = certificate }, stop.Token);
                    var request = await Read(ssl);
                    // Stored before the answer is written, so a client that has its response can
                    // count on the request being in the list.
                    lock (Requests) Requests.Add(request);
                    string reason = Status == 200 ? "OK" : "Internal Server Error";
                    await ssl.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 {Status} {reason}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"), stop.Token);
                    await ssl.FlushAsync(stop.Token);
                }
                catch (Exception) when (stop.IsCancellationRequested) { return; }
                catch (IOException) { }
                catch (AuthenticationException) { }
            }
        }
    }

    async Task<Request> Read(Stream s)
    {
        var buffer = new MemoryStream();
        var chunk = new byte[4096];
        int headerEnd = -1;
        // Data arrives in arbitrary pieces, so the whole buffer is searched again after each read;
        // a blank line split over two reads is still found.
        while (headerEnd < 0)
        {
            int n = await s.ReadAsync(chunk, stop.Token);
            if (n == 0) throw new IOException("closed before the headers ended");
            buffer.Write(chunk, 0, n);
            // GetBuffer returns the backing array, which can be longer than the data, hence the
            // explicit length.
            headerEnd = IndexOf(buffer.GetBuffer(), (int)buffer.Length, "\r\n\r\n"u8);
        }
        string head = Encoding.ASCII.GetString(buffer.GetBuffer(), 0, headerEnd);
        var lines = head.Split("\r\n");
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            int colon = line.IndexOf(':');
            // Lines without a name before the colon are skipped, and a repeated header keeps its
            // last value.
            if (colon > 0) headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }
        int length = headers.TryGetValue("Content-Length", out var cl) ? int.Parse(cl) : 0;
        // The first reads may already hold part of the body. With headerEnd 120 and a length of
        // 10, the body starts at 124 and reading goes on until the buffer holds 134 bytes.
        int bodyStart = headerEnd + 4;
        while (buffer.Length - bodyStart < length)
        {
            int n = await s.ReadAsync(chunk, stop.Token);
            // A client that closes early leaves a shorter body, which is kept as it is.
            if (n == 0) break;
            buffer.Write(chunk, 0, n);
        }
        string body = Encoding.UTF8.GetString(buffer.GetBuffer(), bodyStart, (int)buffer.Length - bodyStart);
        return new Request(lines[0], headers, body);
    }

    static int IndexOf(byte[] data, int length, ReadOnlySpan<byte> pattern) => data.AsSpan(0, length).IndexOf(pattern);

    public void Dispose()
    {
        // Cancelling first releases a pending accept or read, so the wait is normally short. The
        // certificate goes only after that, because a handshake may still be using it.
        stop.Cancel();
        listener.Stop();
        try { loop.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
        certificate.Dispose();
        stop.Dispose();
    }
}
