using System.Security.Cryptography;
using System.Text;

namespace Flipside.Game.Replays;

/// <summary>
/// The build's id: a hash of the compiled game and engine. Compilation is deterministic, so
/// the same sources give the same id, and any change that could move a run gives another.
/// </summary>
public static class BuildInfo
{
    private static readonly Lazy<string> Cached = new(Compute);

    public static string Id => Cached.Value;

    private static string Compute()
    {
        var ids = typeof(BuildInfo).Assembly.ManifestModule.ModuleVersionId.ToString("N") + "/" +
                  typeof(Engine.Core.GameEngine).Assembly.ManifestModule.ModuleVersionId.ToString("N");
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.ASCII.GetBytes(ids)))[..16];
    }
}
