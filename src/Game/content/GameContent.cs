using Flipside.Engine.Core;
using Flipside.Engine.Logging;
using Flipside.Engine.Rendering;

namespace Flipside.Game.Content;

/// <summary>
/// Makes all of the game's art and sound and registers it. Everything is drawn by code into one
/// atlas texture (so a frame is drawn from a single texture) and every run of this gives the same
/// pixels and samples. The names are those of <see cref="ContentNames"/>.
/// </summary>
public static class GameContent
{
    /// <summary>Width of the atlas texture in pixels.</summary>
    public const int AtlasWidth = 1024;

    /// <summary>
    /// Builds the atlas, its sprites and animations, and the sounds, and registers each: the
    /// texture as <see cref="ContentNames.Atlas"/>, sprites as <see cref="Sprite"/>, animations as
    /// <see cref="AnimationClip"/>, sounds as <see cref="Flipside.Engine.Audio.AudioClip"/>.
    /// </summary>
    public static void RegisterAll(ResourceRegistry r)
    {
        ArgumentNullException.ThrowIfNull(r);
        // A build begun by Prepare is taken by the first registration; later ones build afresh,
        // so no two engines share a texture.
        Register(r, (Interlocked.Exchange(ref _prepared, null) ?? Task.Run(Build)).GetAwaiter().GetResult());
    }

    private static readonly Lazy<Built> Unseen = new(Build);

    /// <summary>
    /// As <see cref="RegisterAll"/>, for an engine that is never drawn nor heard (a verifier's
    /// re-play): all such engines share one making of the content, which nothing changes, so a
    /// re-play does not pay for drawing and synthesising what it never shows.
    /// </summary>
    public static void RegisterUnseen(ResourceRegistry r)
    {
        ArgumentNullException.ThrowIfNull(r);
        Register(r, Unseen.Value);
    }

    private static void Register(ResourceRegistry r, Built built)
    {
        r.Register(ContentNames.Atlas, built.Texture);
        foreach (var (name, sprite) in built.Sprites.OrderBy(kv => kv.Key, StringComparer.Ordinal)) r.Register(name, sprite);
        foreach (var clip in built.Clips) r.Register(clip.Name, clip);
        foreach (var sound in built.Sounds) r.Register(sound.Name, sound);
        r.Register(ContentNames.MusicLoop, built.Music);
    }

    private static Task<Built>? _prepared;

    /// <summary>
    /// Starts making the content on a worker thread, so that it overlaps whatever the program
    /// does before <see cref="RegisterAll"/> (opening the window, mostly). With a
    /// <paramref name="cacheFolder"/> the content is read from the file this build left there,
    /// or made and left there for the next start.
    /// </summary>
    public static void Prepare(string? cacheFolder = null, Log? log = null)
    {
        if (Volatile.Read(ref _prepared) is not null) return;
        var build = cacheFolder is null ? Task.Run(Build) : Task.Run(() => Cached(Path.Combine(cacheFolder, ContentCache.FileName), log));
        Interlocked.CompareExchange(ref _prepared, build, null);
    }

    /// <summary>The content from <paramref name="path"/> when this build wrote it, else made and written there.</summary>
    internal static Built Cached(string path, Log? log)
    {
        var key = ContentCache.BuildKey();
        if (ContentCache.Read(path, key) is { } kept) return kept;
        var built = Build();
        try
        {
            ContentCache.Write(path, key, built);
            log?.Info($"Content: made and kept in {path} for the next start");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Warning($"Content: could not be kept in {path}: {e.Message}");
        }
        return built;
    }

    internal sealed record Built(Texture Texture, Dictionary<string, Sprite> Sprites, List<AnimationClip> Clips,
        List<Flipside.Engine.Audio.AudioClip> Sounds, Flipside.Engine.Audio.AudioClip Music);

    internal static Built Build()
    {
        // Sound and pictures share nothing, so they are made side by side; each is deterministic.
        var sounds = Task.Run(() => Sounds.All().ToList());
        var music = Task.Run(Music.Build);
        var (texture, sprites, clips) = BuildArt();
        return new Built(texture, sprites, clips, sounds.GetAwaiter().GetResult(), music.GetAwaiter().GetResult());
    }

    /// <summary>Draws and packs every picture: the atlas, its sprites by name, and the animations.</summary>
    internal static (Texture Texture, Dictionary<string, Sprite> Sprites, List<AnimationClip> Clips) BuildArt()
    {
        var atlas = new AtlasBuilder();
        Characters.AddTo(atlas);
        Shields.AddTo(atlas);
        Hazards.AddTo(atlas);
        Corridor.AddTo(atlas);
        Backdrops.AddTo(atlas);
        UiArt.AddTo(atlas);
        RaceFlag.AddTo(atlas);
        var (texture, sprites) = atlas.Build(AtlasWidth, ContentNames.Atlas);
        var clips = new List<AnimationClip>();
        foreach (var (name, frames, fps, loop) in atlas.Animations)
            clips.Add(new AnimationClip(name, frames.Select(f => sprites[f]).ToArray(), fps, loop));
        return (texture, sprites, clips);
    }
}
