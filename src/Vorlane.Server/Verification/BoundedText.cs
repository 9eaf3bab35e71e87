using System.Text;

namespace vorlane.server;

/// <summary>The last few KB of a child's output, for the server's log when a run fails.</summary>
public sealed class BoundedText(int max)
{
    readonly StringBuilder text = new();

    public async Task ReadAsync(StreamReader reader)
    {
        var buf = new char[1024];
        int n;
        while ((n = await reader.ReadAsync(buf)) > 0)
            lock (text)
            {
                text.Append(buf, 0, n);
                if (text.Length > max) text.Remove(0, text.Length - max);
            }
    }

    public override string ToString()
    {
        lock (text) return text.ToString();
    }
}
