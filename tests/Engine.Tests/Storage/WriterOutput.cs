using System.Text;

namespace Flipside.Engine.Tests.Storage;

/// <summary>
/// The crash writer's stdout: one value per line. Only lines ended by a newline count,
/// so a line cut by the kill can never be taken for a value the writer saw return.
/// </summary>
internal sealed class WriterOutput(Stream stream)
{
    private readonly TaskCompletionSource _firstLine = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Completes when the first whole line has arrived.</summary>
    public Task FirstLine => _firstLine.Task;

    /// <summary>The last whole value printed; read it after <see cref="ReadToEnd"/> returns.</summary>
    public int Last { get; private set; }

    public void ReadToEnd()
    {
        var buffer = new byte[4096];
        var line = new StringBuilder();
        int n;
        while ((n = stream.Read(buffer)) > 0)
        {
            for (var i = 0; i < n; i++)
            {
                if (buffer[i] != (byte)'\n')
                {
                    line.Append((char)buffer[i]);
                    continue;
                }
                var value = int.Parse(line.ToString());
                if (Last != 0 && value != Last + 1)
                    throw new InvalidOperationException($"the writer jumped from {Last} to {value}");
                Last = value;
                line.Clear();
                _firstLine.TrySetResult();
            }
        }
    }
}
