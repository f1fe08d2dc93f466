using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using AssetPackages.Format;
using Engine;

namespace Player.Launch;

/// <summary>
/// Work the launch does on its main thread anyway, done first on workers while the main thread reads the command
/// line, the stored settings and the first scene, so the main thread finds it ready: the JSON mapping of the
/// build settings is set up once (its generated metadata, the serializer's own set-up); one HTTP exchange runs
/// through the shared client against a listener of this process on 127.0.0.1 (the client's set-up and the code of
/// a first exchange and connection, which the runtime compiles on first use, before the version request needs
/// them; nothing leaves the machine); and a manifest signature is checked with a key of its own (the crypto
/// library's loading and the key and signature code). Nothing here may have effects of its own: no type whose
/// creation reads the launch's state (the version document's defaults read the current build settings, which the
/// main thread is setting meanwhile) is made here, and a failure here is dropped (the launch then pays on first use).
/// </summary>
internal static class StartupWarmup
{
    /// <summary>How long the HTTP exchange may take before it is given up.</summary>
    private static readonly TimeSpan s_exchangeLimit = TimeSpan.FromSeconds(5);

    private static readonly byte[] s_answer = Encoding.ASCII.GetBytes(
        "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: 2\r\nConnection: close\r\n\r\n{}");

    /// <summary>
    /// Starts the work on two threads of its own: queueing it to the thread pool would make the main thread set the
    /// pool up first, which is slower than starting a thread.
    /// </summary>
    public static void Start()
    {
        StartThread(static () =>
        {
            JsonMapper.TryMap("{}", LaunchRecordsJson.Records.BuildSettings, out BuildSettings _, out string _);
            CheckSignature();
        });
        StartThread(static () => ExchangeOnce().Wait());
    }

    private static void StartThread(ThreadStart work) =>
        new Thread(work) { IsBackground = true, Name = "Start-up warm-up" }.UnsafeStart();

    private static async Task ExchangeOnce()
    {
        try
        {
            using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            listener.Listen(1);
            int port = ((IPEndPoint)listener.LocalEndPoint!).Port;
            Task answering = AnswerOnce(listener);
            using (HttpRequest request = HttpRequest.Get("http://127.0.0.1:" + port.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/",
                       s_exchangeLimit, TimeProvider.System, maxBodyBytes: 1024))
                await request;
            listener.Close();
            await answering.ConfigureAwait(false);
        }
        catch (Exception e) when (e is SocketException or IOException or ObjectDisposedException or OperationCanceledException)
        {
            // No loopback here: the version request pays for the set-up instead.
        }
    }

    private static async Task AnswerOnce(Socket listener)
    {
        using Socket client = await listener.AcceptAsync().ConfigureAwait(false);
        var head = new byte[4096];
        int filled = 0;
        while (filled < head.Length && head.AsSpan(0, filled).IndexOf("\r\n\r\n"u8) < 0)
        {
            int read = await client.ReceiveAsync(head.AsMemory(filled), SocketFlags.None).ConfigureAwait(false);
            if (read == 0) return;
            filled += read;
        }
        await client.SendAsync(s_answer, SocketFlags.None).ConfigureAwait(false);
        client.Shutdown(SocketShutdown.Both);
    }

    private static void CheckSignature()
    {
        try
        {
            using var signer = ECDsa.Create(ECCurve.NamedCurves.nistP256);
            using ECDsa key = ManifestSignature.ImportKeyPem(signer.ExportSubjectPublicKeyInfoPem());
            byte[] manifest = [1, 2, 3];
            ManifestSignature.Verify(manifest, ManifestSignature.Sign(manifest, signer), key);
            ContentHash.Of(manifest);
        }
        catch (CryptographicException)
        {
            // The manifest step reports a crypto library that does not work; nothing to do here.
        }
    }
}
