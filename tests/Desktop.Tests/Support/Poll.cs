namespace Flipside.Desktop.Tests.Support;

/// <summary>Waits for something another process does, with a deadline so a failure cannot hang the run.</summary>
internal static class Poll
{
    public static bool Until(Func<bool> condition, TimeSpan? within = null)
    {
        var end = DateTime.UtcNow + (within ?? BuiltProgram.Deadline);
        while (DateTime.UtcNow < end)
        {
            if (condition()) return true;
            Thread.Sleep(50);
        }
        return condition();
    }

    /// <summary>The file's text, readable while another process appends to it.</summary>
    public static string ReadShared(string path)
    {
        if (!File.Exists(path)) return "";
        using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var r = new StreamReader(s);
        return r.ReadToEnd();
    }
}
