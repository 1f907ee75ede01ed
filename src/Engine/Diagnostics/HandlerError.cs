using System.Diagnostics;
using System.Text;

namespace Tarnwick.Engine;

/// <summary>How an exception caught around a handler is written to the log: its type, its message and where it came from.</summary>
public static class HandlerError
{
    /// <summary>Frames of the stack trace the log line keeps.</summary>
    public const int TopFrames = 3;

    /// <summary>"Type: message (at A.B < C.D < E.F)": the innermost frames first; inner exceptions are named after it.</summary>
    public static string Describe(Exception e)
    {
        ArgumentNullException.ThrowIfNull(e);
        var text = new StringBuilder();
        text.Append(e.GetType().Name).Append(": ").Append(e.Message);
        var frames = new StackTrace(e, fNeedFileInfo: false).GetFrames();
        var written = 0;
        foreach (var frame in frames)
        {
            if (written == TopFrames) break;
            var method = frame.GetMethod();
            if (method is null) continue;
            text.Append(written == 0 ? " (at " : " < ");
            if (method.DeclaringType is { } type) text.Append(Readable(type)).Append('.');
            text.Append(method.Name);
            written++;
        }
        if (written > 0) text.Append(')');
        if (e.InnerException is { } inner) text.Append(" <- ").Append(inner.GetType().Name).Append(": ").Append(inner.Message);
        return text.ToString();
    }

    /// <summary>A type's name without its namespace; compiler-made nested types (lambdas, iterators) read as their declaring type.</summary>
    private static string Readable(Type type)
    {
        while (type.DeclaringType is { } outer && type.Name.Contains('<')) type = outer;
        var name = type.Name;
        var tick = name.IndexOf('`');
        return tick > 0 ? name[..tick] : name;
    }
}
