/*
 * Puts a FakeGamesServer behind an HTTP listener on the loopback address, so a separate process
 * can reach it at Url. The constructor picks a port, starts listening and runs Serve in the
 * background, which turns each incoming request into a message for the fake and copies the reply
 * back. Dispose stops the listener, which ends that loop, and waits for it before letting go of
 * the invoker.
 */
using System.Net;
using System.Net.Sockets;

namespace Pitstake.Tests.Services;

/// <summary>The fake games server on a real local port, for a game running in a process of its own.</summary>
internal sealed class ListeningGamesServer : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly HttpMessageInvoker invoker;
    private readonly Task serving;

    public ListeningGamesServer(FakeGamesServer fake)
    {
        // The fake remains the caller's, so its recorded requests can still be read after this
        // server is disposed.
        invoker = new HttpMessageInvoker(fake, disposeHandler: false);
        int port = FreePort();
        Url = $"http://127.0.0.1:{port}/";
        listener.Prefixes.Add(Url);
        listener.Start();
        serving = Task.Run(Serve);
    }

    public string Url { get; }

    private static int FreePort()
    {
        // Port 0 asks the system for a free port; the probe is stopped so that the listener can
        // bind the number it was given.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext context;
            // Stopping the listener makes the pending wait throw one of these, which is the normal
            // way out of the loop.
            try { context = await listener.GetContextAsync(); }
            catch (Exception ex) when (ex is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            // Url already ends in a slash, so the leading one of the raw path is removed to avoid
            // a double slash that the fake's path checks would not match.
            var request = new HttpRequestMessage(new HttpMethod(context.Request.HttpMethod), new Uri(Url + context.Request.RawUrl!.TrimStart('/')));
            if (context.Request.Headers["Authorization"] is { } auth) request.Headers.TryAddWithoutValidation("Authorization", auth);
            if (context.Request.HasEntityBody)
            {
                using var body = new StreamReader(context.Request.InputStream);
                request.Content = new StringContent(await body.ReadToEndAsync(), System.Text.Encoding.UTF8, "application/json");
            }
            using var response = await invoker.SendAsync(request, CancellationToken.None);
            context.Response.StatusCode = (int)response.StatusCode;
            context.Response.ContentType = "application/json";
            var bytes = await response.Content.ReadAsByteArrayAsync();
            await context.Response.OutputStream.WriteAsync(bytes);
            context.Response.Close();
        }
    }

    public void Dispose()
    {
        listener.Stop();
        listener.Close();
        // Waits at most five seconds for the loop to end; a failure inside it surfaces here as an
        // AggregateException and does not fail the test.
        try { serving.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
        invoker.Dispose();
    }
}
