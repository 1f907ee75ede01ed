using System.Net.Http.Headers;
using Tarnwick.Engine;

namespace Tarnwick.Game.Sdk.Platform;

/// <summary>
/// One HTTP GET for the game configuration, run off the frame loop. A routine waits for it
/// (<see cref="IsDone"/> is polled on the main thread) and then reads the result there:
/// <see cref="IsNetworkError"/> with <see cref="Error"/>, else <see cref="StatusCode"/> and, for
/// status 200, <see cref="Body"/>. The timeout covers the whole exchange, connection, headers and
/// body alike, so a server that drips its answer is cut off too. A body longer than the cap counts
/// as a network error. Redirects are not followed, so the bearer token goes to the endpoint only;
/// no error text ever carries the token.
/// </summary>
public sealed class ConfigRequest : IAsyncOperation, IDisposable
{
    private readonly CancellationTokenSource deadline;
    private readonly Task<Result> task;
    private Result? result;

    private ConfigRequest(Uri url, string bearerToken, TimeSpan timeout, int maxBodyBytes)
    {
        deadline = new CancellationTokenSource(timeout);
        var token = deadline.Token;
        task = Task.Run(() => Run(url, bearerToken, timeout, maxBodyBytes, token));
    }

    /// <summary>Starts the request at once; the calling thread is not held up.</summary>
    public static ConfigRequest Send(Uri url, string bearerToken, TimeSpan timeout, int maxBodyBytes) =>
        new(url, bearerToken, timeout, maxBodyBytes);

    public bool IsDone => task.IsCompleted;

    public bool IsNetworkError => Outcome.NetworkError;

    public string Error => Outcome.Error;

    public int StatusCode => Outcome.Status;

    /// <summary>The body exactly as received (empty unless the status is 200).</summary>
    public byte[] BodyBytes => Outcome.Body;

    private Result Outcome => result ??= IsDone ? task.Result : throw new InvalidOperationException("The request has not finished.");

    /// <summary>Releases the request; one still running is cancelled.</summary>
    public void Dispose()
    {
        if (!task.IsCompleted) deadline.Cancel();
        deadline.Dispose();
    }

    private sealed record Result(bool NetworkError, string Error, int Status, byte[] Body);

    private static async Task<Result> Run(Uri url, string bearerToken, TimeSpan timeout, int maxBodyBytes, CancellationToken token)
    {
        try
        {
            using var handler = new SocketsHttpHandler { AllowAutoRedirect = false, UseCookies = false, ConnectTimeout = timeout };
            using var client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            if (bearerToken.Length > 0) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearerToken);
            using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            // Only a successful answer's body is of use; others are never read.
            if (status != 200) return new Result(false, "", status, []);
            if (response.Content.Headers.ContentLength is { } announced && announced > maxBodyBytes)
                return TooLong(maxBodyBytes);
            await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            var buffer = new byte[maxBodyBytes + 1];
            var total = 0;
            while (total < buffer.Length)
            {
                var read = await stream.ReadAsync(buffer.AsMemory(total), token).ConfigureAwait(false);
                if (read == 0) break;
                total += read;
            }
            if (total > maxBodyBytes) return TooLong(maxBodyBytes);
            return new Result(false, "", status, buffer[..total]);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            return Failed($"the request timed out after {timeout.TotalSeconds:0.###} s", bearerToken);
        }
        catch (Exception e)
        {
            var text = e.InnerException is { } inner && !e.Message.Contains(inner.Message, StringComparison.Ordinal) ? $"{e.Message} ({inner.Message})" : e.Message;
            return Failed(text, bearerToken);
        }
    }

    private static Result TooLong(int maxBodyBytes) => new(true, $"the answer is longer than {maxBodyBytes} bytes", 200, []);

    private static Result Failed(string error, string bearerToken) =>
        new(true, bearerToken.Length > 0 ? error.Replace(bearerToken, "[token]", StringComparison.Ordinal) : error, 0, []);
}
