namespace Tarnwick.Lab;

/// <summary>
/// How a lab worker knows that its lab is gone. The lab starts each worker with
/// <see cref="EnvironmentVariable"/> set and keeps the worker's standard input open without writing
/// to it; when the lab ends in any way, killed included, the system closes that pipe, the worker
/// reads its end, and the run stops after the current frame.
/// </summary>
public static class ParentLifeline
{
    public const string EnvironmentVariable = "TARNWICK_LAB_WORKER";

    /// <summary>A token cancelled once the lab that started this process is gone; never cancelled outside a lab worker.</summary>
    public static CancellationToken Watch()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(EnvironmentVariable))) return CancellationToken.None;
        var gone = new CancellationTokenSource();
        var watcher = new Thread(() =>
        {
            try
            {
                using var input = Console.OpenStandardInput();
                var buffer = new byte[64];
                while (input.Read(buffer, 0, buffer.Length) > 0) { }
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or NotSupportedException) { }
            gone.Cancel();
        })
        {
            IsBackground = true,
            Name = "Lab lifeline",
        };
        watcher.Start();
        return gone.Token;
    }
}
