using System.Globalization;
using System.Text.Json;

namespace Flipside.Game.Platform;

/// <summary>
/// The social login's access token on disk, readable by the player's account only (0600),
/// so the next start is logged in without the dialog. Written whole or not at all.
/// </summary>
internal sealed class TokenFile(string path)
{
    public string Path { get; } = path;

    /// <summary>The saved token, or null when there is none or it cannot be read (then it is removed).</summary>
    public AccessToken? Read(out string? problem)
    {
        problem = null;
        if (!File.Exists(Path)) return null;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(Path));
            var root = doc.RootElement;
            string token = root.GetProperty("accessToken").GetString() ?? throw new InvalidDataException("no token");
            string user = root.GetProperty("userId").GetString() ?? throw new InvalidDataException("no user id");
            var expires = DateTimeOffset.Parse(root.GetProperty("expiresAt").GetString()!, CultureInfo.InvariantCulture);
            var permissions = root.TryGetProperty("permissions", out var p) && p.ValueKind == JsonValueKind.Array
                ? p.EnumerateArray().Select(e => e.GetString() ?? "").ToList()
                : new List<string>();
            if (token.Length == 0 || user.Length == 0) throw new InvalidDataException("empty token");
            Restrict();
            return new AccessToken(token, user, expires, permissions);
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or KeyNotFoundException or InvalidOperationException or FormatException or ArgumentNullException)
        {
            // Never quote the file: it holds a secret.
            problem = "the saved login could not be read and was removed";
            Delete();
            return null;
        }
    }

    public void Write(AccessToken token)
    {
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var temp = Path + ".tmp";
        // Made afresh, so it is created with the narrow mode before the secret goes in.
        File.Delete(temp);
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Options = FileOptions.WriteThrough };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var f = new FileStream(temp, options))
        using (var w = new Utf8JsonWriter(f))
        {
            w.WriteStartObject();
            w.WriteString("accessToken", token.TokenString);
            w.WriteString("userId", token.UserId);
            w.WriteString("expiresAt", token.ExpiresAt.ToString("O", CultureInfo.InvariantCulture));
            w.WriteStartArray("permissions");
            foreach (var p in token.Permissions) w.WriteStringValue(p);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        File.Move(temp, Path, overwrite: true);
    }

    public void Delete()
    {
        File.Delete(Path);
        File.Delete(Path + ".tmp");
    }

    private void Restrict()
    {
        if (OperatingSystem.IsWindows()) return;
        const UnixFileMode owner = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        if (File.GetUnixFileMode(Path) != owner) File.SetUnixFileMode(Path, owner);
    }
}
